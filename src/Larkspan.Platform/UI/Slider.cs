/*
 * Turns pointer presses, drags and left or right steps into a value within a range, and moves the
 * fill and handle rects to match. These routes end in Set, which limits the value, updates the
 * visuals and then raises onValueChanged if asked to. Pointer input arrives as a fraction of the
 * rect's width through normalizedValue.
 */
using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// A horizontal slider: pressing or dragging sets the value from the pointer's position across its rect;
/// <see cref="fillRect"/> and <see cref="handleRect"/> follow the value.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _whole;
    private bool _dragging;

    public RectTransform? fillRect;
    public RectTransform? handleRect;

    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>Fires when the pointer lets go after pressing the slider.</summary>
    public WiredEvent onRelease = new();

    /// <summary>
    /// Moving a limit re-clamps the value without an event, so order matters: from 0..1 at 0.5,
    /// setting the minimum to 10 and then the maximum to 20 gives 1, then 10.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, false); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, false); } }

    public float value { get => _value; set => Set(value, true); }

    public float normalizedValue
    {
        get => Math.Abs(_max - _min) < 1e-6f ? 0f : (_value - _min) / (_max - _min);
        set => this.value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    protected override void OnPointerDown(Vector2 pointer)
    {
        _dragging = true;
        FromPointer(pointer);
    }

    protected override void OnDrag(Vector2 pointer)
    {
        if (_dragging) FromPointer(pointer);
    }

    protected override void OnPointerUp(Vector2 pointer)
    {
        if (!_dragging) return;
        _dragging = false;
        onRelease.Invoke();
    }

    protected override void OnSubmit() { }

    /// <summary>A twentieth of the range a step (at least one for whole numbers).</summary>
    protected override bool OnStep(int direction)
    {
        var step = (_max - _min) / 20f;
        // A range of 0..10 gives 0.5, which rounds to 0; the floor of 1 keeps whole-number sliders
        // moving.
        if (_whole) step = MathF.Max(1f, MathF.Round(step));
        var before = _value;
        value = _value + direction * step;
        if (_value != before) onRelease.Invoke();
        return true;
    }

    private void FromPointer(Vector2 pointer)
    {
        if (!IsInteractable()) return;
        var r = rectTransform.ScreenRect;
        if (r.Width <= 0) return;
        normalizedValue = (pointer.X - r.X) / r.Width;
    }

    private void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
        // first; a slider may run from 10 down to 0.
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (_whole) v = MathF.Round(v);
        // The limits may have moved although the value did not, so the visuals are refreshed here
        // too.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        if (fillRect != null)
        {
            // Anchors are fractions of the parent's rect, so a value a quarter along the range
            // ends the fill a quarter across; the y anchors stay as they were.
            fillRect.anchorMin = new Vector2(0, fillRect.anchorMin.Y);
            fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
