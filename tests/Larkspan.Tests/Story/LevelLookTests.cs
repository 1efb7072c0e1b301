using Larkspan.Platform.Input;
using Larkspan.Platform.Rendering;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.Story;

/// <summary>The view in a story level turns with the mouse exactly as in the Town: same rig, same input path.</summary>
public class LevelLookTests
{
    private sealed class Mouse : IInputSource
    {
        public float Pixels;

        public void Poll(InputFrame frame, InputState state)
        {
            if (Pixels != 0f) frame.AddAxisDelta("Mouse X", Pixels * InputState.MouseAxisPerPixel);
            Pixels = 0f;
        }
    }

    private static float ViewYaw() => Platform.Core.Transform.ToEuler(Camera.Main!.Transform.Rotation).Y;

    private static float Turned(float from) => ((ViewYaw() - from) % 360f + 540f) % 360f - 180f;

    [Theory]
    [InlineData("Town")]
    [InlineData("GamePlay")]
    public void One_pixel_turns_the_view_a_quarter_degree_at_once_and_small_moves_add_up(string scene)
    {
        using var run = new SceneRun(scene == "Town" ? "Town" : "MainMenu");
        if (scene != "Town")
        {
            GameManager.Instance!.SelectedLevel = 1;
            run.Engine.Scenes.LoadScene(scene);
        }
        run.Seconds(1f);
        var mouse = new Mouse();
        run.Engine.Input.AddSource(mouse);
        var start = ViewYaw();
        mouse.Pixels = 1f;
        run.Host.Step();
        // Shown on the frame it was made, not eased in over the next ones.
        Assert.InRange(Turned(start), 0.23f, 0.26f);
        run.Seconds(0.5f);
        Assert.InRange(Turned(start), 0.245f, 0.255f);
        // Ten one-pixel moves, one a frame: none lost, no overshoot.
        start = ViewYaw();
        for (var i = 0; i < 10; i++)
        {
            mouse.Pixels = 1f;
            run.Host.Step();
        }
        Assert.InRange(Turned(start), 2.3f, 2.55f);
        run.Seconds(0.5f);
        Assert.InRange(Turned(start), 2.45f, 2.55f);
    }
}
