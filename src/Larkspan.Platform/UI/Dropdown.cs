namespace Larkspan.Platform.UI;

/// <summary>
/// A choice from a list of options: clicking opens the list (drawn on top of every canvas), clicking an item
/// picks it. <see cref="captionText"/> shows the chosen option.
/// </summary>
public sealed class Dropdown : Selectable
{
    private int _value;
    private UiSystem? _ui;

    public List<string> options = new();
    public Text? captionText;

    /// <summary>Colours of the open list.</summary>
    public Color listColor = new(0.12f, 0.13f, 0.16f, 0.96f);
    public Color itemHighlightColor = new(0.3f, 0.45f, 0.7f, 1f);
    /// <summary>The chosen option in the open list, so the list shows where it stands before the pointer moves.</summary>
    public Color itemSelectedColor = new(0.2f, 0.26f, 0.36f, 1f);
    public Color itemTextColor = Color.White;

    public UiEvent<int> onValueChanged { get; } = new();

    /// <summary>Index of the chosen option, clamped to the list; setting it fires <see cref="onValueChanged"/> on change.</summary>
    public int value { get => _value; set => Set(value, true); }

    public bool IsExpanded => _ui != null && _ui.OpenDropdown == this;

    /// <summary>Index of the list item under the pointer while open, or -1.</summary>
    public int HoveredItem { get; internal set; } = -1;

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void AddOptions(List<string> names)
    {
        options.AddRange(names);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count == 0 ? "" : options[Math.Clamp(_value, 0, options.Count - 1)];
    }

    public void Show()
    {
        if (options.Count > 0) _ui?.Open(this);
    }

    public void Hide()
    {
        if (IsExpanded) _ui!.Open(null);
    }

    /// <summary>Where item i of the open list sits on screen (below the widget, or above when there is no room).</summary>
    public Rect ItemScreenRect(int i)
    {
        var r = rectTransform.ScreenRect;
        var h = r.Height;
        var screenH = Engine.Input.ScreenSize.Y;
        var below = r.YMax + h * options.Count <= screenH;
        var y = below ? r.YMax + h * i : r.Y - h * (options.Count - i);
        return new Rect(r.X, y, r.Width, h);
    }

    protected override void Awake()
    {
        base.Awake();
        _ui = Engine.Module<UiSystem>();
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected override void OnClick()
    {
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>The item picked in the open list.</summary>
    internal void Pick(int index)
    {
        Hide();
        Set(index, true);
    }

    private void Set(int v, bool notify)
    {
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }
}
