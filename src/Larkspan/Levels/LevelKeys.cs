using Larkspan;
using Larkspan.Platform;
using Larkspan.Platform.Input;

/// <summary>
/// The level's Escape key and pointer: Escape skips a playing cut scene to its hand-back moment, otherwise pauses
/// (or resumes) the level; while a pause or end screen shows, the pointer is free and the player stands still.
/// </summary>
public sealed class LevelKeys : Behaviour
{
    private bool _screenShown;

    protected override void Update()
    {
        var ui = UiManager.Instance;
        if (ui == null) return;
        var screen = Shown(ui.PauseScreen) || Shown(ui.LevelCompleteScreen) || Shown(ui.LevelFailedScreen);
        if (screen != _screenShown)
        {
            _screenShown = screen;
            Input.LockState = screen ? CursorLockMode.None : CursorLockMode.Locked;
            Input.CursorVisible = screen;
            var cut = CutScenePlayer.Current;
            if (cut == null || !cut.IsPlaying) PlayerControls.Set(!screen);
        }
        if (!Input.GetKeyDown(KeyCode.Escape)) return;
        var playing = CutScenePlayer.Current;
        if (playing != null && !playing.IsDestroyed && playing.IsPlaying)
        {
            playing.Skip();
            return;
        }
        if (Shown(ui.LevelCompleteScreen) || Shown(ui.LevelFailedScreen)) return;
        if (Shown(ui.PauseScreen)) ui.OnResumeButtonClick();
        else ui.OnPauseButtonPressed();
    }

    private static bool Shown(SceneObject? o) => o != null && o.ActiveSelf;
}
