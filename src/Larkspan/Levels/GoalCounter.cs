using System.Globalization;
using Larkspan.Platform.UI;

/// <summary>Counts things a level asks for (items picked up), shows "n / total" and raises <see cref="onReached"/> at the total.</summary>
public sealed class GoalCounter : Behaviour
{
    public int total = 3;
    public Text? label;

    /// <summary>The HUD panel the count shows on; shown when the level starts.</summary>
    public SceneObject? panel;
    public WiredEvent onReached = new();

    private int _count;

    public int Count => _count;
    public bool Reached => _count >= total;

    protected override void Start()
    {
        panel?.SetActive(true);
        Show();
    }

    public void Add()
    {
        if (Reached) return;
        _count++;
        Show();
        if (Reached) onReached.Invoke();
    }

    private void Show()
    {
        if (label != null) label.text = _count.ToString(CultureInfo.InvariantCulture) + " / " + total.ToString(CultureInfo.InvariantCulture);
    }
}
