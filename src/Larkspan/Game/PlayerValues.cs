namespace Larkspan;

/// <summary>The wallet as the HUD shows it; mirrors the stored amounts.</summary>
[Serializable]
public sealed class PlayerValues
{
    public float Health;
    public int Money;
    public int Experience;
    public string Name = "";
}
