using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>Draws the graphic on its object four more times, offset diagonally, in the effect colour behind it.</summary>
public sealed class Outline : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>Offset in canvas units.</summary>
    public Vector2 effectDistance = new(1, -1);
}
