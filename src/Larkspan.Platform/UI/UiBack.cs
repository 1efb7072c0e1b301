namespace Larkspan.Platform.UI;

/// <summary>
/// Marks a panel as a menu step: Escape (or the pad's East) while it is the top-most one shown clicks its
/// <see cref="button"/> (the panel's Back, Close, No or Continue) or, without one, raises <see cref="onBack"/>.
/// The d-pad moves the focus only among the widgets inside the top-most such panel.
/// </summary>
public sealed class UiBack : Behaviour
{
    public Button? button;
    public WiredEvent onBack = new();

    /// <summary>Where the keys' focus starts on this panel (a dialog's safe No); without it, the top-left widget.</summary>
    public Selectable? firstSelected;

    /// <summary>False for a panel whose Escape the game answers itself (it only keeps the d-pad inside it).</summary>
    public bool handlesBack = true;

    internal void Back()
    {
        if (button != null && !button.IsDestroyed && button.IsInteractable()) button.Submit();
        else onBack.Invoke();
    }
}
