using Larkspan.Platform.UI;

/// <summary>A level's own last word: written under "Level Complete!" when the level starts.</summary>
public sealed class ClosingLine : Behaviour
{
    public string text = "";
    public Text? label;

    protected override void Start()
    {
        if (label != null && text.Length > 0) label.text = text;
    }
}
