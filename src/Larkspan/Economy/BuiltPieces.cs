using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Storage;

namespace Larkspan;

/// <summary>
/// The built pieces standing in the world and their records in the save store: per equipment name a count and,
/// per slot number, nine keys for position, rotation and scale. The key layout is a file format; old saves load.
/// </summary>
public sealed class BuiltPieces
{
    /// <summary>The pieces built this run and loaded from the store, in that order.</summary>
    public readonly List<SceneObject> Pieces = new();

    private static readonly string[] Suffixes =
        { "_PosX", "_PosY", "_PosZ", "_RotX", "_RotY", "_RotZ", "_ScaleX", "_ScaleY", "_ScaleZ" };

    public static BuiltPieces? Of(Engine? engine) => engine?.GetService<BuiltPieces>();

    public static string CountKey(string name) => name + "_Count";

    public static string SlotKey(string name, int slot, string suffix) =>
        name + slot.ToString(CultureInfo.InvariantCulture) + suffix;

    /// <summary>The pieces standing whose equipment type has this name ("Decoration", "Poster").</summary>
    public int CountOfType(string typeName)
    {
        var count = 0;
        foreach (var piece in Pieces)
        {
            if (piece.IsDestroyed) continue;
            var details = piece.GetComponent<PhysicalEquipmentDetails>();
            if (details != null && EnumNames<EquipmentType>.Of(details.equipmentType) == typeName) count++;
        }
        return count;
    }

    /// <summary>
    /// Turns a hologram into a solid piece of the world: no placing parts, a solid collider, the default layer.
    /// The same for a piece built now and one loaded from the store, which the interaction loop tells apart from a
    /// hologram by the missing <see cref="ObjectPlacing"/>.
    /// </summary>
    public static void Settle(SceneObject piece)
    {
        piece.Layer = 0;
        var placing = piece.GetComponent<ObjectPlacing>();
        if (placing == null) return;
        if (placing.Collider_HasTrigger_Placing != null) placing.Collider_HasTrigger_Placing.isTrigger = false;
        var engine = placing.Engine;
        if (placing.Rigidbody_Placing != null) engine.Destroy(placing.Rigidbody_Placing);
        engine.Destroy(placing);
    }

    /// <summary>Writes a new slot for the piece and returns its number, which the piece's details keep.</summary>
    public static int WriteSlot(KeyValueStore store, string name, SceneObject piece)
    {
        var count = store.GetInt(CountKey(name), -1);
        var used = SlotsInStore(store, name);
        // Past the count and every record there is, so a hand-edited count never makes two pieces share a slot.
        var next = (long)Math.Max(count, used.Count > 0 ? used[^1] : -1) + 1;
        int slot;
        if (next <= int.MaxValue)
        {
            slot = (int)next;
            store.SetInt(CountKey(name), slot);
        }
        else
        {
            // A count at the end of the integers stays as written; the first free slot is used.
            slot = 0;
            foreach (var u in used)
                if (u == slot) slot++;
        }
        var t = piece.Transform;
        var p = t.Position;
        var r = t.EulerAngles;
        var s = t.LocalScale;
        store.SetFloat(SlotKey(name, slot, "_PosX"), p.X);
        store.SetFloat(SlotKey(name, slot, "_PosY"), p.Y);
        store.SetFloat(SlotKey(name, slot, "_PosZ"), p.Z);
        store.SetFloat(SlotKey(name, slot, "_RotX"), r.X);
        store.SetFloat(SlotKey(name, slot, "_RotY"), r.Y);
        store.SetFloat(SlotKey(name, slot, "_RotZ"), r.Z);
        store.SetFloat(SlotKey(name, slot, "_ScaleX"), s.X);
        store.SetFloat(SlotKey(name, slot, "_ScaleY"), s.Y);
        store.SetFloat(SlotKey(name, slot, "_ScaleZ"), s.Z);
        var details = piece.GetComponent<PhysicalEquipmentDetails>();
        if (details != null) details.equipmentIndex = slot;
        return slot;
    }

    /// <summary>
    /// A slot holds a piece while its position keys exist, whatever their values (a piece may stand at a
    /// coordinate of exactly 0).
    /// </summary>
    public static bool IsLive(KeyValueStore store, string name, int slot) =>
        store.HasKey(SlotKey(name, slot, "_PosX")) && store.HasKey(SlotKey(name, slot, "_PosY")) && store.HasKey(SlotKey(name, slot, "_PosZ"));

    /// <summary>Deletes one live slot within the saved count; false (and nothing deleted) otherwise.</summary>
    public static bool DeleteSlot(KeyValueStore store, string name, int slot)
    {
        if (slot < 0 || slot > store.GetInt(CountKey(name), -1) || !IsLive(store, name, slot)) return false;
        foreach (var suffix in Suffixes) store.DeleteKey(SlotKey(name, slot, suffix));
        return true;
    }

    /// <summary>The slot numbers that have a position record for this piece name, in order.</summary>
    public static List<int> SlotsInStore(KeyValueStore store, string name)
    {
        var slots = new List<int>();
        foreach (var e in store.Entries())
        {
            var k = e.Key;
            if (k.Length <= name.Length + 5 || !k.StartsWith(name, StringComparison.Ordinal) || !k.EndsWith("_PosX", StringComparison.Ordinal)) continue;
            var digits = k.AsSpan(name.Length, k.Length - name.Length - 5);
            // Canonical numbers only ("07" is not slot 7), as SlotKey writes them.
            if (digits.IndexOfAnyExceptInRange('0', '9') >= 0 || digits.Length > 1 && digits[0] == '0') continue;
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var slot)) slots.Add(slot);
        }
        slots.Sort();
        return slots;
    }

    /// <summary>A live slot's position, Euler angles and scale; an absent key reads as the matching default.</summary>
    public static (Vector3 Position, Vector3 Euler, Vector3 Scale) ReadSlot(KeyValueStore store, string name, int slot,
        Vector3 position, Vector3 euler, Vector3 scale) =>
        (Read(store, name, slot, "_PosX", "_PosY", "_PosZ", position),
         Read(store, name, slot, "_RotX", "_RotY", "_RotZ", euler),
         Read(store, name, slot, "_ScaleX", "_ScaleY", "_ScaleZ", scale));

    private static Vector3 Read(KeyValueStore store, string name, int slot, string x, string y, string z, Vector3 fallback) =>
        new(store.GetFloat(SlotKey(name, slot, x), fallback.X),
            store.GetFloat(SlotKey(name, slot, y), fallback.Y),
            store.GetFloat(SlotKey(name, slot, z), fallback.Z));
}
