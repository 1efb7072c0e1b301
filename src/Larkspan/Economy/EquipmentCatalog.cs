using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan;

/// <summary>
/// Reads the equipment catalogue, checks that its names make store keys that cannot collide, and builds
/// one template object per piece (outside the scene, copied by the shop when a piece is placed or loaded).
/// </summary>
public static class EquipmentCatalog
{
    /// <summary>Gap between a decoration's box and the floor, so standing on the floor is not touching it.</summary>
    public const float FloorGap = 0.03f;

    /// <summary>Store keys of the game that a piece's name must not shadow.</summary>
    private static readonly string[] ReservedKeys =
    {
        "Money", "Experience", "ProfileName", "Day", "Difficulty", "MouseSensivity", "Music", "UnlockLevel",
        "FirstTime", "FirstTimeJump", "Meet_Before_Seller", "Task", "Task_Amount", "TaskAssigned", "TaskPending",
    };

    public static List<EquipmentRecord> Load(string contentRoot, string file)
    {
        var records = Catalog.Load<List<EquipmentRecord>>(contentRoot, file);
        for (var i = 0; i < records.Count; i++)
        {
            var r = records[i] ?? throw new SceneDataException(file, $"piece [{i}] is null");
            if (string.IsNullOrWhiteSpace(r.Name)) throw new SceneDataException(file, $"piece [{i}] has no Name");
            if (Array.IndexOf(EquipmentModel.Models, r.Model) < 0)
                throw new SceneDataException(file, $"piece [{i}] '{r.Name}': unknown Model '{r.Model}'");
            if (r.Use is not ("" or "Sit" or "Switch" or "Drink"))
                throw new SceneDataException(file, $"piece [{i}] '{r.Name}': Use must be \"\", \"Sit\", \"Switch\" or \"Drink\", got '{r.Use}'");
            if (r.TotalHealth < 1) throw new SceneDataException(file, $"piece [{i}] '{r.Name}': TotalHealth must be at least 1");
            // A negative price pays the buyer; a negative consumption mends a piece by using it.
            foreach (var (field, value) in new[] { ("Price", r.Price), ("RepairingPrice", r.RepairingPrice), ("Consumption", r.Consumption), ("RequiredExperience", r.RequiredExperience) })
                if (value < 0) throw new SceneDataException(file, $"piece [{i}] '{r.Name}': {field} must not be negative, got {value}", field: field);
        }
        var names = new List<string>(records.Count);
        foreach (var r in records) names.Add(r.Name);
        var clash = FindKeyClash(names);
        if (clash != null) throw new SceneDataException(file, clash);
        return records;
    }

    /// <summary>
    /// Why these names cannot all be store-key stems, or null. Keys are a name, a slot number and a suffix with
    /// no separator, so "Lamp" slot 12 and "Lamp1" slot 2 would share "Lamp12_PosX".
    /// </summary>
    public static string? FindKeyClash(IReadOnlyList<string> names)
    {
        for (var i = 0; i < names.Count; i++)
        {
            var a = names[i];
            foreach (var reserved in ReservedKeys)
                if (string.Equals(a, reserved, StringComparison.Ordinal))
                    return $"'{a}' is also a store key of the game; choose another name";
            if (a.EndsWith("_Count", StringComparison.Ordinal) || a.EndsWith("_Health", StringComparison.Ordinal))
                return $"'{a}' ends like one of the shop's own keys; choose another name";
            for (var j = 0; j < names.Count; j++)
            {
                if (i == j) continue;
                var b = names[j];
                if (j > i && string.Equals(a, b, StringComparison.Ordinal)) return $"'{a}' is listed twice";
                // b = a + digits not starting with 0: some slot of a spells b's slot keys.
                if (b.Length > a.Length && b.StartsWith(a, StringComparison.Ordinal) && b[a.Length] != '0' && AllDigits(b, a.Length))
                    return $"'{a}' and '{b}' make the same store keys ('{a}{b.Substring(a.Length)}1_PosX' is both '{a}' slot {b.Substring(a.Length)}1 and '{b}' slot 1)";
            }
        }
        return null;
    }

    private static bool AllDigits(string s, int from)
    {
        for (var k = from; k < s.Length; k++)
            if (s[k] < '0' || s[k] > '9') return false;
        return true;
    }

    /// <summary>A template object for the record: never awake, copied for each hologram and each placed piece.</summary>
    public static PhysicalEquipmentDetails BuildTemplate(EquipmentRecord r)
    {
        var o = new SceneObject("Equipment_" + r.Name.Replace(' ', '_')) { Tag = "Item" };
        var details = new PhysicalEquipmentDetails
        {
            Name = r.Name,
            equipmentType = r.Type,
            Price = r.Price,
            RequiredExperience = r.RequiredExperience,
            TotalHealth = r.TotalHealth,
            Health = r.TotalHealth,
            Consumption = r.Consumption,
            RepairingPrice = r.RepairingPrice,
            ImageSprite = EquipmentArt.Icon(r.Model, r.Primary, r.Secondary, r.Accent),
        };
        o.AddComponent(details);
        var box = new BoxCollider { isTrigger = true, size = r.Size };
        box.center = r.Type == EquipmentType.Poster ? Vector3.Zero : new Vector3(0, r.Size.Y * 0.5f + FloorGap, 0);
        o.AddComponent(box);
        var body = new Rigidbody { isKinematic = true, useGravity = false };
        o.AddComponent(body);
        o.AddComponent(new ObjectPlacing { Collider_HasTrigger_Placing = box, Rigidbody_Placing = body });
        o.AddComponent(new EquipmentModel { Model = r.Model, Primary = r.Primary, Secondary = r.Secondary, Accent = r.Accent });

        var fault = new SceneObject("Fault");
        fault.Transform.SetParent(o.Transform, false);
        fault.Transform.LocalPosition = r.Type == EquipmentType.Poster ? new Vector3(0, 0, -0.1f) : new Vector3(0, r.Size.Y * 0.8f, 0);
        var smoke = new ParticleSystem { PlayOnAwake = false };
        smoke.ApplyPreset(ParticlePreset.Smoke);
        smoke.StartSize = 0.12f;
        fault.AddComponent(smoke);
        details.FaultParticle = smoke;

        if (r.Use.Length > 0)
        {
            var interaction = r.Use switch
            {
                "Sit" => InteractionType.Sit,
                "Drink" => InteractionType.Grab,
                _ => InteractionType.Interact,
            };
            o.AddComponent(new ItemScript { itemType = ItemType.Equipment, Name = r.Name, interactionType = interaction });
            o.AddComponent(new EquipmentUse { Use = r.Use });
        }
        return details;
    }

    public static string Describe(EquipmentRecord r) =>
        string.Create(CultureInfo.InvariantCulture, $"{r.Name} ({r.Type}, {r.Price} coins, {r.RequiredExperience} XP)");
}
