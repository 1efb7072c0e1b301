using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// A widget's rectangle: anchors in its parent's rect, a pivot, a position from the anchors and a size delta,
/// in canvas units with y up (the reference resolution's pixels). The UI system computes the result headlessly.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private UiSystem? _ui;
    internal Transform? LaidOutParent;
    // Made with the rect, so a widget first drawn mid-game allocates nothing in the frame.
    internal readonly UiCacheNode CacheNode = new();

    public Vector2 anchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 anchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 anchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    public Vector2 sizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }

    /// <summary>The laid-out rect in canvas units relative to the pivot (x, y = -pivot * size), as of the last layout.</summary>
    public Rect rect
    {
        get
        {
            _ui?.EnsureLayout();
            return new Rect(-_pivot.X * CanvasRect.Width, -_pivot.Y * CanvasRect.Height, CanvasRect.Width, CanvasRect.Height);
        }
    }

    /// <summary>The rect in canvas units from the canvas's bottom-left corner, y up.</summary>
    public Rect CanvasRect { get; internal set; }

    /// <summary>The rect on screen in pixels, top-left origin, y down (the pointer's coordinates).</summary>
    public Rect ScreenRect
    {
        get { _ui?.EnsureLayout(); return _screenRect; }
        internal set => _screenRect = value;
    }

    private Rect _screenRect;

    internal Rect RawScreenRect => _screenRect;

    /// <summary>The root canvas this rect was last laid out under; null when it is not under a canvas.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>Stretches to fill the parent (anchors 0..1, no offsets).</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets anchors and pivot to the same point with the given size and position.</summary>
    public void Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchor;
        anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
    }

    protected override void OnRegistered()
    {
        _ui = Engine.Module<UiSystem>();
        _ui.Register(this);
    }

    internal override void OnDestroyedInternal()
    {
        _ui?.Unregister(this);
        base.OnDestroyedInternal();
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        _ui?.MarkDirty();
    }

    /// <summary>Computes this rect inside the parent's (canvas units, y up).</summary>
    internal Rect Compute(Rect parent)
    {
        var aMin = new Vector2(parent.X + _anchorMin.X * parent.Width, parent.Y + _anchorMin.Y * parent.Height);
        var aMax = new Vector2(parent.X + _anchorMax.X * parent.Width, parent.Y + _anchorMax.Y * parent.Height);
        var size = aMax - aMin + _sizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, _pivot) + _anchoredPosition;
        var min = pivotPos - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}
