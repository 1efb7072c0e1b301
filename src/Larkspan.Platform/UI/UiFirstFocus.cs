namespace Larkspan.Platform.UI;

/// <summary>
/// Puts the focus on a panel's first choice as it shows (its <see cref="button"/>, or the first usable widget in it
/// when that one is hidden), so Enter works at once; the pointer takes the focus from there as soon as it moves.
/// </summary>
public sealed class UiFirstFocus : Behaviour
{
    public Selectable? button;

    private readonly List<Selectable> _widgets = new();
    private bool _done;

    protected override void Awake() => SceneObject.GetComponentsInChildren(_widgets, includeInactive: true);

    protected override void OnDisable() => _done = false;

    // On the first frame shown rather than in OnEnable: the panel's widgets are all active by then.
    protected override void Update()
    {
        if (_done) return;
        _done = true;
        var ui = Engine.FindModule<UiSystem>();
        if (ui == null || (ui.Focused != null && _widgets.Contains(ui.Focused))) return;
        if (button != null && !button.IsDestroyed && button.IsInteractable()) { ui.Focus(button); return; }
        for (var i = 0; i < _widgets.Count; i++)
            if (!_widgets[i].IsDestroyed && _widgets[i].IsInteractable()) { ui.Focus(_widgets[i]); return; }
    }
}
