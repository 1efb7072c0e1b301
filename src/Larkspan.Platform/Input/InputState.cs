using System.Numerics;

namespace Larkspan.Platform.Input;

/// <summary>
/// The input layer: keys held, pressed and released by code, named axes, the pointer and its lock.
/// Sources (window devices, scripts, touch controls) are polled once at the start of each frame.
/// </summary>
public sealed class InputState
{
    internal const int KeySlots = 360;
    internal const int AxisCount = 7;

    /// <summary>Axis units per pointer pixel: with a 250°/unit camera and sensitivity 1, a pixel turns ~0.25°.</summary>
    public const float MouseAxisPerPixel = 0.001f;

    // "Look X"/"Look Y" are the right stick after its dead zone, -1..1 (up is +1), a rate rather than a delta.
    private static readonly string[] AxisNames = { "Horizontal", "Vertical", "Mouse X", "Mouse Y", "Mouse ScrollWheel", "Look X", "Look Y" };

    /// <summary>Stick travel ignored around the centre, so a worn stick does not drift the view.</summary>
    public float PadDeadZone { get; set; } = 0.2f;

    private readonly KeyCode[] _axisKeys =
    {
        KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow,
        KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow,
    };
    private readonly KeyCode[] _alias = new KeyCode[KeySlots];
    private readonly float[] _pad = new float[4];

    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _prevHeld = new bool[KeySlots];
    private readonly int[] _pendingTaps = new int[KeySlots];
    private readonly bool[] _consumed = new bool[KeySlots];
    private readonly float[] _axisRaw = new float[AxisCount];
    private readonly float[] _axisSmooth = new float[AxisCount];
    private readonly InputFrame _frame = new();
    private readonly List<IInputSource> _sources = new();
    private readonly List<IInputSource> _lateSources = new();
    private readonly List<object> _pointerHolds = new();
    private object? _capture;
    private Vector2? _pointerMove;
    private Vector2? _cursorWarp;

    public Vector2 ScreenSize { get; set; } = new(1280, 720);
    public Vector2 MousePosition { get; private set; }

    /// <summary>The lock the game asks for. What applies is <see cref="EffectiveLockState"/>: an overlay may hold the pointer free meanwhile.</summary>
    public CursorLockMode LockState { get; set; } = CursorLockMode.None;

    /// <summary>The visibility the game asks for; see <see cref="EffectiveCursorVisible"/>.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>
    /// True while a screen or overlay holds the pointer free (<see cref="HoldPointerFree"/>). The game's own
    /// <see cref="LockState"/> stays as it was set, so when the last hold goes the pointer is whatever the game
    /// wants by then, not what it was when the hold began.
    /// </summary>
    public bool PointerHeldFree => _pointerHolds.Count > 0 || _capture != null;

    public CursorLockMode EffectiveLockState => PointerHeldFree ? CursorLockMode.None : LockState;
    public bool EffectiveCursorVisible => PointerHeldFree || CursorVisible;

    /// <summary>A locked mouse steers the view and works no widgets (a finger in touch mode has no lock).</summary>
    public bool PointerLocked => EffectiveLockState == CursorLockMode.Locked && !TouchMode;

    /// <summary>Frees and shows the pointer until <see cref="ReleasePointer"/> with the same owner; holds add up.</summary>
    public void HoldPointerFree(object owner)
    {
        if (!_pointerHolds.Contains(owner)) _pointerHolds.Add(owner);
    }

    public void ReleasePointer(object owner) => _pointerHolds.Remove(owner);

    /// <summary>
    /// A modal overlay (a full-screen ad) takes the input: until <see cref="ReleaseCapture"/> the game reads no keys,
    /// buttons or axes, and the pointer is free for the overlay's own widgets. Keys held when it ends stay taken
    /// until they are let go, so the press that closed the overlay does nothing behind it.
    /// </summary>
    public void Capture(object owner) => _capture = owner;

    public void ReleaseCapture(object owner)
    {
        if (_capture != owner) return;
        _capture = null;
        for (var i = 1; i < KeySlots; i++)
            if (_held[i] || _prevHeld[i]) _consumed[i] = true;
    }

    public bool IsCaptured => _capture != null;

    /// <summary>
    /// Takes a key that a menu acted on away from everything else until it is let go, so the press that skipped a
    /// cut scene or closed a screen does not also pause or open something behind it.
    /// </summary>
    public void Consume(KeyCode key)
    {
        var i = (int)key;
        if (i <= 0 || i >= KeySlots || !(_held[i] || _prevHeld[i])) return;
        _consumed[i] = true;
        // A pad button takes the key it stands for with it.
        if (_alias[i] != KeyCode.None) Consume(_alias[i]);
    }

