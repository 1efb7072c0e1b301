using Larkspan.Platform.Input;

namespace Larkspan.Tests;

/// <summary>Keys held by a test, fed to the engine each frame.</summary>
public sealed class ScriptedKeys : IInputSource
{
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapped = new();

    public void Hold(KeyCode k) => _held.Add(k);
    public void Release(KeyCode k) => _held.Remove(k);

    /// <summary>Down for the next frame only.</summary>
    public void Tap(KeyCode k) => _tapped.Add(k);

    /// <summary>The window's focus as a window would report it; null reports nothing.</summary>
    public bool? Focused;

    /// <summary>A pad plugged in (true) or pulled out (false) as a real one reports it; null reports nothing.</summary>
    public bool? PadConnected;

    /// <summary>The pointer's sideways move each frame while set, as the mouse turns the view.</summary>
    public float MouseX;

    public void Poll(InputFrame frame, InputState state)
    {
        frame.Focused = Focused;
        if (MouseX != 0) frame.AddAxisDelta("Mouse X", MouseX);
        if (PadConnected is { } pad) frame.PadConnected = pad;
        foreach (var k in _held) frame.HoldKey(k);
        foreach (var k in _tapped) frame.HoldKey(k);
        _tapped.Clear();
    }
}
