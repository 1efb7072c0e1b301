namespace Larkspan;

/// <summary>What a collectable is worth.</summary>
public sealed class GainScript : Component
{
    public CollactableType type = CollactableType.Money;
    public int amount;
}
