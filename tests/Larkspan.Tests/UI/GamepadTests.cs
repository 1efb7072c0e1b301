using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Scripting;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.UI;

/// <summary>The pad verbs go the way a real pad does: through the input layer's pad path, dead zone and all.</summary>
public class GamepadTests
{
    private static void Play(SceneRun run, string script)
    {
        var runner = new ScriptRunner(InputScript.Parse("pad.txt", script), run.Engine);
        run.Engine.Input.AddSource(runner);
        for (var i = 0; i < 60 * 30 && !runner.Finished && runner.Failure == null; i++) run.Host.Step();
        Assert.True(runner.Failure == null, runner.Failure);
        run.Engine.Input.RemoveSource(runner);
    }

    [Fact]
    public void The_pad_walks_looks_reads_a_note_and_works_the_pause_menu()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.5f);
        var hero = HeroPlayerScript.Instance!.Transform;
        var start = hero.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, hero.Rotation);
        var yaw = CameraScript.Instance!.Transform.EulerAngles.Y;

        // A stick resting inside the dead zone does nothing; pushed up it walks forward.
        Play(run, "pad-axis LeftY -0.15\nwait 0.5");
        Assert.True((hero.Position - start).Length() < 0.05f);
        Assert.False(run.Engine.Input.UsingPad);
        Play(run, "pad-axis LeftY -1\nwait 1\npad-axis LeftY 0\nframes 2");
        Assert.True(Vector3.Dot(hero.Position - start, forward) > 1f);
        Assert.True(run.Engine.Input.UsingPad);
        // The hint bar names the pad's buttons while the pad is in use.
        Assert.Contains("(X) interact", run.Find("GameCanvas/Panel_GameUI/Text_ControlsHint").GetComponent<Platform.UI.Text>()!.text);

        Play(run, "pad-axis RightX 1\nwait 0.5\npad-axis RightX 0\nframes 2");
        var turned = MathF.Abs((CameraScript.Instance.Transform.EulerAngles.Y - yaw + 540f) % 360f - 180f);
        Assert.InRange(turned, 40f, 100f); // 150°/s at full deflection, less the dead zone's share

        // West is interact: it reads a note, and closes it again.
        Play(run, "goto Note_Welcome 1.2\nframes 5\npad-down West\nframes 2\npad-up West\nwait 0.5");
        var hud = GameCanvas.Instance!;
        Assert.True(hud.Panel_Note!.ActiveSelf);
        Play(run, "pad-down West\nframes 2\npad-up West\nframes 3");
        Assert.False(hud.Panel_Note.ActiveSelf);

        // Start pauses; the d-pad and South open Settings; East steps back twice, to play.
        Play(run, "pad-down Start\nframes 1\npad-up Start\nframes 2");
        Assert.True(hud.isPaused);
        Play(run, "pad-down DpadDown\nframes 1\npad-up DpadDown\nframes 1\npad-down DpadDown\nframes 1\npad-up DpadDown\nframes 1");
        Assert.Equal("Button_Settings", run.Engine.Module<Platform.UI.UiSystem>().Focused!.SceneObject.Name);
        Play(run, "pad-down South\nframes 1\npad-up South\nframes 2");
        Assert.True(hud.Panel_Settings!.ActiveSelf);
        Play(run, "pad-down East\nframes 1\npad-up East\nframes 2\npad-down East\nframes 1\npad-up East\nframes 2");
        Assert.False(hud.isPaused);
        Assert.False(hud.Panel_Settings.ActiveSelf);
    }

    [Fact]
    public void Pulling_the_pad_out_lets_go_of_what_it_held_and_the_prompts_go_back_to_keys()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.5f);
        var input = run.Engine.Input;
        var events = new List<bool>();
        input.PadConnectionChanged += events.Add;
        run.Keys.PadConnected = true;
        run.Keys.Hold(KeyCode.PadLeftStick); // sprint held on the pad
        run.Host.Step();
        Assert.True(input.GetKey(KeyCode.LeftShift));
        Assert.True(input.UsingPad);
        run.Keys.PadConnected = false;
        run.Host.Step();
        Assert.False(input.GetKey(KeyCode.LeftShift));
        Assert.False(input.UsingPad);
        Assert.Equal(new[] { true, false }, events);
        var hint = run.Find("GameCanvas/Panel_GameUI/Text_ControlsHint").GetComponent<Platform.UI.Text>()!;
        run.Host.Step();
        Assert.Contains("E interact", hint.text);
        // Plugged in again, it works at once.
        run.Keys.PadConnected = true;
        run.Host.Step();
        Assert.True(input.GetKey(KeyCode.LeftShift));
        Assert.Equal(new[] { true, false, true }, events);
    }
}
