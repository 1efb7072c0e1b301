namespace Larkspan.Platform.UI;

/// <summary>A clickable widget: <see cref="onClick"/> fires when the pointer goes down and up on it.</summary>
public sealed class Button : Selectable
{
    public WiredEvent onClick = new();

    protected override void OnClick() => onClick.Invoke();
}
