using System.Numerics;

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

    /// <summary>
    /// Folds into the hash everything <see cref="Draw"/> would paint with these args and covers every pixel it may
    /// touch, so that a panel that did not change is shown from a picture of it. False (the default, for a widget of
    /// the game's own) when that cannot be told: its panel is then drawn afresh every frame.
    /// </summary>
    public virtual bool Describe(ref UiDrawHash hash, in UiDrawArgs args) => false;

    /// <summary>Folds in the outline, if any, and returns how far it reaches past the body, in pixels.</summary>
    protected Vector2 DescribeOutline(ref UiDrawHash hash, float scale)
    {
        var o = ActiveOutline();
        if (o == null) { hash.Add(0); return Vector2.Zero; }
        hash.Add(o.effectColor);
        hash.Add(o.effectDistance);
        return new Vector2(MathF.Abs(o.effectDistance.X), MathF.Abs(o.effectDistance.Y)) * scale;
    }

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
