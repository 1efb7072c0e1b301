using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// Base of the widgets the pointer works: tints a target graphic by state and receives the pointer events
/// the UI system routes to the top-most widget.
/// </summary>
public abstract class Selectable : Behaviour
{
    private bool _interactable = true;

    public bool interactable { get => _interactable; set { _interactable = value; ApplyState(); } }

    /// <summary>The graphic tinted by state; defaults to the graphic on this object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>The one widget Enter (or the pad's South) works; it follows the pointer and the d-pad.</summary>
    public bool IsFocused { get; private set; }

    public RectTransform rectTransform { get; private set; } = null!;

    protected override void Awake()
    {
        rectTransform = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        targetGraphic ??= GetComponent<Graphic>();
        ApplyState();
    }

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        IsFocused = false;
        ApplyState();
    }

    /// <summary>Interactable itself and not locked by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        // Starts at this object and climbs: an enabled group with ignoreParentGroups ends the
        // walk, so a locked group above it has no effect.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    internal void SetHover(bool on) { IsHovered = on; ApplyState(); }

    internal void SetFocus(bool on) { IsFocused = on; ApplyState(); }

    /// <summary>Enter on the focused widget: a button clicks, a toggle flips, a dropdown opens.</summary>
    internal void Submit()
    {
        if (IsInteractable()) Guarded(OnSubmit, "OnSubmit");
    }

    /// <summary>A left or right step on the focused widget; true when the widget used it (a slider moves).</summary>
    internal bool Step(int direction) => IsInteractable() && OnStep(direction);

    protected virtual void OnSubmit() => OnClick();
    protected virtual bool OnStep(int direction) => false;

    internal void PointerDown(Vector2 pointer)
    {
        IsPressed = true;
        ApplyState();
        OnPointerDown(pointer);
    }

    internal void PointerDrag(Vector2 pointer) => OnDrag(pointer);

    internal void PointerUp(Vector2 pointer, bool click)
    {
        IsPressed = false;
        ApplyState();
        OnPointerUp(pointer);
        if (click && IsInteractable()) Guarded(OnClick, "OnClick");
    }

    // What a click runs is game code: it fails or is logged like any hook, instead of ending the frame under the policy.
    private void Guarded(Action handler, string hook)
    {
        using var scope = Engine.EnterHook(this, hook);
        try { handler(); }
        catch (Exception ex) { Engine.HookFailed(this, hook, ex); }
    }

    protected virtual void OnPointerDown(Vector2 pointer) { }
    protected virtual void OnDrag(Vector2 pointer) { }
    protected virtual void OnPointerUp(Vector2 pointer) { }
    protected virtual void OnClick() { }

    protected void ApplyState()
    {
        if (targetGraphic == null) return;
        targetGraphic.TintColor = !IsInteractableSelf() ? disabledColor
            : IsPressed ? pressedColor
            : IsFocused ? highlightedColor
            : normalColor;
    }

    private bool IsInteractableSelf() => _interactable;
}
