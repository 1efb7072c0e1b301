using Larkspan.Platform;

namespace Larkspan;

/// <summary>
/// Sets what the <see cref="GainScript"/> on the same object pays. Scene data cannot name GainScript's
/// <c>type</c> field (the word is the component key), so experience collectables carry this beside it.
/// </summary>
public sealed class CollectableKind : Behaviour
{
    public CollactableType kind = CollactableType.Experience;

    protected override void Awake()
    {
        if (GetComponent<GainScript>() is { } gain) gain.type = kind;
    }
}
