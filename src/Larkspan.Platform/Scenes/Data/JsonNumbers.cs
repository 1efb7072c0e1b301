using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// JSON numbers as finite floats. The JSON reader turns 1e309 into infinity (and 1e39 overflows a float), which
/// must stop at the loader: an infinite size or position only fails later, deep in physics or drawing.
/// </summary>
public static class JsonNumbers
{
    public static bool TryGetFinite(JsonElement e, out float value)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number) return false;
        value = e.GetSingle();
        return float.IsFinite(value);
    }

    public static bool TryGetFinite(JsonElement e, out double value)
    {
        value = 0d;
        if (e.ValueKind != JsonValueKind.Number) return false;
        value = e.GetDouble();
        return double.IsFinite(value);
    }
}
