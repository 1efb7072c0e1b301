using Larkspan.Platform.Storage;

namespace Larkspan;

/// <summary>
/// Starting over: every key of the simulation's progress goes (wallet, tasks, equipment, the world), the player's
/// settings and the story's progress stay. A keep-list, so progress kept under keys added later is cleared too.
/// </summary>
public static class NewGame
{
    public static readonly string[] KeptKeys =
    {
        "Difficulty", "MouseSensivity", "Music",
        DisplaySettings.FullscreenKey, DisplaySettings.VSyncKey, DisplaySettings.FrameRateCapKey,
        DisplaySettings.FieldOfViewKey, LookInversion.Key, MusicSetting.MasterVolumeKey, PadLook.Key,
        MusicSetting.MusicVolumeKey, MusicSetting.EffectsVolumeKey, DisplaySettings.WindowWidthKey, DisplaySettings.WindowHeightKey, TextSize.Key,
        "UnlockLevel", "FirstTime", "FirstTimeJump",
    };

    /// <summary>Key bindings are kept whatever action they name.</summary>
    public const string KeptPrefix = "Binding_";

    public static bool Keeps(string key)
    {
        if (key.StartsWith(KeptPrefix, StringComparison.Ordinal)) return true;
        foreach (var k in KeptKeys)
            if (string.Equals(k, key, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Deletes the progress and commits it as one transaction; false (and nothing lost on disk) if the save failed.</summary>
    public static bool Clear(KeyValueStore store)
    {
        foreach (var entry in store.Entries())
            if (!Keeps(entry.Key)) store.DeleteKey(entry.Key);
        return store.Save();
    }
}
