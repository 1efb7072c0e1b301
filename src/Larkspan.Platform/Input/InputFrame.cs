using System.Numerics;

namespace Larkspan.Platform.Input;

/// <summary>What the sources report for one frame; merged: a key is held if any source holds it, deltas add up.</summary>
public sealed class InputFrame
{
    internal readonly bool[] Held = new bool[InputState.KeySlots];
    internal readonly byte[] Tapped = new byte[InputState.KeySlots];
    internal readonly float[] AxisDelta = new float[InputState.AxisCount];
    internal readonly float[] AxisHeld = new float[InputState.AxisCount];
    internal readonly bool[] AxisHeldSet = new bool[InputState.AxisCount];
    internal readonly float[] Pad = new float[4];

    public Vector2? PointerPosition { get; set; }

    /// <summary>Whether a gamepad is plugged in, where the source knows (a real pad, or a script that drives one).</summary>
    public bool? PadConnected { get => _padConnected; set => _padConnected = value == true || _padConnected == true ? true : value; }

    private bool? _padConnected;

    /// <summary>A stick's raw position this frame (the input layer applies the dead zone).</summary>
    public void SetPadAxis(PadAxis axis, float value) => Pad[(int)axis] += value;

    /// <summary>Whether the window has the keyboard, where the source knows.</summary>
    public bool? Focused { get; set; }

    public void HoldKey(KeyCode key)
    {
        var i = (int)key;
        if (i > 0 && i < InputState.KeySlots) Held[i] = true;
    }

    /// <summary>
    /// Reports a key that went down and up again since the last frame, which holding alone cannot show: the input
    /// layer turns it into a press this frame (or the next, if the key is still going up) and a release after it.
    /// </summary>
    public void TapKey(KeyCode key)
    {
        var i = (int)key;
        if (i > 0 && i < InputState.KeySlots && Tapped[i] < byte.MaxValue) Tapped[i]++;
    }

    /// <summary>Adds to a delta axis ("Mouse X", "Mouse Y", "Mouse ScrollWheel") for this frame.</summary>
    public void AddAxisDelta(string axis, float value)
    {
        var i = InputState.AxisIndex(axis);
        if (i >= 0) AxisDelta[i] += value;
    }

    /// <summary>Sets a held axis value (a stick position) for this frame; overrides the keyboard for that axis.</summary>
    public void SetAxis(string axis, float value)
    {
        var i = InputState.AxisIndex(axis);
        if (i < 0) return;
        if (InputState.IsDeltaAxis(i)) { AxisDelta[i] += value; return; }
        AxisHeld[i] += value;
        AxisHeldSet[i] = true;
    }

    internal void Clear()
    {
        Array.Clear(Held);
        Array.Clear(Tapped);
        Array.Clear(AxisDelta);
        Array.Clear(AxisHeld);
        Array.Clear(AxisHeldSet);
        PointerPosition = null;
        Focused = null;
        _padConnected = null;
        Array.Clear(Pad);
    }
}
