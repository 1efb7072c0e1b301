using System.Numerics;
using Larkspan.Platform;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Tasks;

public class PointerAndMinimapTests
{
    private static (GameWorld W, TargetPointer P, SceneObject Target) Scene(Vector3 target, bool arrow = true, bool camera = true)
    {
        var w = new GameWorld();
        var cam = w.Add("View");
        if (camera) cam.AddComponent<Camera>();
        var p = new TargetPointer { arrow = arrow ? SpriteFactory.Find(TargetPointer.ArrowSpriteName) : null };
        cam.AddComponent(p);
        var t = w.Add("Target");
        t.Transform.Position = target;
        p.PointedTarget = t;
        w.Step();
        return (w, p, t);
    }

    private static IReadOnlyList<OverlayCommand> Drawn(GameWorld w) => w.Engine.Module<Overlay>().Commands;

    [Fact]
    public void On_screen_the_arrow_hovers_one_length_above_the_aim_point_pointing_down()
    {
        var (w, _, _) = Scene(new Vector3(0, -20, 100));
        using var _w = w;
        var c = Assert.Single(Drawn(w));
        Assert.Equal(90f, c.Degrees, 2);
        Assert.Equal(640f, c.Position.X, 1);
        Assert.Equal(360f - 15f, c.Position.Y, 1); // aim point 20 up = the screen centre; tip on it
        Assert.Equal(new Vector2(30, 30), c.Size);
    }

    [Theory]
    [InlineData(200f, 0f, 1265f, 360f, 0f)] // far right at centre height: right border, pointing right
    [InlineData(0f, 400f, 640f, 15f, -90f)] // far above: top border, pointing up
    public void Off_screen_the_arrow_sits_on_the_border_pointing_toward_the_target(float x, float y, float ex, float ey, float degrees)
    {
        var (w, _, _) = Scene(new Vector3(x, y - 20, 50));
        using var _w = w;
        var c = Assert.Single(Drawn(w));
        Assert.Equal(ex, c.Position.X, 0);
        Assert.Equal(ey, c.Position.Y, 0);
        Assert.Equal(degrees, c.Degrees, 1);
    }

    [Fact]
    public void Nothing_is_drawn_without_target_camera_or_arrow_on_screen_with_hover_off_or_in_the_blind_spot_behind()
    {
        var cases = new List<(Func<GameWorld>, Action<TargetPointer>?)>
        {
            (() => Scene(new Vector3(0, -20, 100), arrow: false).W, null),
            (() => Scene(new Vector3(0, -20, 100), camera: false).W, null),
            (() => Scene(new Vector3(0, -20, 100)).W, p => p.hoverOnScreen = false),
            (() => Scene(new Vector3(0, -20, 100)).W, p => p.PointedTarget = null),
            (() => Scene(new Vector3(0, -20, -100)).W, null), // straight behind
        };
        foreach (var (make, change) in cases)
        {
            using var w = make();
            change?.Invoke(TargetPointer.Instance);
            w.Step();
            Assert.Empty(Drawn(w));
        }
    }

    [Fact]
    public void Behind_and_off_to_the_side_diagonally_gives_a_border_arrow_on_that_side()
    {
        var (w, _, _) = Scene(new Vector3(60, -60, -50));
        using var _w = w;
        var c = Assert.Single(Drawn(w));
        Assert.True(c.Position.X > 640f, $"arrow at {c.Position}");
    }

    [Fact]
    public void Minimap_follows_the_player_at_its_own_height_and_zooms_in_steps_of_five_within_30_to_70()
    {
        using var w = new GameWorld();
        var cam = w.Add("MinimapCamera");
        cam.Transform.Position = new Vector3(0, 60, 0);
        var camera = new Camera { Orthographic = true, OrthographicSize = 50 };
        cam.AddComponent(camera);
        var map = new Minimap { player = w.Hero.Transform };
        cam.AddComponent(map);
        w.Hero.Transform.Position = new Vector3(12, 3, -7);
        w.Hero.Transform.EulerAngles = new Vector3(0, 45, 0);
        w.Step();
        Assert.Equal(new Vector3(12, 60, -7), cam.Transform.Position);
        Assert.Equal(90f, cam.Transform.EulerAngles.X, 1);
        Assert.Equal(45f, cam.Transform.EulerAngles.Y, 1);

        for (var i = 0; i < 5; i++) map.Click_ZoomIn();
        Assert.Equal(30f, camera.OrthographicSize);
        for (var i = 0; i < 9; i++) map.Click_ZoomOut();
        Assert.Equal(70f, camera.OrthographicSize);
    }
}
