/*
 * Turns key names saved in the store into KeyCode values for a game manager's three actions,
 * leaving its current key wherever no usable name is stored.
 */
using Larkspan.Platform.Input;

namespace Larkspan;

/// <summary>Player-chosen action keys, stored under keys of our own; they replace the scene's keys.</summary>
public static class KeyBindings
{
    public const string InteractKey = "Binding_Interact";
    public const string RepairKey = "Binding_Repair";
    public const string GrabKey = "Binding_Grab";

    public static void Apply(AdvancedGameManager gm)
    {
        var store = gm.Store();
        gm.InteractingKey = Read(store.GetString(InteractKey, ""), gm.InteractingKey);
        gm.RepairingKey = Read(store.GetString(RepairKey, ""), gm.RepairingKey);
        gm.GrabbingKey = Read(store.GetString(GrabKey, ""), gm.GrabbingKey);
    }

    /// <summary>
    /// TryParse also accepts plain numbers, so IsDefined rejects those matching no KeyCode; empty
    /// or unknown names give the fallback.
    /// </summary>
    private static KeyCode Read(string name, KeyCode fallback) =>
        name.Length > 0 && Enum.TryParse<KeyCode>(name, out var key) && Enum.IsDefined(key) ? key : fallback;
}
