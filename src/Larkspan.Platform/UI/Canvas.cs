using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// A screen-space canvas: its children are widgets, laid out from a reference resolution scaled to the screen
/// (blending the width and height ratios), drawn after the 3D scene in <see cref="sortingOrder"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;
    private Vector2 _referenceResolution = new(1920, 1080);
    private float _match = 0.5f;
    private UiSystem? _ui;

    public int sortingOrder { get => _sortingOrder; set { _sortingOrder = value; _ui?.MarkDirty(); } }
    public Vector2 referenceResolution { get => _referenceResolution; set { _referenceResolution = value; _ui?.MarkDirty(); } }

    /// <summary>0 scales by width, 1 by height, 0.5 blends both (in log space).</summary>
    public float matchWidthOrHeight { get => _match; set { _match = Math.Clamp(value, 0f, 1f); _ui?.MarkDirty(); } }

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform RectTransform { get; private set; } = null!;

    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * match);
    }

    protected override void Awake()
    {
        _ui = Engine.Module<UiSystem>();
        RectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    }

    protected override void OnEnable() => Engine.Module<UiSystem>().Register(this);
    protected override void OnDisable() => Engine.Module<UiSystem>().Unregister(this);
}
