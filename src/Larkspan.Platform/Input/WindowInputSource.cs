using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Larkspan.Platform.Input;

/// <summary>
/// The window's keyboard and mouse as an input source; also applies the pointer lock and visibility the
/// game asked for to the real cursor. Polled by the engine at the start of each frame (window host only).
/// </summary>
public sealed class WindowInputSource : IInputSource
{
    private static readonly (KeyCode Ours, KeyboardKey Raylib)[] Keys = BuildKeyTable();
    private static readonly KeyCode[] FromRaylib = BuildReverseTable();

    private bool _locked;
    private bool _hidden;
    private bool _skipDelta = true;
    private bool _seenFocus;

    /// <summary>Axis units of "Mouse ScrollWheel" per wheel notch.</summary>
    public float ScrollPerNotch { get; set; } = 0.1f;

    public void Poll(InputFrame frame, InputState input)
    {
        ApplyCursor(input);
        // Some displays never hand a window the focus (a bare X server): only a focus once had and then lost counts.
        var focused = IsWindowFocused();
        _seenFocus |= focused;
        if (_seenFocus) frame.Focused = focused;

        for (var i = 0; i < Keys.Length; i++)
            if (IsKeyDown(Keys[i].Raylib)) frame.HoldKey(Keys[i].Ours);
        // Key state is polled once a frame, so a quick tap is down and up again before the poll; raylib's queue of
        // pressed keys still has it. (Mouse buttons have no such queue: a click within one frame stays lost.)
        for (var k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (k < 0 || k >= FromRaylib.Length || FromRaylib[k] == KeyCode.None) continue;
            if (!IsKeyDown((KeyboardKey)k)) frame.TapKey(FromRaylib[k]);
        }
        if (IsMouseButtonDown(MouseButton.Left)) frame.HoldKey(KeyCode.Mouse0);
        if (IsMouseButtonDown(MouseButton.Right)) frame.HoldKey(KeyCode.Mouse1);
        if (IsMouseButtonDown(MouseButton.Middle)) frame.HoldKey(KeyCode.Mouse2);
        if (IsMouseButtonDown(MouseButton.Side)) frame.HoldKey(KeyCode.Mouse3);
        if (IsMouseButtonDown(MouseButton.Extra)) frame.HoldKey(KeyCode.Mouse4);

        PollPad(frame);

        var delta = GetMouseDelta();
        if (_skipDelta)
        {
            // The jump of the pointer to the window centre when the lock engages is not a look movement.
            delta = Vector2.Zero;
            _skipDelta = false;
        }
        // In touch mode the mouse stands in for a finger: its movement is a drag on the controls, not a look.
        if (delta != Vector2.Zero && !input.TouchMode)
        {
            frame.AddAxisDelta("Mouse X", delta.X * InputState.MouseAxisPerPixel);
            frame.AddAxisDelta("Mouse Y", -delta.Y * InputState.MouseAxisPerPixel);
        }
        var wheel = GetMouseWheelMove();
        if (wheel != 0f) frame.AddAxisDelta("Mouse ScrollWheel", wheel * ScrollPerNotch);
        if (input.TakeCursorWarp() is { } moved && !_locked)
        {
            SetMousePosition((int)MathF.Round(moved.X), (int)MathF.Round(moved.Y));
            // The jump is a move of the pointer, not of the view.
            _skipDelta = true;
        }
        if (!_locked) frame.PointerPosition = GetMousePosition();
    }

    private static readonly (GamepadButton Raylib, KeyCode Ours)[] PadButtons =
    {
        (GamepadButton.RightFaceDown, KeyCode.PadSouth), (GamepadButton.RightFaceRight, KeyCode.PadEast),
        (GamepadButton.RightFaceLeft, KeyCode.PadWest), (GamepadButton.RightFaceUp, KeyCode.PadNorth),
        (GamepadButton.LeftTrigger1, KeyCode.PadLeftShoulder), (GamepadButton.RightTrigger1, KeyCode.PadRightShoulder),
        (GamepadButton.LeftTrigger2, KeyCode.PadLeftTrigger), (GamepadButton.RightTrigger2, KeyCode.PadRightTrigger),
        (GamepadButton.MiddleRight, KeyCode.PadStart), (GamepadButton.MiddleLeft, KeyCode.PadSelect),
        (GamepadButton.LeftFaceUp, KeyCode.PadDpadUp), (GamepadButton.LeftFaceDown, KeyCode.PadDpadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.PadDpadLeft), (GamepadButton.LeftFaceRight, KeyCode.PadDpadRight),
        (GamepadButton.LeftThumb, KeyCode.PadLeftStick), (GamepadButton.RightThumb, KeyCode.PadRightStick),
    };

    /// <summary>The first pad the window library sees; plugged in or out at any time.</summary>
    private static void PollPad(InputFrame frame)
    {
        var connected = IsGamepadAvailable(0);
        frame.PadConnected = connected;
        if (!connected) return;
        for (var i = 0; i < PadButtons.Length; i++)
            if (IsGamepadButtonDown(0, PadButtons[i].Raylib)) frame.HoldKey(PadButtons[i].Ours);
        frame.SetPadAxis(PadAxis.LeftX, GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        frame.SetPadAxis(PadAxis.LeftY, GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        frame.SetPadAxis(PadAxis.RightX, GetGamepadAxisMovement(0, GamepadAxis.RightX));
        frame.SetPadAxis(PadAxis.RightY, GetGamepadAxisMovement(0, GamepadAxis.RightY));
    }

    private void ApplyCursor(InputState input)
    {
        // A touch screen has no pointer to lock or hide, and a mouse used as a finger must keep its position.
        var wantLock = input.PointerLocked;
        if (wantLock != _locked)
        {
            if (wantLock) DisableCursor();
            else EnableCursor();
            _locked = wantLock;
            _hidden = wantLock;
            _skipDelta = true;
        }
        if (_locked) return;
        var wantHidden = !input.EffectiveCursorVisible && !input.TouchMode;
        if (wantHidden == _hidden) return;
        if (wantHidden) HideCursor();
        else ShowCursor();
        _hidden = wantHidden;
    }

    private static KeyCode[] BuildReverseTable()
    {
        var table = new KeyCode[400];
        foreach (var (ours, raylib) in Keys)
            if ((int)raylib >= 0 && (int)raylib < table.Length) table[(int)raylib] = ours;
        return table;
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        for (var i = 0; i < 10; i++)
        {
            list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            list.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (var i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return list.ToArray();
    }
}
