using System.Numerics;
using Larkspan.Platform.Input;

namespace Larkspan.Platform.UI.Touch;

/// <summary>
/// An on-screen button that holds a key while pressed. Position and radius in reference pixels (1920x1080), from the
/// bottom-right corner, or from the top-right one for a button that belongs at the top edge.
/// </summary>
public sealed class TouchButton
{
    public TouchButton(string label, KeyCode key, Vector2 fromBottomRight, float radius, bool fromTop = false)
    {
        FromTop = fromTop;
        Label = label;
        Key = key;
        FromBottomRight = fromBottomRight;
        Radius = radius;
    }

    public string Label { get; }
    public KeyCode Key { get; }
    public Vector2 FromBottomRight { get; }
    public float Radius { get; }

    /// <summary>The offset's y counts down from the top edge instead of up from the bottom.</summary>
    public bool FromTop { get; }

    public bool Held { get; internal set; }

    /// <summary>Centre on screen in pixels (as of the last poll).</summary>
    public Vector2 Center { get; internal set; }

    public float ScreenRadius { get; internal set; }
}
