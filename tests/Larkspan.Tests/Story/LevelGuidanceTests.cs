using Larkspan.App;
using Larkspan.Platform.Input;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.Story;

/// <summary>A story level tells the player where to go and gives them time to read: the arrow, the markers, the clock, an answer.</summary>
public class LevelGuidanceTests
{
    private static SceneRun Level(int n)
    {
        var run = new SceneRun("MainMenu");
        GameManager.Instance!.SelectedLevel = n;
        run.Engine.Scenes.LoadScene("GamePlay");
        run.Host.Frames(3);
        return run;
    }

    [Fact]
    public void The_arrow_leads_to_the_nearest_job_left_and_every_job_left_in_view_is_marked()
    {
        using var run = Level(1);
        run.Seconds(1f);
        var targets = LevelTargets.Instance!;
        Assert.Equal("Window_1", targets.Nearest?.Name);
        Assert.Same(targets.Nearest, TargetPointer.Instance!.PointedTarget);
        Assert.NotEqual(PointerPlacement.None, TargetPointer.Instance.Mark.Placement);
        // From the start the first window is behind on the left (the arrow says so at the side) and the other two ahead.
        Assert.Equal(PointerPlacement.Side, TargetPointer.Instance.Mark.Placement);
        Assert.Equal(2, targets.Marks.Count);

        // Clean the first one the player's way: broom from the tool panel, hold E on it.
        run.Tap(KeyCode.Tab);
        run.Press("GameCanvas/Panel_MechanicSelection/Window/Button_Clean");
        run.Seconds(0.5f);
        var window = run.Find("Level_01/Window_1");
        new GameScriptActions(run.Engine).Goto(window, 1.3f);
        run.Keys.Hold(KeyCode.E);
        run.Seconds(6f);
        run.Keys.Release(KeyCode.E);
        run.Seconds(0.5f);
        Assert.True(window.IsDestroyed);
        Assert.Equal("Window_2", targets.Nearest?.Name);
    }

    /// <summary>The story's player is the Town's rig, but a level keeps no spot: a restart starts at the spawn.</summary>
    [Fact]
    public void A_level_keeps_no_player_spot()
    {
        using var run = Level(1);
        run.Keys.Hold(KeyCode.W);
        run.Seconds(3f);
        run.Keys.Release(KeyCode.W);
        UiManager.Instance!.OnLevelRestart();
        run.Host.Frames(3);
        Assert.False(run.Store.HasKey(PlayerSpot.KeyOf("GamePlay")));
        Assert.Equal(run.Find("Level_01/Spawn").Transform.Position.X, HeroPlayerScript.Instance!.Transform.Position.X, 1);
    }

    [Fact]
    public void The_clock_starts_once_the_objective_is_typed_out()
    {
        using var run = Level(3);
        var clock = run.Find("Level_03/Clock").GetComponent<LevelTimer>()!;
        var objective = ObjectiveHandler.Instance!;
        run.Seconds(3f);
        Assert.False(objective.Shown);
        Assert.Equal(clock.seconds, clock.Left);
        var typing = objective.ObjectiveDescriptions[0].Length * ObjectiveHandler.LetterDelay;
        run.Seconds(typing - 3f + 2f);
        Assert.True(objective.Shown);
        Assert.InRange(clock.Left, clock.seconds - 2.5f, clock.seconds - 0.5f);
    }

    [Fact]
    public void David_shows_in_his_cut_scene_and_his_answer_stays_until_it_is_closed()
    {
        using var run = Level(4);
        run.Seconds(1f);
        Assert.True(CutScenePlayer.Current!.IsPlaying);
        var david = run.Find("Level_04/David");
        Assert.True(david.ActiveInHierarchy);
        run.Tap(KeyCode.Escape);
        run.Seconds(0.5f);
        Assert.Equal("Talk", LevelTargets.Instance!.Nearest?.Name);

        new GameScriptActions(run.Engine).Goto(run.Find("Level_04/David/Talk"), 1.2f);
        run.Host.Step();
        run.Tap(KeyCode.E);
        run.Seconds(3f);
        var complete = UiManager.Instance!.LevelCompleteScreen!;
        Assert.True(GameCanvas.Instance!.Panel_Note!.ActiveInHierarchy);
        Assert.False(complete.ActiveSelf);
        run.Tap(KeyCode.E);
        run.Seconds(0.5f);
        Assert.False(GameCanvas.Instance.Panel_Note!.ActiveInHierarchy);
        Assert.True(complete.ActiveSelf);
    }
}
