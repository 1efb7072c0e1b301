using Larkspan.Platform;

namespace Larkspan;

/// <summary>Highlights an item until it has been used.</summary>
public sealed class ItemOutline : Behaviour
{
    public Color OutlineColor = new(1f, 0.85f, 0.3f, 1f);
    public float OutlineWidth = 2f;
}
