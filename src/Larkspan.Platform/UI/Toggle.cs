namespace Larkspan.Platform.UI;

/// <summary>An on/off switch; <see cref="graphic"/> (the checkmark) shows while it is on.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn = true;

    public Graphic? graphic;

    public UiEvent<bool> onValueChanged { get; } = new();

    /// <summary>Setting it fires <see cref="onValueChanged"/> when the value changes.</summary>
    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UpdateGraphic();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the value without telling listeners.</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        UpdateGraphic();
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateGraphic();
    }

    protected override void OnClick() => isOn = !isOn;

    private void UpdateGraphic()
    {
        if (graphic != null) graphic.TransitionAlpha = _isOn ? 1f : 0f;
    }
}