    /// <summary>
    /// Moves the pointer as a hand on the mouse would, for code that drives the UI (a script's `point-at`): it wins
    /// over what the sources report this frame, and the window moves its real cursor there.
    /// </summary>
    public void MovePointer(Vector2 position) => _pointerMove = _cursorWarp = position;

    /// <summary>The cursor move the window has not made yet (a source may be polled before the move was asked for).</summary>
    internal Vector2? TakeCursorWarp()
    {
        var w = _cursorWarp;
        _cursorWarp = null;
        return w;
    }

    /// <summary>Touch controls drawn and active (the --touch flag or a touch screen).</summary>
    public bool TouchMode { get; set; }

    public IReadOnlyList<IInputSource> Sources => _sources;
    public void AddSource(IInputSource source) => _sources.Add(source);

    /// <summary>
    /// A source that reads what the others reported this frame (on-screen controls read the pointer): it is polled
    /// after every ordinary source, whenever those are added.
    /// </summary>
    public void AddLateSource(IInputSource source) => _lateSources.Add(source);

    public void RemoveSource(IInputSource source)
    {
        _sources.Remove(source);
        _lateSources.Remove(source);
    }

    public static int AxisIndex(string name)
    {
        for (var i = 0; i < AxisNames.Length; i++)
            if (AxisNames[i] == name) return i;
        return -1;
    }

    internal static bool IsDeltaAxis(int index) => index is >= 2 and <= 4;

    /// <summary>
    /// The keys of "Horizontal" (axis 0) or "Vertical" (axis 1): two that push it positive and two negative
    /// (<see cref="KeyCode.None"/> for none), so that rebound movement keys move the player.
    /// </summary>
    public void SetAxisKeys(int axis, KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        var o = axis == 0 ? 0 : 4;
        _axisKeys[o] = pos1; _axisKeys[o + 1] = pos2; _axisKeys[o + 2] = neg1; _axisKeys[o + 3] = neg2;
    }

    /// <summary>While <paramref name="button"/> (a pad button) is held, <paramref name="key"/> reads as held too, so
    /// the game's rules that name a key work from the pad; <see cref="KeyCode.None"/> removes it.</summary>
    public void SetAlias(KeyCode button, KeyCode key)
    {
        var i = (int)button;
        if (i > 0 && i < KeySlots) _alias[i] = key;
    }

    public KeyCode AliasOf(KeyCode button)
    {
        var i = (int)button;
        return i > 0 && i < KeySlots ? _alias[i] : KeyCode.None;
    }

    /// <summary>A stick after the dead zone, rescaled so it still reaches 1.</summary>
    public float GetPadAxis(PadAxis axis) => _pad[(int)axis];

    public bool PadConnected { get; private set; }

    /// <summary>Raised as a pad is plugged in (true) or pulled out (false).</summary>
    public event Action<bool>? PadConnectionChanged;

    /// <summary>True while the pad is the device last used: prompts then name its buttons.</summary>
    public bool UsingPad { get; private set; }

    /// <summary>Whether the window has the keyboard (always true without one).</summary>
    public bool HasFocus { get; private set; } = true;

    /// <summary>True the one frame the window lost the keyboard (alt-tab): a game pauses then.</summary>
    public bool FocusLost { get; private set; }

    public bool GetKey(KeyCode key) => _capture == null && Slot(key, _held) && !Slot(key, _consumed);
    public bool GetKeyDown(KeyCode key) => _capture == null && RawKeyDown(key) && !Slot(key, _consumed);
    public bool GetKeyUp(KeyCode key) => _capture == null && RawKeyUp(key) && !Slot(key, _consumed);

