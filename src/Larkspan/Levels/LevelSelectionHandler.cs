/*
 * Turns the stored unlock number into open buttons when the screen starts, then carries a click
 * through to the gameplay scene. A LevelButton finds this screen through Instance and passes its
 * number to LevelButtonPressed, which leaves it in GameManager, the object that outlives the scene
 * change. NextButtonClick then swaps the panels and loads the scene.
 */
using Larkspan;
using Larkspan.Platform.UI;

/// <summary>The level-selection screen: the stored unlock opens level buttons, a button starts its level.</summary>
public sealed class LevelSelectionHandler : Behaviour
{
    public const int LevelCount = 10;
    public const string UnlockKey = "UnlockLevel";

    public static LevelSelectionHandler? Instance => Singleton<LevelSelectionHandler>.Current;

    public SceneObject[] LockObjs = Array.Empty<SceneObject>();
    public SceneObject[] LevelObjs = Array.Empty<SceneObject>();
    public int LvlUnlocked = 1;
    public SceneObject? loading;
    public SceneObject? levels;

    protected override void Awake()
    {
        Singleton<LevelSelectionHandler>.Claim(this);
    }

    protected override void OnDestroy() => Singleton<LevelSelectionHandler>.Release(this);

    protected override void Start()
    {
        LvlUnlocked = Math.Min(this.Store().GetInt(UnlockKey), LevelCount);
        UnlockLevels();
    }

    public void UnlockLevels()
    {
        // Level 1 has no lock, so lock i belongs to button i + 1. With LvlUnlocked at 3, locks 0
        // and 1 go and buttons 1 and 2 (levels 2 and 3) open; at 1 or below nothing changes.
        for (var i = 0; i + 1 < LvlUnlocked; i++)
        {
            if (i >= LockObjs.Length || i + 1 >= LevelObjs.Length)
            {
                Log.Warning($"{SceneObject.Path}: {LvlUnlocked} levels are open but the screen has {LockObjs.Length} locks and {LevelObjs.Length} buttons");
                return;
            }
            LockObjs[i].SetActive(false);
            var button = LevelObjs[i + 1].GetComponent<Button>();
            if (button != null) button.interactable = true;
        }
    }

    public void LevelButtonPressed(int val)
    {
        // Set before the scene loads, because LevelTargets reads it there, counting from 1.
        GameManager.Instance!.SelectedLevel = val;
        GameEvents.Emit(this, "level", ("level", val), ("state", "chosen"));
        AdNetworkManager.Instance?.ShowNonRewardedAd();
        NextButtonClick();
    }

    public void NextButtonClick()
    {
        loading?.SetActive(true);
        levels?.SetActive(false);
        GameManager.Instance!.ChangeScene("GamePlay");
    }

    public void BackButtonClick() => GameManager.Instance!.ChangeScene("MainMenu");
}
