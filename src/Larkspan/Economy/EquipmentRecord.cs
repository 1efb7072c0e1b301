using System.Numerics;

namespace Larkspan;

/// <summary>One piece of the equipment catalogue as the catalogue file writes it.</summary>
public sealed class EquipmentRecord
{
    public string Name = "";
    public EquipmentType Type = EquipmentType.Decoration;
    public string Model = "";
    public string Description = "";
    public int Price;
    public int RequiredExperience;
    public int TotalHealth = 100;
    public int Consumption = 4;
    public int RepairingPrice;

    /// <summary>What using the placed piece does: "" (nothing), "Sit", "Switch" or "Drink".</summary>
    public string Use = "";

    /// <summary>The box the player aims at and that must fit where it stands, in metres.</summary>
    public Vector3 Size = new(0.5f, 0.5f, 0.5f);

    public Color Primary = new(0.35f, 0.55f, 0.30f);
    public Color Secondary = new(0.72f, 0.42f, 0.28f);
    public Color Accent = new(0.95f, 0.85f, 0.55f);
}
