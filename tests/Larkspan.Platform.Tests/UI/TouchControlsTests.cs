using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Input.Touch;

namespace Larkspan.Platform.Tests.UI;

public class TouchControlsTests
{
    private static (UiFixture F, TouchControls T) Setup()
    {
        var f = new UiFixture(1920, 1080);
        f.Engine.Input.TouchMode = true;
        var t = TouchControls.Install(f.Engine);
        return (f, t);
    }

    [Fact]
    public void Stick_DrivesMoveAxes_AndEatsThePress()
    {
        var (f, t) = Setup();
        using var _ = f;
        f.PointAt(new Vector2(240 + 150, 1080 - 240)); // full right
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.Equal(1f, f.Engine.Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0f, f.Engine.Input.GetAxisRaw("Vertical"), 3);
        Assert.False(f.Engine.Input.GetMouseButton(0));

        f.PointAt(new Vector2(240, 1080 - 240 - 600)); // far above: clamped to 1
        f.Host.Step();
        Assert.Equal(1f, f.Engine.Input.GetAxisRaw("Vertical"), 3);
        f.Pointer.Down = false;
        f.Host.Step();
        Assert.Equal(0f, f.Engine.Input.GetAxisRaw("Vertical"));
    }

    [Fact]
    public void LookPad_GivesMouseAxesAtTheMouseScale()
    {
        var (f, t) = Setup();
        using var _ = f;
        f.PointAt(new Vector2(1400, 500));
        f.Pointer.Down = true;
        f.Host.Step();
        f.PointAt(new Vector2(1440, 480));
        f.Host.Step();
        Assert.True(t.Looking);
        Assert.Equal(40 * InputState.MouseAxisPerPixel, f.Engine.Input.GetAxisRaw("Mouse X"), 5);
        Assert.Equal(20 * InputState.MouseAxisPerPixel, f.Engine.Input.GetAxisRaw("Mouse Y"), 5);
    }

    [Theory]
    [InlineData(KeyCode.E)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.LeftShift)]
    [InlineData(KeyCode.Tab)]
    public void Buttons_HoldTheirKeys(KeyCode key)
    {
        var (f, t) = Setup();
        using var _ = f;
        f.Host.Step();
        var b = t.Buttons.Single(x => x.Key == key);
        f.PointAt(b.Center);
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.True(f.Engine.Input.GetKeyDown(key));
        f.Host.Step();
        Assert.True(f.Engine.Input.GetKey(key));
        f.Pointer.Down = false;
        f.Host.Step();
        Assert.True(f.Engine.Input.GetKeyUp(key));
    }

    [Fact]
    public void OffInMouseMode()
    {
        var (f, _) = Setup();
        using var __ = f;
        f.Engine.Input.TouchMode = false;
        f.PointAt(new Vector2(390, 840));
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.Equal(0f, f.Engine.Input.GetAxisRaw("Horizontal"));
        Assert.True(f.Engine.Input.GetMouseButton(0));
    }
}
