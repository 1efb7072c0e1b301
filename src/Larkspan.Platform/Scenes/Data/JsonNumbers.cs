using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// JSON numbers as finite floats of a sane size. The JSON reader turns 1e309 into infinity (and 1e39 overflows a
/// float), and a collider centred at 1e30 breaks the physics as surely: both must stop at the loader, not fail
/// later deep in physics or drawing. Nothing in a town is more than <see cref="Limit"/> in size, place or time.
/// </summary>
public static class JsonNumbers
{
    /// <summary>The largest magnitude a content number may have (100 km, or a day and more in seconds).</summary>
    public const double Limit = 100_000;

    /// <summary>What a number must be, for error messages.</summary>
    public const string Expected = "a finite number within ±100000";

    public static bool TryGetFinite(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number) return false;
        value = e.GetSingle();
        return float.IsFinite(value) && Math.Abs(value) <= Limit;
    }

    public static bool TryGetFinite(JsonElement e, out double value)
    {
        value = 0d;
        if (e.ValueKind != JsonValueKind.Number) return false;
        value = e.GetDouble();
        return double.IsFinite(value) && Math.Abs(value) <= Limit;
    }
}