    // What the devices report whatever holds the input: for the engine's own overlays and the UI.
    internal bool RawKey(KeyCode key) => Slot(key, _held);
    internal bool RawKeyDown(KeyCode key) => Slot(key, _held) && !Slot(key, _prevHeld);
    internal bool RawKeyUp(KeyCode key) => !Slot(key, _held) && Slot(key, _prevHeld);

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);
    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);
    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>True when any key or button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            if (_capture != null) return false;
            for (var i = 1; i < KeySlots; i++)
                if (_held[i] && !_prevHeld[i] && !_consumed[i]) return true;
            return false;
        }
    }

    /// <summary>Axis value with the keyboard's usual ramp (about a fifth of a second to full, back to zero at once).</summary>
    public float GetAxis(string name)
    {
        var i = AxisIndex(name);
        return i < 0 || _capture != null ? 0f : (i < 2 ? _axisSmooth[i] : _axisRaw[i]);
    }

    public float GetAxisRaw(string name)
    {
        var i = AxisIndex(name);
        return i < 0 || _capture != null ? 0f : _axisRaw[i];
    }

    private static bool Slot(KeyCode key, bool[] keys)
    {
        var i = (int)key;
        return i > 0 && i < KeySlots && keys[i];
    }

    /// <summary>Polls every source and works out this frame's state. Called by the engine at the start of a frame.</summary>
    internal void BeginFrame(float unscaledDelta)
    {
        Array.Copy(_held, _prevHeld, KeySlots);
        _frame.Clear();
        for (var i = 0; i < _sources.Count; i++) _sources[i].Poll(_frame, this);
        for (var i = 0; i < _lateSources.Count; i++) _lateSources[i].Poll(_frame, this);
        Array.Copy(_frame.Held, _held, KeySlots);
        for (var i = 1; i < KeySlots; i++)
            if (_consumed[i] && !_prevHeld[i]) _consumed[i] = false; // the taken press ended last frame
        // A tap between two frames is played back as one frame down, then up, each seen by the usual edge checks.
        for (var i = 1; i < KeySlots; i++)
        {
            _pendingTaps[i] += _frame.Tapped[i];
            if (_pendingTaps[i] == 0 || _held[i] || _prevHeld[i]) continue;
            _held[i] = true;
            _pendingTaps[i]--;
        }

        var wasConnected = PadConnected;
        if (_frame.PadConnected is { } pc) PadConnected = pc;
        var padUsed = false;
        if (PadConnected)
        {
            for (var i = 0; i < 4; i++)
            {
                var v = Math.Clamp(_frame.Pad[i], -1f, 1f);
                var m = MathF.Abs(v);
                _pad[i] = m <= PadDeadZone ? 0f : MathF.Sign(v) * (m - PadDeadZone) / (1f - PadDeadZone);
                padUsed |= _pad[i] != 0f;
            }
            for (var i = (int)KeyCode.PadSouth; i <= (int)KeyCode.PadRightStick; i++)
            {
                if (!_held[i]) continue;
                padUsed |= !_prevHeld[i];
                if (_alias[i] != KeyCode.None) _held[(int)_alias[i]] = true;
            }
        }
        else
        {
            // A pad pulled out lets go of everything it held.
            Array.Clear(_pad);
            for (var i = (int)KeyCode.PadSouth; i <= (int)KeyCode.PadRightStick; i++) _held[i] = false;
        }
        if (padUsed) UsingPad = true;
        else if (!PadConnected || KeyboardOrMouseUsed()) UsingPad = false;
        if (wasConnected != PadConnected) PadConnectionChanged?.Invoke(PadConnected);

        var had = HasFocus;
        if (_frame.Focused is { } f) HasFocus = f;
        FocusLost = had && !HasFocus;

        if (_frame.PointerPosition is { } p) MousePosition = p;
        if (_pointerMove is { } moved)
        {
            MousePosition = moved;
            _pointerMove = null;
        }
        if (PointerLocked) MousePosition = ScreenSize / 2f;

        _axisRaw[0] = _frame.AxisHeldSet[0] ? Math.Clamp(_frame.AxisHeld[0], -1f, 1f)
            : _pad[0] != 0f ? _pad[0] : KeyAxis(0);
        _axisRaw[1] = _frame.AxisHeldSet[1] ? Math.Clamp(_frame.AxisHeld[1], -1f, 1f)
            : _pad[1] != 0f ? -_pad[1] : KeyAxis(4);
        for (var i = 2; i <= 4; i++) _axisRaw[i] = _frame.AxisDelta[i];
        _axisRaw[5] = _pad[2];
        _axisRaw[6] = -_pad[3];
        // A pointer held free by a screen works its buttons; moving it is not a look.
        if (PointerHeldFree && !TouchMode) _axisRaw[2] = _axisRaw[3] = 0f;

        const float rate = 5f; // units per second; snaps through zero when the direction flips
        for (var i = 0; i < 2; i++)
        {
            var target = _axisRaw[i];
            var cur = _axisSmooth[i];
            // Letting go stops at once: a first-person player expects to halt where the key came up, not slide on.
            if (target == 0f || (MathF.Sign(target) != MathF.Sign(cur) && cur != 0f)) cur = 0f;
            var step = rate * MathF.Max(unscaledDelta, 0f);
            cur = cur < target ? MathF.Min(cur + step, target) : MathF.Max(cur - step, target);
            _axisSmooth[i] = cur;
        }
    }

    private float KeyAxis(int o)
    {
        var v = 0f;
        if (Held(_axisKeys[o]) || Held(_axisKeys[o + 1])) v += 1f;
        if (Held(_axisKeys[o + 2]) || Held(_axisKeys[o + 3])) v -= 1f;
        return v;
    }

    private bool Held(KeyCode k) => k != KeyCode.None && _frame.Held[(int)k] && !_consumed[(int)k];

    private bool KeyboardOrMouseUsed()
    {
        for (var i = 1; i < (int)KeyCode.PadSouth; i++)
            if (_held[i] && !_prevHeld[i]) return true;
        return _frame.AxisDelta[2] != 0f || _frame.AxisDelta[3] != 0f;
    }
}
