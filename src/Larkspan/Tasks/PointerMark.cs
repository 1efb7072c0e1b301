using System.Numerics;

namespace Larkspan;

/// <summary>How the objective arrow sits on the screen.</summary>
public enum PointerPlacement
{
    /// <summary>Not drawn (no task marker, the map is open).</summary>
    None,

    /// <summary>Hovering over the target in view, pointing down at it.</summary>
    Over,

    /// <summary>On the screen border, pointing toward a target in front but out of view.</summary>
    Edge,

    /// <summary>At the side edge for a target behind the player, on the side it lies.</summary>
    Side,
}

/// <summary>
/// The objective arrow as drawn: centre in pixels (top-left origin), turn in degrees (0 points right, y grows
/// downwards) and half its size, so the tip is <see cref="Tip"/>.
/// </summary>
public readonly record struct PointerMark(PointerPlacement Placement, Vector2 Centre, float Angle, float HalfSize, long Frame)
{
    public Vector2 Tip
    {
        get
        {
            var a = Angle * MathF.PI / 180f;
            return Centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * HalfSize;
        }
    }
}
