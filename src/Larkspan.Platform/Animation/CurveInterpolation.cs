namespace Larkspan.Platform.Animation;

/// <summary>How a curve goes from one key to the next.</summary>
public enum CurveInterpolation
{
    Linear = 0,
    /// <summary>Cubic through the keys with tangents from the neighbours (flat at the ends).</summary>
    Smooth = 1,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant = 2,
}
