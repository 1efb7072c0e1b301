/*
 * Presses Escape through the layers of the Town and story menus and checks after each press both
 * what closed and what stayed open beneath it. The pause menu's confirmation dialog and the pause
 * on lost window focus are tested here too. SceneRun.Tap steps two frames, key down and key up, so
 * two Taps in a row count as two presses. Scene changes get a few more frames before the active
 * scene is read.
 */
using Larkspan.Platform.Input;

namespace Larkspan.Tests.Scenes;

/// <summary>Escape steps back one menu level on every screen; the pause menu asks before leaving the Town.</summary>
public class MenuBackTests
{
    private const string Pause = "GameCanvas/Panel_Pause/";

    [Fact]
    public void Town_Escape_steps_back_settings_to_pause_to_play_and_a_rebind_first()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.3f);
        var hud = GameCanvas.Instance!;
        run.Tap(KeyCode.Escape);
        Assert.True(hud.Panel_Pause!.ActiveSelf);
        run.Click(Pause + "Window/Button_Settings");
        run.Click("GameCanvas/Panel_Settings/Window/Col_Left/Row_Controls/Button_Controls");
        // Leaves the rebind waiting for a key, so four presses of Escape lie between here and
        // play: rebind, key list, settings, pause.
        run.Click("GameCanvas/Panel_Settings/Panel_Controls/Window/Col_Right/Row_Grab/Button_Bind_Grab");
        var controls = run.Find("GameCanvas/Panel_Settings/Panel_Controls");
        run.Tap(KeyCode.Escape); // cancels the rebind only
        Assert.True(controls.ActiveSelf);
        run.Tap(KeyCode.Escape); // keys -> settings
        Assert.False(controls.ActiveSelf);
        Assert.True(hud.Panel_Settings!.ActiveSelf);
        run.Tap(KeyCode.Escape); // settings -> pause, the game stays paused
        Assert.False(hud.Panel_Settings.ActiveSelf);
        Assert.True(hud.Panel_Pause.ActiveSelf);
        // Closing the settings must not restart time; the scale returns to 1 only with the last
        // press, which closes the pause menu.
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        run.Tap(KeyCode.Escape); // pause -> play
        Assert.False(hud.isPaused);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Theory]
    [InlineData("Button_Restart", "Town")]
    [InlineData("Button_BackToMenu", "Scene_MainMenu")]
    public void Restart_and_back_to_menu_ask_first(string button, string lands)
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.3f);
        // Kept by reference because a restart lands in a scene of the same name: with "Town"
        // before and after, only a different scene object proves the reload.
        var scene = run.Engine.ActiveScene;
        run.Tap(KeyCode.Escape);
        run.Click(Pause + "Window/" + button);
        var confirm = run.Find(Pause + "Panel_Confirm");
        // ActiveInHierarchy also requires the pause panel above the dialog to be active, which
        // ActiveSelf would not show.
        Assert.True(confirm.ActiveInHierarchy);
        Assert.EndsWith("?", run.Find(Pause + "Panel_Confirm/Window/Title").GetComponent<Platform.UI.Text>()!.ShownText);
        // These are as many frames as the Yes answer gets below to reach its scene, so a load
        // begun without asking would show here.
        run.Host.Frames(3);
        Assert.Same(scene, run.Engine.ActiveScene);
        run.Tap(KeyCode.Escape); // the dialog goes, the pause menu stays
        Assert.False(confirm.ActiveSelf);
        // From the keys alone: the first Enter shows the focus on the safe answer, the second gives it.
        run.Click(Pause + "Window/" + button);
        // Takes the pointer off the button it has just clicked, so that the choice below comes
        // from the keys.
        run.Engine.Input.MovePointer(new System.Numerics.Vector2(5, 5));
        run.Host.Step();
        run.Tap(KeyCode.Return);
        Assert.Equal("Button_No", run.Engine.Module<Platform.UI.UiSystem>().Focused!.SceneObject.Name);
        run.Tap(KeyCode.Return);
        Assert.False(confirm.ActiveSelf);
        Assert.Same(scene, run.Engine.ActiveScene);
        Assert.True(GameCanvas.Instance!.Panel_Pause!.ActiveSelf);
        run.Click(Pause + "Window/" + button);
        run.Click(Pause + "Panel_Confirm/Window/Button_Yes");
        run.Host.Frames(3);
        Assert.NotSame(scene, run.Engine.ActiveScene);
        Assert.Equal(lands, run.Engine.ActiveScene!.Name);
    }

    [Fact]
    public void Losing_the_window_focus_pauses_the_Town_and_its_clock()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.3f);
        // Focused starts as null, which reports nothing. It is set to true for one frame first so
        // that the false after it is a real loss of focus.
        run.Keys.Focused = true;
        run.Host.Step();
        run.Keys.Focused = false;
        run.Host.Step();
        var hud = GameCanvas.Instance!;
        Assert.True(hud.isPaused);
        Assert.True(hud.Panel_Pause!.ActiveSelf);
        var clock = DayNightManager.Instance!.time;
        run.Seconds(2f);
        // Compared without a tolerance: 2 s are 120 frames, and not one of them may advance the
        // clock.
        Assert.Equal(clock, DayNightManager.Instance.time);
        // Coming back does not resume by itself: the player does, from the menu.
        run.Keys.Focused = true;
        run.Host.Step();
        Assert.True(hud.isPaused);
        run.Click(Pause + "Window/Button_Continue");
        Assert.False(hud.isPaused);
    }

    [Fact]
    public void Story_menu_panels_step_back_to_the_menu_and_the_menu_to_the_title()
    {
        using var run = new SceneRun("Menu");
        run.Seconds(0.3f);
        var menu = run.Find("StoryCanvas/Panel_Menu");
        // Each row pairs a button with the panel it opens. Escape must bring the menu back within
        // the same pass, since the next row clicks from there; the panel's path is the failure
        // message and so names the row.
        foreach (var (open, panel) in new[]
                 {
                     ("StoryCanvas/Panel_Menu/Button_Play", "StoryCanvas/Panel_Levels"),
                     ("StoryCanvas/Button_Settings", "StoryCanvas/Panel_Settings"),
                     ("StoryCanvas/Panel_Menu/Button_Exit", "StoryCanvas/Panel_Exit"),
                 })
        {
            run.Click(open);
            Assert.True(run.Find(panel).ActiveSelf, panel);
            run.Tap(KeyCode.Escape);
            Assert.False(run.Find(panel).ActiveSelf, panel);
            Assert.True(menu.ActiveSelf, panel);
        }
        // With no panel left open, the same key now leaves the story menu.
        run.Tap(KeyCode.Escape);
        run.Host.Frames(3);
        Assert.Equal("Scene_MainMenu", run.Engine.ActiveScene!.Name);
    }
}
