/*
 * Checks where the target arrow is drawn on the overlay and how the minimap camera follows and
 * zooms. The pointer tests build a small world through Scene, which steps one frame, and then read
 * that frame's overlay commands through Drawn. The expected positions fit a 1280 by 720 screen and
 * a 30 by 30 arrow placed by its centre, so a border position lies 15 pixels in from the edge. The
 * minimap test sets up its own camera and reads the transform and orthographic size directly.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Tasks;

public class PointerAndMinimapTests
{
    /// <summary>
    /// Each missing piece can be left out on its own, and the single step at the end is what fills
    /// the overlay. The caller owns the returned world and must dispose it.
    /// </summary>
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
        // The 30 pixel arrow is placed by its centre, so 345 puts its lower tip at 360.
        Assert.Equal(360f - 15f, c.Position.Y, 1); // aim point 20 up = the screen centre; tip on it
        Assert.Equal(new Vector2(30, 30), c.Size);
    }

    [Theory]
    [InlineData(200f, 0f, 1265f, 360f, 0f)] // far right at centre height: right border, pointing right
    [InlineData(0f, 400f, 640f, 15f, -90f)] // far above: top border, pointing up
    public void Off_screen_the_arrow_sits_on_the_border_pointing_toward_the_target(float x, float y, float ex, float ey, float degrees)
    {
        // Taking 20 off the height cancels the lift of the aim point, so the row's x and y
        // describe the aim point itself: 400 becomes 380 and is aimed at as 400.
        var (w, _, _) = Scene(new Vector3(x, y - 20, 50));
        using var _w = w;
        var c = Assert.Single(Drawn(w));
        Assert.Equal(ex, c.Position.X, 0);
        Assert.Equal(ey, c.Position.Y, 0);
        Assert.Equal(degrees, c.Degrees, 1);
    }

    [Fact]
    public void Nothing_is_drawn_without_target_camera_or_arrow_or_on_screen_with_hover_off()
    {
        var cases = new List<(Func<GameWorld>, Action<TargetPointer>?)>
        {
            (() => Scene(new Vector3(0, -20, 100), arrow: false).W, null),
            (() => Scene(new Vector3(0, -20, 100), camera: false).W, null),
            (() => Scene(new Vector3(0, -20, 100)).W, p => p.hoverOnScreen = false),
            (() => Scene(new Vector3(0, -20, 100)).W, p => p.PointedTarget = null),
        };
        foreach (var (make, change) in cases)
        {
            using var w = make();
            change?.Invoke(TargetPointer.Instance!);
            // Scene has already drawn a frame in the last two cases, so a second step is needed
            // for the change to show, and the overlay must not keep the old command.
            w.Step();
            Assert.Empty(Drawn(w));
        }
    }

    [Theory]
    [InlineData(60f, -60f, -50f, 1265f, 0f)] // behind, right and low
    [InlineData(-5f, 30f, -50f, 15f, 180f)] // behind, a little left and high: still the left edge, not the top
    [InlineData(0f, 0f, -100f, 1265f, 0f)] // straight behind: one side, never nothing
    [InlineData(-1f, -20f, -3f, 15f, 180f)] // just behind, close: its aim point raised far above must not send it to the top
    public void A_target_behind_shows_at_the_side_edge_it_lies_on_at_mid_height(float x, float y, float z, float ex, float degrees)
    {
        // The position goes in without the 20 offset used above, since the expected height is 360
        // whatever the target's y.
        var (w, _, _) = Scene(new Vector3(x, y, z));
        using var _w = w;
        var c = Assert.Single(Drawn(w));
        Assert.Equal(ex, c.Position.X, 0);
        Assert.Equal(360f, c.Position.Y, 0);
        Assert.Equal(degrees, c.Degrees, 1);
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
        // X and Z come from the hero while the height stays at the camera's own 60 instead of the
        // hero's 3.
        Assert.Equal(new Vector3(12, 60, -7), cam.Transform.Position);
        Assert.Equal(90f, cam.Transform.EulerAngles.X, 1);
        Assert.Equal(45f, cam.Transform.EulerAngles.Y, 1);

        // Four clicks take 50 down to 30 and the fifth must change nothing; from there eight
        // clicks reach 70 and the ninth is held.
        for (var i = 0; i < 5; i++) map.Click_ZoomIn();
        Assert.Equal(30f, camera.OrthographicSize);
        for (var i = 0; i < 9; i++) map.Click_ZoomOut();
        Assert.Equal(70f, camera.OrthographicSize);
    }
}
