/*
 * Holds independent steps that share only the active state of the wired objects and the objective
 * text, so their order is up to the caller. An object left unset is skipped and the rest of its
 * step still runs. Start clears two stored flags, and CutSceneEnd changes nothing itself but
 * raises onEndCutScene for whatever is wired to it.
 */
using Larkspan;
using Larkspan.Platform.UI;

/// <summary>Steps a cut scene calls at its moments: each switches fixed objects, hands control back or sets the objective.</summary>
public sealed class EndCutScene : Behaviour
{
    public SceneObject? cutScene;
    public SceneObject? playScene;
    public SceneObject? controls;
    public SceneObject? sit;
    public SceneObject? talking;
    public SceneObject? excercise;
    public SceneObject? playerMesh;
    public SceneObject? playerMesh7;
    public SceneObject? spoon;
    public SceneObject? timer;
    public Text? objtxt;
    public WiredEvent onEndCutScene = new();

    protected override void Start()
    {
        var store = this.Store();
        store.SetInt("FirstTime", 0);
        store.SetInt("FirstTimeJump", 0);
    }

    public void EndScene()
    {
        cutScene?.SetActive(false);
        controls?.SetActive(true);
    }

    /// <summary>
    /// Makes the same four switches as EndScene4 and differs only in the objective, so a change to
    /// this hand-back has to be weighed for both.
    /// </summary>
    public void EndScene2()
    {
        cutScene?.SetActive(false);
        playScene?.SetActive(true);
        controls?.SetActive(true);
        timer?.SetActive(true);
        SetObjective("Go to David and get some information");
    }

    public void SitAlone()
    {
        sit?.SetActive(true);
        excercise?.SetActive(false);
    }

    public void Excercise()
    {
        excercise?.SetActive(true);
        talking?.SetActive(false);
    }

    public void EndScene4()
    {
        cutScene?.SetActive(false);
        playScene?.SetActive(true);
        controls?.SetActive(true);
        SetObjective("Steel cardboard bursh and paint from carpanter room and come to cell");
        timer?.SetActive(true);
    }

    public void StartScene5()
    {
        // ShipScene turns playerMesh7 and controls back on, but no step in this class restores
        // playerMesh or spoon.
        playerMesh?.SetActive(false);
        playerMesh7?.SetActive(false);
        controls?.SetActive(false);
        spoon?.SetActive(false);
    }

    public void EndScene7()
    {
        playerMesh7?.SetActive(false);
        controls?.SetActive(false);
    }

    public void ShipScene()
    {
        controls?.SetActive(true);
        playerMesh7?.SetActive(true);
        cutScene?.SetActive(false);
    }

    public void CutSceneEnd() => onEndCutScene.Invoke();

    private void SetObjective(string text)
    {
        // Replaces the whole text at once, unlike the letter-by-letter typing of ObjectiveHandler.
        if (objtxt != null) objtxt.text = text;
    }
}
