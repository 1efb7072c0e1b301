using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;

namespace Larkspan.Platform.UI.Touch;

/// <summary>
/// On-screen controls for touch mode: a move stick bottom-left ("Horizontal"/"Vertical"), a look pad on the right
/// half ("Mouse X"/"Mouse Y", same scale as the mouse) and buttons holding interact (E), jump (Space),
/// sprint (LeftShift), the tool panel (Tab), the map (M) and pause (Escape). The pointer and its primary button drive
/// them, so a mouse can test them. They show only while a scene that steers a player asks for them (<see cref="AddUser"/>),
/// never on a menu, and they keep to the edges so the middle of the view stays clear.
/// </summary>
/// <remarks>Polled after the ordinary sources (the window's among them, however late it is added): it reads the
/// pointer they reported this frame. A press that lands on a control is consumed (the game does not see Mouse0 for it).</remarks>
public sealed class TouchControls : EngineModule, IWindowDrawer, IInputSource
{
    private enum Capture { None, Stick, Look, Button }

    private Capture _capture;
    private TouchButton? _capturedButton;
    private Vector2 _lastPointer;
    private bool _installed;

    public int DrawOrder => 300;

    /// <summary>Reference pixels (1920x1080) from the bottom-left corner to the stick's centre.</summary>
    public Vector2 StickCenterRef { get; set; } = new(240, 240);
    public float StickRadiusRef { get; set; } = 150;

    public IReadOnlyList<TouchButton> Buttons { get; } = new[]
    {
        new TouchButton("E", KeyCode.E, new Vector2(340, 190), 80),
        new TouchButton("Jump", KeyCode.Space, new Vector2(140, 150), 85),
        new TouchButton("Run", KeyCode.LeftShift, new Vector2(150, 350), 65),
        new TouchButton("Tools", KeyCode.Tab, new Vector2(500, 110), 55),
        new TouchButton("Map", KeyCode.M, new Vector2(590, 80), 45, fromTop: true),
        new TouchButton("Pause", KeyCode.Escape, new Vector2(480, 80), 45, fromTop: true),
    };

    private int _users;

    /// <summary>
    /// Whether the controls show and take the pointer: touch mode on and a scene that wants them, and no overlay
    /// (a full-screen ad) holding the input.
    /// </summary>
    public bool Shown => _users > 0 && Engine.Input.TouchMode && !Engine.Input.IsCaptured;

    /// <summary>A scene with a player to steer asks for the controls while it runs; pair with <see cref="RemoveUser"/>.</summary>
    public void AddUser() => _users++;

    public void RemoveUser()
    {
        if (_users > 0) _users--;
    }

    /// <summary>The stick's deflection, x right and y up, length at most 1.</summary>
    public Vector2 Stick { get; private set; }

    public Vector2 StickCenter { get; private set; }
    public float StickRadius { get; private set; }
    public bool Looking => _capture == Capture.Look;

    /// <summary>Adds the controls to an engine as a module and an input source (once).</summary>
    public static TouchControls Install(Engine engine)
    {
        var tc = engine.Module<TouchControls>();
        if (tc._installed) return tc;
        tc._installed = true;
        engine.Input.AddLateSource(tc);
        return tc;
    }

    public void Poll(InputFrame frame, InputState input)
    {
        var screen = input.ScreenSize;
        var scale = Canvas.ComputeScale(screen, new Vector2(1920, 1080), 0.5f);
        StickCenter = new Vector2(StickCenterRef.X * scale, screen.Y - StickCenterRef.Y * scale);
        StickRadius = StickRadiusRef * scale;
        foreach (var b in Buttons)
        {
            var y = b.FromTop ? b.FromBottomRight.Y * scale : screen.Y - b.FromBottomRight.Y * scale;
            b.Center = new Vector2(screen.X - b.FromBottomRight.X * scale, y);
            b.ScreenRadius = b.Radius * scale;
        }
        if (!Shown) { Release(); return; }

        var pointer = frame.PointerPosition ?? input.MousePosition;
        var down = frame.Held[(int)KeyCode.Mouse0];
        if (!down) { Release(); _lastPointer = pointer; return; }

        if (_capture == Capture.None) Begin(pointer, screen);
        switch (_capture)
        {
            case Capture.Stick:
                var d = (pointer - StickCenter) / MathF.Max(StickRadius, 1f);
                if (d.LengthSquared() > 1f) d = Vector2.Normalize(d);
                Stick = new Vector2(d.X, -d.Y);
                frame.SetAxis("Horizontal", Stick.X);
                frame.SetAxis("Vertical", Stick.Y);
                break;
            case Capture.Look:
                var delta = pointer - _lastPointer;
                frame.AddAxisDelta("Mouse X", delta.X * InputState.MouseAxisPerPixel);
                frame.AddAxisDelta("Mouse Y", -delta.Y * InputState.MouseAxisPerPixel);
                break;
            case Capture.Button:
                frame.HoldKey(_capturedButton!.Key);
                break;
        }
        if (_capture != Capture.None) frame.Held[(int)KeyCode.Mouse0] = false;
        _lastPointer = pointer;
    }

    private void Begin(Vector2 p, Vector2 screen)
    {
        foreach (var b in Buttons)
        {
            if (Vector2.Distance(p, b.Center) > b.ScreenRadius) continue;
            _capture = Capture.Button;
            _capturedButton = b;
            b.Held = true;
            return;
        }
        if (Vector2.Distance(p, StickCenter) <= StickRadius * 1.3f) { _capture = Capture.Stick; return; }
        // The look pad lies under the right half; a widget there (the minimap's zoom) keeps its press.
        if (p.X > screen.X * 0.5f && Engine.FindModule<UI.UiSystem>()?.TakesPressAt(p) != true) { _capture = Capture.Look; _lastPointer = p; }
    }

    private void Release()
    {
        _capture = Capture.None;
        if (_capturedButton != null) _capturedButton.Held = false;
        _capturedButton = null;
        Stick = Vector2.Zero;
    }

    public void Draw()
    {
        if (!Shown) return;
        var circle = SpriteFactory.Find("Circle")!;
        var ring = SpriteFactory.Find("Ring")!;
        var r = StickRadius;
        UiPainter.DrawRotated(circle, StickCenter, new Vector2(r * 2), 0, new Color(0, 0, 0, 0.25f));
        UiPainter.DrawRotated(ring, StickCenter, new Vector2(r * 2), 0, new Color(1, 1, 1, 0.5f));
        var knob = StickCenter + new Vector2(Stick.X, -Stick.Y) * r;
        UiPainter.DrawRotated(circle, knob, new Vector2(r * 0.8f), 0, new Color(1, 1, 1, _capture == Capture.Stick ? 0.8f : 0.5f));
        foreach (var b in Buttons)
        {
            var size = new Vector2(b.ScreenRadius * 2);
            UiPainter.DrawRotated(circle, b.Center, size, 0, new Color(0, 0, 0, b.Held ? 0.5f : 0.3f));
            UiPainter.DrawRotated(ring, b.Center, size, 0, new Color(1, 1, 1, b.Held ? 0.9f : 0.55f));
            var px = b.ScreenRadius * 0.45f;
            var w = UiFont.Bold.MeasureWidth(b.Label, px);
            UiPainter.DrawText(UiFont.Bold, b.Label, b.Center - new Vector2(w * 0.5f, UiFont.Bold.LineHeight(px) * 0.5f), px, Color.White);
        }
    }
}
