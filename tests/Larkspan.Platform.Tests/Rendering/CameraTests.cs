/*
 * Checks the camera's conversions between world, viewport, screen and rays, and how the main
 * camera is chosen. The conversion tests take a posed camera from MakeCamera and either go there
 * and back again or compare with directions known in advance. Main and AllEnabled are static, so
 * the last test builds its own engine and disposes it to see its cameras leave the list.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 position, Vector3 euler, bool ortho = false)
    {
        var engine = new Engine();
        var scene = engine.Scenes.CreateEmptyScene("cam");
        var obj = new SceneObject("cam");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = ortho;
        // Set for both projections, but it matters only to the orthographic one.
        cam.OrthographicSize = 7f;
        scene.Add(obj);
        return cam;
    }

    [Theory]
    [InlineData(false, 640f, 360f)]
    [InlineData(false, 10f, 700f)]
    [InlineData(false, 1200f, 33f)]
    [InlineData(true, 640f, 360f)]
    [InlineData(true, 100f, 600f)]
    public void ScreenPointToRay_RoundTripsThroughWorldToScreenPoint(bool ortho, float px, float py)
    {
        var cam = MakeCamera(new Vector3(3, 2, -5), new Vector3(15, 40, 0), ortho);
        var ray = cam.ScreenPointToRay(new Vector2(px, py));
        // Any point on the ray must land on the same pixel; 12 units is an arbitrary depth in
        // front of the camera.
        var world = ray.GetPoint(12f);
        var back = cam.WorldToScreenPoint(world);
        // Compared to two decimals of a pixel, which absorbs the float error of the trip there and
        // back.
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
        Assert.True(back.Z > 0);
        Assert.Equal(1f, ray.Direction.Length(), 4);
    }

    [Fact]
    public void WorldToViewportPoint_IsLeftHanded_RightIsPlusXUpIsPlusY()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var right = cam.WorldToViewportPoint(new Vector3(2, 0, 10));
        var up = cam.WorldToViewportPoint(new Vector3(0, 2, 10));
        var behind = cam.WorldToViewportPoint(new Vector3(0, 0, -10));
        Assert.True(right.X > 0.5f, $"+X should be on the right, got {right}");
        Assert.Equal(0.5f, right.Y, 3);
        Assert.True(up.Y > 0.5f);
        // The Z of a viewport point is the distance ahead of the camera, not a 0 to 1 depth, and
        // it turns negative behind.
        Assert.Equal(10f, right.Z, 3);
        Assert.True(behind.Z < 0);

        // Screen y grows downwards like the mouse position.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 10)).Y < 360f);
    }

    [Fact]
    public void TurnedCamera_KeepsItsOwnRightOnTheRight()
    {
        // Yaw 90: looking along +X, so its right is -Z.
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 90, 0));
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, -2)).X > 0.5f);
        Assert.True(cam.WorldToViewportPoint(new Vector3(10, 0, 2)).X < 0.5f);
    }

    [Fact]
    public void ViewportToWorldPoint_InvertsWorldToViewportPoint()
    {
        var cam = MakeCamera(new Vector3(1, 5, 2), new Vector3(30, -20, 0));
        var p = new Vector3(4, 1, 9);
        // The Z in v carries the depth, without which the point could not be recovered from X and
        // Y.
        var v = cam.WorldToViewportPoint(p);
        var back = cam.ViewportToWorldPoint(v);
        Assert.True(Vector3.Distance(p, back) < 1e-3f, $"{p} -> {v} -> {back}");
    }

    [Fact]
    public void Orthographic_ViewHeightIsTwiceTheSize()
    {
        // Pitched 90 degrees to look straight down, like a map camera.
        var cam = MakeCamera(new Vector3(0, 50, 0), new Vector3(90, 0, 0), ortho: true);
        var top = cam.ViewportPointToRay(new Vector2(0.5f, 1f)).Origin;
        var bottom = cam.ViewportPointToRay(new Vector2(0.5f, 0f)).Origin;
        // Orthographic rays are parallel and start at different places, so the gap between the top
        // and bottom origins is the view height, 2 * 7 = 14.
        Assert.Equal(14f, Vector3.Distance(top, bottom), 3);
        // No screen size was set, so these are the defaults that the pixel tests rely on.
        Assert.Equal(1280, cam.PixelWidth);
        Assert.Equal(720, cam.PixelHeight);
    }

    [Fact]
    public void Main_PrefersTheTaggedCamera_ThenHighestDepth()
    {
        var engine = new Engine();
        var scene = engine.Scenes.CreateEmptyScene("cams");
        Camera Add(string name, float depth, string tag = "Untagged")
        {
            var o = new SceneObject(name) { Tag = tag };
            var c = o.AddComponent<Camera>();
            c.Depth = depth;
            scene.Add(o);
            return c;
        }
        var low = Add("low", -1);
        var high = Add("high", 5);
        Assert.Same(high, Camera.Main);
        // Has the lowest depth of the three, so it can win only through its tag.
        var tagged = Add("tagged", -3, "MainCamera");
        Assert.Same(tagged, Camera.Main);
        // A disabled camera no longer counts, even with the tag, so the choice falls back to the
        // highest depth.
        tagged.Enabled = false;
        Assert.Same(high, Camera.Main);
        engine.Dispose();
        // Disposing the engine must take its cameras out of the static list, or they would outlive
        // it.
        Assert.DoesNotContain(low, Camera.AllEnabled);
    }
}
