namespace Larkspan;

/// <summary>A named analogue value of an on-screen control.</summary>
public sealed class VirtualAxis
{
    public VirtualAxis(string name) => Name = name;

    public string Name { get; set; }
    public float Value { get; set; }
}
