/*
 * Runs the title screen. Start restores normal time and applies the stored sound, display and
 * text-size settings; Update turns the sky and refreshes the key prompts. Click_PlayGame starts a
 * coroutine that begins the scene load with activation held back, counts the bar up and then shows
 * the start button, and Click_Start lets the loaded scene in. New Game joins the same path once
 * its panel is confirmed and the progress cleared.
 */
using System.Collections;
using System.Globalization;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>The title screen: play (with the counted loading bar), settings, exit.</summary>
public sealed class MainMenuCanvas : Behaviour
{
    public string SceneName_GamePlay = "";
    public SceneObject? Panel_MainMenu;
    public SceneObject? Panel_Settings;
    public Image? image_Progress;
    public SceneObject? Panel_Loading;
    public Text? text_Progress;
    public SceneObject? ButtonStart;
    public float progress;
    public SceneLoadOperation? asyncLoad;

    /// <summary>Optional story-mode button: shown disabled while no story scene is in the build.</summary>
    public Button? Button_Story;
    public string SceneName_Story = "";

    /// <summary>Asks before New Game clears the progress.</summary>
    public SceneObject? Panel_ConfirmNewGame;

    private KeyPromptTexts? _prompts;
    private KeyBindings? _keys;

    protected override void Start()
    {
        // The scale is set outright, so a value left by an earlier scene does not slow or stop the
        // menu.
        Time.TimeScale = 1f;
        _prompts = KeyPromptTexts.Scan(this);
        MusicSetting.Apply(this);
        DisplaySettings.Apply(this);
        TextSize.Apply(this);
        // Usable when a scene is named and the build list knows it; with no scene source the
        // lookup gives null, which disables the button too.
        if (Button_Story != null)
            Button_Story.interactable = SceneName_Story.Length > 0 && Engine.Scenes.Source?.BuildList.ByName(SceneName_Story) != null;
    }

    protected override void Update()
    {
        var sky = RenderSettings.Skybox;
        sky?.SetFloat("_Rotation", sky.GetFloat("_Rotation") + Time.DeltaTime * 0.7f);
        _prompts?.Refresh(_keys ??= KeyBindings.Of(this), Input);
    }

    public void Click_NewGame() => Panel_ConfirmNewGame?.SetActive(true);

    public void Click_CancelNewGame() => Panel_ConfirmNewGame?.SetActive(false);

    /// <summary>Clears the simulation's progress in one save, then loads the game as Play does.</summary>
    public void Click_ConfirmNewGame()
    {
        // Matches a panel that exists but is hidden, so a second confirm does nothing, while a
        // menu without the panel goes on.
        if (Panel_ConfirmNewGame is { ActiveSelf: false }) return;
        Panel_ConfirmNewGame?.SetActive(false);
        var store = this.Store();
        // A failed save is logged and the game still loads.
        if (!NewGame.Clear(store)) Log.Warning($"new game: the cleared progress could not be saved ({store.SaveError})");
        GameEvents.Emit(this, "newgame");
        Click_PlayGame();
    }

    public void Click_PlayGame()
    {
        Panel_MainMenu?.SetActive(false);
        StartCoroutine(StartToLoadTheGame());
    }

    public IEnumerator StartToLoadTheGame()
    {
        Panel_Loading?.SetActive(true);
        yield return Wait.Seconds(1f);
        asyncLoad = Engine.Scenes.LoadSceneAsync(SceneName_GamePlay);
        // Held back until Click_Start, so the scene does not replace the menu while the bar is
        // counting.
        asyncLoad.AllowSceneActivation = false;
        while (true)
        {
            // The count does not follow the real load: from 0 it takes about a hundred steps of
            // 0.01, each followed by a 0.01 second wait.
            if (progress > 1f)
            {
                ButtonStart?.SetActive(true);
                text_Progress?.Transform.Parent?.SceneObject.SetActive(false);
                yield break;
            }
            if (image_Progress != null) image_Progress.fillAmount = progress;
            if (text_Progress != null)
                text_Progress.text = "%" + ((int)MathF.Round(progress * 100f, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
            progress += 0.01f;
            yield return Wait.Seconds(0.01f);
        }
    }

    public void Click_Start()
    {
        if (asyncLoad != null) asyncLoad.AllowSceneActivation = true;
    }

    public void Click_Story()
    {
        if (SceneName_Story.Length > 0) Engine.Scenes.LoadScene(SceneName_Story);
    }

    public void Click_Settings()
    {
        Panel_Settings?.SetActive(true);
        Panel_MainMenu?.SetActive(false);
    }

    public void Click_Close_Settings()
    {
        Panel_Settings?.SetActive(false);
        Panel_MainMenu?.SetActive(true);
    }

    public void Click_Exit() => Engine.Quit(0);
}
