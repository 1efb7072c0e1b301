using System.Globalization;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>
/// Checks every key the game knows against what it may hold (its type and a sane range) before anything reads the
/// save, so a save edited by hand or damaged is refused with the key named, and nothing is written over it.
/// Keys the game does not know are left alone; the store itself still refuses a known-looking read of the wrong type.
/// </summary>
public static class SaveCheck
{
    /// <summary>How far from the town's centre a built piece may stand (the town is a few hundred metres across).</summary>
    public const float WorldExtent = 10_000f;

    private const string Repair = " (repair it with `larkspan store set` or `store delete`)";

    /// <summary>Opens the save at <paramref name="file"/> and checks it; a refused save is closed again, untouched.</summary>
    public static KeyValueStore Open(string file) =>
        KeyValueStore.Open(file, check: store => Problem(store) is { } problem ? "damaged Larkspan save: " + problem + "; the save is left as it was" + Repair : null);

    /// <summary>What is wrong with the first bad key, or null when every known key holds what it may.</summary>
    public static string? Problem(KeyValueStore store)
    {
        foreach (var e in store.Entries())
        {
            var rule = RuleFor(e.Key);
            if (rule == null)
            {
                // No key of the game holds a NaN or an infinity; one that does would reach the physics.
                if (e.Kind == StoreValueKind.Float && !float.IsFinite(e.FloatValue)) return $"key '{e.Key}' holds {Show(e.FloatValue)}, not a finite number";
                continue;
            }
            var (kind, check) = rule.Value;
            if (e.Kind != kind) return $"key '{e.Key}' holds {KeyValueStore.KindName(e.Kind)}, not {KeyValueStore.KindName(kind)}";
            var why = kind switch
            {
                StoreValueKind.Int => check(e.IntValue),
                StoreValueKind.Float => float.IsFinite(e.FloatValue) ? check(e.FloatValue) : "not a finite number",
                _ => null,
            };
            if (why != null) return $"key '{e.Key}' holds {Show(e)}, {why}";
        }
        return null;
    }

    private static string Show(StoreEntry e) => e.Kind == StoreValueKind.Int ? e.IntValue.ToString(CultureInfo.InvariantCulture) : Show(e.FloatValue);

    private static string Show(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static readonly Func<double, string?> Any = _ => null;

    private static Func<double, string?> Between(double min, double max) =>
        v => v >= min && v <= max ? null : $"outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    private static readonly Dictionary<string, (StoreValueKind, Func<double, string?>)> Exact = new(StringComparer.Ordinal)
    {
        ["Money"] = (StoreValueKind.Int, Any),
        ["Experience"] = (StoreValueKind.Int, Any),
        ["Day"] = (StoreValueKind.Int, Between(0, int.MaxValue)),
        ["Difficulty"] = (StoreValueKind.Int, Any),
        ["Music"] = (StoreValueKind.Int, Any),
        ["UnlockLevel"] = (StoreValueKind.Int, Any),
        ["FirstTime"] = (StoreValueKind.Int, Any),
        ["FirstTimeJump"] = (StoreValueKind.Int, Any),
        [SellerScript.MetKey] = (StoreValueKind.Int, Any),
        [DisplaySettings.FullscreenKey] = (StoreValueKind.Int, Any),
        [DisplaySettings.VSyncKey] = (StoreValueKind.Int, Any),
        [DisplaySettings.FrameRateCapKey] = (StoreValueKind.Int, Any),
        [LookInversion.Key] = (StoreValueKind.Int, Any),
        [WorldState.VersionKey] = (StoreValueKind.Int, v => v == WorldState.Version ? null
            : v > WorldState.Version ? $"a world format newer than this build's {WorldState.Version}"
            : $"not a world format this build knows (it writes {WorldState.Version})"),
        ["MouseSensivity"] = (StoreValueKind.Float, Between(0, 100)),
        [DisplaySettings.FieldOfViewKey] = (StoreValueKind.Float, Between(1, 179)),
        [MusicSetting.MasterVolumeKey] = (StoreValueKind.Float, Between(0, 10)),
        ["ProfileName"] = (StoreValueKind.String, Any),
        [KeyBindings.InteractKey] = (StoreValueKind.String, Any),
        [KeyBindings.RepairKey] = (StoreValueKind.String, Any),
        [KeyBindings.GrabKey] = (StoreValueKind.String, Any),
    };

    // A prefix followed by a task ID.
    private static readonly (string Prefix, Func<double, string?> Check)[] TaskKeys =
    {
        ("Task_Amount", Between(0, int.MaxValue)),
        ("TaskAssigned", Any),
        ("TaskPending", Any),
        ("Task", Any),
    };

    private static readonly string[] PieceAxes = { "_PosX", "_PosY", "_PosZ", "_RotX", "_RotY", "_RotZ", "_ScaleX", "_ScaleY", "_ScaleZ" };

    private static (StoreValueKind, Func<double, string?>)? RuleFor(string key)
    {
        if (Exact.TryGetValue(key, out var exact)) return exact;
        if (key.StartsWith("World", StringComparison.Ordinal) && key.Contains('/')) return (StoreValueKind.Int, Any);
        foreach (var (prefix, check) in TaskKeys)
            if (key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal) && IsId(key.AsSpan(prefix.Length)))
                return (StoreValueKind.Int, check);
        if (key.EndsWith("_Count", StringComparison.Ordinal)) return (StoreValueKind.Int, Between(-1, int.MaxValue));
        if (key.EndsWith("_Health", StringComparison.Ordinal) && EndsInSlot(key, "_Health".Length)) return (StoreValueKind.Int, Any);
        foreach (var axis in PieceAxes)
        {
            if (!key.EndsWith(axis, StringComparison.Ordinal) || !EndsInSlot(key, axis.Length)) continue;
            return axis[1] switch
            {
                'P' => (StoreValueKind.Float, Between(-WorldExtent, WorldExtent)),
                'R' => (StoreValueKind.Float, Between(-36_000, 36_000)),
                _ => (StoreValueKind.Float, Between(0.001, 1_000)),
            };
        }
        return null;
    }

    private static bool IsId(ReadOnlySpan<char> s)
    {
        if (s.Length > 0 && s[0] == '-') s = s[1..];
        return s.Length > 0 && s.IndexOfAnyExceptInRange('0', '9') < 0;
    }

    // A piece name, then a slot number, then the suffix.
    private static bool EndsInSlot(string key, int suffix) => key.Length > suffix + 1 && char.IsAsciiDigit(key[key.Length - suffix - 1]);
}
