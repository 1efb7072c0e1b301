namespace Larkspan.Platform.UI;

/// <summary>Fades and locks a whole subtree: alpha, interactable and blocksRaycasts multiply down the tree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>When set, groups above this one do not apply.</summary>
    public bool ignoreParentGroups;
}
