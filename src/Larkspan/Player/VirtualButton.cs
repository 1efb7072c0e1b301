/*
 * Holds the state of a touch button and stamps each press and release with the frame number. The
 * down and up queries compare that stamp with the current frame.
 */
namespace Larkspan;

/// <summary>A named on-screen button whose press and release show for exactly the next frame.</summary>
public sealed class VirtualButton
{
    private readonly Func<long> _frame;
    private long _lastPressedFrame = -1;
    private long _lastReleasedFrame = -1;

    public VirtualButton(string name, Func<long> frameCount)
    {
        Name = name;
        _frame = frameCount;
    }

    public string Name { get; set; }
    public bool IsPressed { get; private set; }

    public void Press()
    {
        // A repeated press while held keeps the first stamp, so GetButtonDown does not show again.
        if (IsPressed) return;
        IsPressed = true;
        _lastPressedFrame = _frame();
    }

    public void Release()
    {
        IsPressed = false;
        _lastReleasedFrame = _frame();
    }

    public bool GetButton => IsPressed;
    /// <summary>
    /// Pressed in frame 10, this is true throughout frame 11 and false from frame 12 on.
    /// </summary>
    public bool GetButtonDown => _lastPressedFrame != -1 && _lastPressedFrame == _frame() - 1;
    public bool GetButtonUp => _lastReleasedFrame != -1 && _lastReleasedFrame == _frame() - 1;
}
