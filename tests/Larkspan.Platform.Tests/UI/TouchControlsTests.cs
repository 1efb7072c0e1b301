/*
 * Plays a finger on the on-screen touch controls and checks what the game reads from Engine.Input.
 * Setup turns on touch mode and registers one user; tests then place the pointer, set Down and
 * step a frame, and read axes, keys or the mouse button. Each move, press or release needs its own
 * Step to be noticed. Pointer positions are screen pixels with y downwards, while ButtonAt takes
 * canvas y upwards, which is why 1080 - y appears.
 */
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI.Touch;

namespace Larkspan.Platform.Tests.UI;

public class TouchControlsTests
{
    /// <summary>
    /// The caller must dispose the fixture. Without AddUser the controls would stay hidden even in
    /// touch mode.
    /// </summary>
    private static (UiFixture F, TouchControls T) Setup()
    {
        var f = new UiFixture(1920, 1080);
        f.Engine.Input.TouchMode = true;
        var t = TouchControls.Install(f.Engine);
        t.AddUser();
        return (f, t);
    }

    [Fact]
    public void Stick_DrivesMoveAxes_AndEatsThePress()
    {
        var (f, t) = Setup();
        using var _ = f;
        // The stick's centre is at screen (240, 840), and 150 pixels to the right of it is enough
        // for a full 1.
        f.PointAt(new Vector2(240 + 150, 1080 - 240)); // full right
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.Equal(1f, f.Engine.Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0f, f.Engine.Input.GetAxisRaw("Vertical"), 3);
        // The stick has taken the press, so the game must not see it as a mouse click as well.
        Assert.False(f.Engine.Input.GetMouseButton(0));

        // The finger was never lifted, so this continues the same drag, now 600 pixels above the
        // centre. Upwards is positive on the Vertical axis.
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
        // The first frame only puts the finger down; the look is measured from here to the next
        // position.
        f.PointAt(new Vector2(1400, 500));
        f.Pointer.Down = true;
        f.Host.Step();
        f.PointAt(new Vector2(1440, 480));
        f.Host.Step();
        Assert.True(t.Looking);
        Assert.Equal(40 * InputState.MouseAxisPerPixel, f.Engine.Input.GetAxisRaw("Mouse X"), 5);
        // The finger went from y 500 to 480, and moving up the screen gives a positive Mouse Y.
        Assert.Equal(20 * InputState.MouseAxisPerPixel, f.Engine.Input.GetAxisRaw("Mouse Y"), 5);
    }

    [Fact]
    public void A_button_on_the_look_pad_keeps_its_press()
    {
        var (f, t) = Setup();
        using var _ = f;
        // In play the game locks the cursor; a finger has none to lock.
        f.Engine.Input.LockState = CursorLockMode.Locked;
        var zoom = f.ButtonAt("Zoom", new Vector2(1800, 700), new Vector2(60, 60));
        var clicks = 0;
        zoom.GetComponent<Platform.UI.Button>()!.onClick.AddListener(() => clicks++);
        // Canvas (1800, 700) is screen (1800, 380), a spot where the look pad would otherwise take
        // the press.
        f.Click(new Vector2(1800, 1080 - 700));
        Assert.Equal(1, clicks);
        Assert.False(t.Looking);

        // Beside it the pad still turns the view.
        f.PointAt(new Vector2(1400, 500));
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.True(t.Looking);
    }

    [Theory]
    [InlineData(KeyCode.E)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.LeftShift)]
    [InlineData(KeyCode.Tab)]
    [InlineData(KeyCode.M)]
    [InlineData(KeyCode.Escape)]
    public void Buttons_HoldTheirKeys(KeyCode key)
    {
        var (f, t) = Setup();
        using var _ = f;
        f.Host.Step();
        // Single also demands that exactly one button holds this key; none or two would throw.
        var b = t.Buttons.Single(x => x.Key == key);
        f.PointAt(b.Center);
        f.Pointer.Down = true;
        f.Host.Step();
        // The three phases of a key in order: GetKeyDown on the first frame of the press, GetKey
        // while it lasts, GetKeyUp on the frame of the release.
        Assert.True(f.Engine.Input.GetKeyDown(key));
        f.Host.Step();
        Assert.True(f.Engine.Input.GetKey(key));
        f.Pointer.Down = false;
        f.Host.Step();
        Assert.True(f.Engine.Input.GetKeyUp(key));
    }

    [Theory]
    [InlineData(false, true)] // mouse mode
    [InlineData(true, false)] // touch mode, but no scene with a player asks for them (a menu)
    public void Off_in_mouse_mode_and_where_no_scene_asks_for_them(bool touchMode, bool asked)
    {
        var (f, t) = Setup();
        using var __ = f;
        f.Engine.Input.TouchMode = touchMode;
        // Takes back the one AddUser made in Setup, leaving nobody who asks for the controls.
        if (!asked) t.RemoveUser();
        Assert.False(t.Shown);
        // The very spot that gives a full right on the stick (240 + 150, 1080 - 240). With the
        // controls off, the axis stays 0 and the press arrives as an ordinary mouse button.
        f.PointAt(new Vector2(390, 840));
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.Equal(0f, f.Engine.Input.GetAxisRaw("Horizontal"));
        Assert.True(f.Engine.Input.GetMouseButton(0));
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    public void Controls_keep_to_the_edges_and_apart_leaving_the_middle_clear(int w, int h)
    {
        var (f, t) = Setup();
        using var _ = f;
        // Replaces the size chosen in Setup; the frame after it lets the controls settle for the
        // new screen before they are measured.
        f.Engine.Input.ScreenSize = new Vector2(w, h);
        f.Host.Step();
        var middle = new Vector2(w * 0.5f, h * 0.5f);
        // Radius of the circle to keep free, 30% of the shorter side: 324 pixels at a height of
        // 1080, 216 at 720.
        var clear = MathF.Min(w, h) * 0.3f;
        foreach (var b in t.Buttons)
        {
            // Subtracting the radius measures from the button's rim, not its centre.
            Assert.True(Vector2.Distance(b.Center, middle) - b.ScreenRadius > clear, $"{b.Label} at {b.Center}");
            Assert.InRange(b.Center.X - b.ScreenRadius, 0, w);
            Assert.InRange(b.Center.X + b.ScreenRadius, 0, w);
            Assert.InRange(b.Center.Y - b.ScreenRadius, 0, h);
            Assert.InRange(b.Center.Y + b.ScreenRadius, 0, h);
            Assert.True(Vector2.Distance(b.Center, t.StickCenter) > b.ScreenRadius + t.StickRadius, $"{b.Label} on the stick");
            // Two buttons may touch but not overlap, while the stick above needs a real gap.
            foreach (var o in t.Buttons)
                if (o != b) Assert.True(Vector2.Distance(b.Center, o.Center) >= b.ScreenRadius + o.ScreenRadius, $"{b.Label} on {o.Label}");
        }
        Assert.True(Vector2.Distance(t.StickCenter, middle) - t.StickRadius > clear);
    }
}
