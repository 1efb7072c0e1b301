namespace Larkspan.Platform.UI;

/// <summary>
/// Base of everything a canvas draws. Derive from it and override <see cref="Draw"/> (using <see cref="UiPainter"/>)
/// for a custom widget; hit testing uses the laid-out rect unless <see cref="raycastTarget"/> is off.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.White;
    protected UiSystem? Ui { get; private set; }

    public Color color { get => _color; set => _color = value; }

    /// <summary>Takes pointer hits (even when fully transparent: an invisible hit area).</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied in by a selectable's state (normal, highlighted, pressed, disabled).</summary>
    public Color TintColor { get; internal set; } = Color.White;

    /// <summary>A toggle's checkmark fades through this.</summary>
    public float TransitionAlpha { get; internal set; } = 1f;

    private RectTransform? _rectTransform;

    // Resolved on first use too: layout reaches widgets under inactive parents before they wake.
    public RectTransform rectTransform =>
        _rectTransform ??= GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected override void Awake()
    {
        Ui = Engine.Module<UiSystem>();
        _ = rectTransform;
    }

    /// <summary>Colour with tint, transition and the canvas-group alpha applied.</summary>
    public Color EffectiveColor(float groupAlpha)
    {
        var c = _color * TintColor;
        return c with { A = c.A * groupAlpha * TransitionAlpha };
    }

    /// <summary>Window only: draws into the laid-out screen rect.</summary>
    public abstract void Draw(in UiDrawArgs args);

    /// <summary>Called after the rect is laid out (canvas units); text re-wraps here.</summary>
    internal virtual void AfterLayout() { }

    protected void MarkLayoutDirty() => Ui?.MarkDirty();

    /// <summary>The enabled outline effect on this object, if any.</summary>
    protected Outline? ActiveOutline()
    {
        var o = GetComponent<Outline>();
        return o != null && o.Enabled ? o : null;
    }
}
