using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

/// <summary>
/// The level's Escape key and pointer. While a pause or end screen shows, Escape is that screen's own key, the
/// pointer is held free and the player stands still. Otherwise Escape skips a playing cut scene to its hand-back
/// moment and does nothing else with that press, and outside a cut scene it pauses.
/// </summary>
public sealed class LevelKeys : Behaviour
{
    /// <summary>Shown while a cut scene plays: the skip hint, which touch players tap.</summary>
    public SceneObject? skipControl;
    public Text? skipLabel;

    private bool _screenShown;
    private bool _skipShown;
    private bool _touchLabel;

    protected override void Start() => skipControl?.SetActive(false);

    protected override void OnDisable() => Input.ReleasePointer(this);

    protected override void Update()
    {
        var ui = UiManager.Instance;
        if (ui == null) return;
        var screen = Shown(ui.PauseScreen) || Shown(ui.LevelCompleteScreen) || Shown(ui.LevelFailedScreen);
        var playing = Playing();
        if (screen != _screenShown)
        {
            _screenShown = screen;
            // Held rather than set: whatever else frees or locks the pointer meanwhile (an ad, the level's own
            // start), the buttons of a screen stay workable until the screen goes.
            if (screen) Input.HoldPointerFree(this);
            else Input.ReleasePointer(this);
            if (playing == null) PlayerControls.Set(!screen);
        }
        if (Input.FocusLost && !screen) ui.PauseWithoutAd();
        ShowSkip(playing != null && !screen);

        // A screen over the level (even over a cut scene) takes its own Escape.
        if (screen || !Input.GetKeyDown(KeyCode.Escape)) return;
        Input.Consume(KeyCode.Escape);
        if (playing != null)
        {
            playing.Skip();
            return;
        }
        ui.OnPauseButtonPressed();
    }

    /// <summary>The skip button (touch players tap the hint).</summary>
    public void SkipCutScene() => Playing()?.Skip();

    private static CutScenePlayer? Playing()
    {
        var cut = CutScenePlayer.Current;
        return cut != null && cut.IsPlaying ? cut : null;
    }

    private void ShowSkip(bool on)
    {
        if (skipControl == null) return;
        if (on && skipLabel != null && (_touchLabel != Input.TouchMode || !_skipShown))
        {
            _touchLabel = Input.TouchMode;
            skipLabel.text = _touchLabel ? "Skip  >>" : "Esc  skip";
        }
        if (on == _skipShown) return;
        _skipShown = on;
        skipControl.SetActive(on);
    }

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
}
