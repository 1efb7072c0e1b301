/*
 * Runs small input scripts against a headless engine and checks parsing, timing and failure
 * reports. A script is parsed from text, wrapped in a runner and added to the engine's input as a
 * source; stepping the host then moves it forward. The first class covers refused lines, key and
 * wait timing, and a run that fails. The second drives the pointer over a UI fixture and compares
 * real button clicks with the reason the runner gives for failing.
 */
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Scripting;

namespace Larkspan.Platform.Tests.Scripting;

public class InputScriptTests
{
    [Theory]
    [InlineData("wait", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("frames -3", 1)]
    [InlineData("tap NoSuchKey", 1)]
    [InlineData("click middle-ish", 1)]
    [InlineData("look 10", 1)]
    [InlineData("# fine\nteleport Home", 2)]
    [InlineData("goto", 1)]
    [InlineData("axis Horizontal x", 1)]
    [InlineData("pad-axis LeftZ 0.5", 1)]
    [InlineData("pad-axis LeftX 1.5", 1)]
    [InlineData("pad-down Square", 1)]
    [InlineData("pad-up", 1)]
    public void Bad_line_is_refused_with_file_and_line(string text, int line)
    {
        var ex = Assert.Throws<ScriptException>(() => InputScript.Parse("walk.txt", text));
        Assert.StartsWith($"walk.txt:{line}:", ex.Message);
    }

    [Fact]
    public void Tap_holds_a_key_for_exactly_one_frame_and_wait_counts_unscaled_time()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        engine.Scenes.CreateEmptyScene("S");
        var script = InputScript.Parse("s.txt", "tap E\nwait 0.5\nkey-down W\nframes 2\nkey-up W");
        var runner = new ScriptRunner(script, engine);
        engine.Input.AddSource(runner);
        // With scaled time standing still, a wait measured in scaled seconds would never end and W
        // would never go down.
        engine.Time.TimeScale = 0f; // a paused game still reads the script

        host.Step();
        Assert.True(engine.Input.GetKeyDown(KeyCode.E));
        host.Step();
        Assert.False(engine.Input.GetKey(KeyCode.E));
        Assert.True(engine.Input.GetKeyUp(KeyCode.E));
        // Half a second is about 30 frames at the 60 frames per second the next test also relies
        // on; the range leaves two either way. If W never goes down, the loop stops with the
        // counter at 101 and the range check fails instead of the test hanging.
        var frames = 0;
        while (!engine.Input.GetKey(KeyCode.W) && frames++ < 100) host.Step();
        Assert.InRange(frames, 28, 32);
        // Three steps are enough to get through "frames 2" and release W, which leaves the script
        // finished.
        host.Frames(3);
        Assert.False(engine.Input.GetKey(KeyCode.W));
        Assert.True(runner.Finished);
        Assert.Null(runner.Failure);
    }

    /// <summary>
    /// Reading the last command must not mark the runner finished while its wait still has time to
    /// run.
    /// </summary>
    [Theory]
    [InlineData("tap E\nwait 1", 60)]
    [InlineData("frames 10", 10)]
    public void A_last_wait_runs_to_its_end_before_the_script_is_finished(string text, int frames)
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        engine.Scenes.CreateEmptyScene("S");
        var runner = new ScriptRunner(InputScript.Parse("s.txt", text), engine);
        engine.Input.AddSource(runner);
        var ran = 0;
        // The cap of 500 turns a runner that never finishes into a failed range check.
        while (!runner.Finished && ran < 500) { host.Step(); ran++; }
        Assert.InRange(ran, frames - 2, frames + 2);
    }

    [Fact]
    public void Object_that_resolves_to_nothing_fails_the_run_with_its_line()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        engine.Scenes.CreateEmptyScene("S");
        var runner = new ScriptRunner(InputScript.Parse("s.txt", "frames 1\nface Nowhere/Door"), engine);
        engine.Input.AddSource(runner);
        // Stepping does not throw when the script fails. The runner stores the message, and the
        // engine is asked to quit with exit code 1.
        host.Frames(5);
        Assert.NotNull(runner.Failure);
        Assert.Contains("s.txt:2", runner.Failure);
        Assert.True(engine.QuitRequested);
        Assert.Equal(1, engine.ExitCode);
    }
}

public class PointAtTests
{
    /// <summary>
    /// The setup "shown" matches no case in the switch and leaves the button as it was built. A
    /// null failure means the script must run without an error.
    /// </summary>
    [Theory]
    [InlineData("shown", "Canvas/Play", 1, null)]
    [InlineData("covered", "Canvas/Play", 0, "covered by 'Canvas/Popup'")]
    [InlineData("faded", "Canvas/Play", 0, "hidden")]
    [InlineData("locked", "Canvas/Play", 0, "pointer is locked")]
    [InlineData("shown", "Box", 0, "not a UI object")]
    [InlineData("shown", "Nowhere", 0, "no object 'Nowhere'")]
    public void Point_at_then_click_lands_where_a_player_clicks_or_fails_saying_why(string setup, string target, int clicks, string? failure)
    {
        using var f = new UI.UiFixture();
        // Removes the fixture's own pointer so that the script's runner is what moves and clicks.
        f.Engine.Input.RemoveSource(f.Pointer);
        var play = f.ButtonAt("Play", new(500, 500), new(200, 100));
        f.Scene.Add(new SceneObject("Box"));
        var clicked = 0;
        play.GetComponent<Platform.UI.Button>()!.onClick.AddListener(() => clicked++);
        switch (setup)
        {
            case "covered":
                f.Widget("Popup", null, System.Numerics.Vector2.Zero, new(480, 500), new(100, 100), new(0.5f, 0.5f)).AddComponent<Platform.UI.Image>();
                break;
            case "faded":
                play.AddComponent<Platform.UI.CanvasGroup>().alpha = 0;
                break;
            case "locked":
                f.Engine.Input.LockState = CursorLockMode.Locked;
                break;
        }
        var runner = new ScriptRunner(InputScript.Parse("ui.txt", $"point-at {target}\nclick"), f.Engine);
        f.Engine.Input.AddSource(runner);
        f.Host.Frames(6);

        Assert.Equal(clicks, clicked);
        if (failure == null) Assert.Null(runner.Failure);
        else Assert.Contains(failure, runner.Failure);
        if (failure != null) Assert.StartsWith("ui.txt:1:", runner.Failure);
    }

    [Fact]
    public void A_pointer_locked_between_pointing_and_clicking_clicks_nothing()
    {
        // What a player meets when an overlay takes the pointer back: the click goes to the view, not the button.
        using var f = new UI.UiFixture();
        f.Engine.Input.RemoveSource(f.Pointer);
        var play = f.ButtonAt("Play", new(500, 500), new(200, 100));
        var clicked = 0;
        play.GetComponent<Platform.UI.Button>()!.onClick.AddListener(() => clicked++);
        // The two frames between pointing and clicking give the test room to lock the pointer
        // after the first step has made the button hovered.
        var runner = new ScriptRunner(InputScript.Parse("ui.txt", "point-at Play\nframes 2\nclick"), f.Engine);
        f.Engine.Input.AddSource(runner);
        f.Host.Step();
        Assert.True(play.GetComponent<Platform.UI.Button>()!.IsHovered);
        f.Engine.Input.LockState = CursorLockMode.Locked;
        f.Host.Frames(6);
        Assert.Equal(0, clicked);
        // Unlike a lock that is in place before point-at, one that comes later is no script
        // failure; the click just misses the button.
        Assert.Null(runner.Failure);
    }
}
