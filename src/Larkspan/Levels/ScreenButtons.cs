using Larkspan.Platform;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

/// <summary>
/// The keys of a story screen: Enter clicks the button under the pointer or, with none there, the screen's first
/// choice (<see cref="defaultButton"/>, else its first usable button); Escape clicks <see cref="backButton"/>.
/// </summary>
public sealed class ScreenButtons : Behaviour
{
    public Button? defaultButton;
    public Button? backButton;

    private readonly List<Button> _buttons = new();

    protected override void Awake() => SceneObject.GetComponentsInChildren(_buttons, includeInactive: true);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Input.Consume(KeyCode.Return);
            Input.Consume(KeyCode.KeypadEnter);
            Click(Focused());
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            Input.Consume(KeyCode.Escape);
            Click(backButton);
        }
    }

    private Button? Focused()
    {
        if (Engine.FindModule<UiSystem>()?.Hovered is Button hovered && _buttons.Contains(hovered) && Usable(hovered)) return hovered;
        if (defaultButton != null && Usable(defaultButton)) return defaultButton;
        for (var i = 0; i < _buttons.Count; i++)
            if (Usable(_buttons[i])) return _buttons[i];
        return null;
    }

    private static bool Usable(Button b) => !b.IsDestroyed && b.IsInteractable();

    private static void Click(Button? b)
    {
        if (b != null && Usable(b)) b.onClick.Invoke();
    }
}
