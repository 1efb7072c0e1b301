using System.Numerics;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Reads the settings object a field converter takes (a mesh's <c>{"shape": "sphere", "radius": 0.2}</c>) as strictly
/// as the loader reads components: a key it does not know, a value of the wrong type, and a number that is not finite
/// or out of range are <see cref="SceneDataException"/>s naming the file, object, component and <c>Field.key</c>.
/// </summary>
public readonly struct StrictObjectReader
{
    private readonly JsonElement _obj;
    private readonly SceneLoadContext _ctx;

    /// <param name="obj">A JSON object; anything else is an error naming <paramref name="what"/>.</param>
    /// <param name="what">What the object describes, for messages ("mesh", "material").</param>
    /// <param name="keys">The keys it may hold.</param>
    public StrictObjectReader(JsonElement obj, SceneLoadContext ctx, string what, params string[] keys)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw ctx.Error($"a {what} here is an object, not {Describe(obj)}");
        _obj = obj;
        _ctx = ctx;
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0)
                throw ctx.MemberError(p.Name, $"unknown {what} key '{p.Name}' (a {what} here has {string.Join(", ", keys)})");
    }

    public bool Has(string key) => _obj.TryGetProperty(key, out _);

    public SceneDataException Error(string key, string detail) => _ctx.MemberError(key, detail);

    public string? String(string key)
    {
        if (!_obj.TryGetProperty(key, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Wrong(key, "a string", v);
    }

    public bool Bool(string key, bool fallback)
    {
        if (!_obj.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Wrong(key, "true or false", v),
        };
    }

    /// <summary>A finite number in <paramref name="min"/>..<paramref name="max"/>; <paramref name="fallback"/> when absent.</summary>
    public float Float(string key, float fallback, float min, float max)
    {
        if (!_obj.TryGetProperty(key, out var v)) return fallback;
        if (!JsonNumbers.TryGetFinite(v, out float f)) throw Wrong(key, JsonNumbers.Expected, v);
        return f >= min && f <= max ? f : throw Error(key, $"{f} is out of range ({Range(min, max)})");
    }

    public int Int(string key, int fallback, int min, int max)
    {
        if (!_obj.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Wrong(key, "a whole number", v);
        return i >= min && i <= max ? i : throw Error(key, $"{i} is out of range ({min} to {max})");
    }

    /// <summary>[x, y] of finite numbers.</summary>
    public Vector2 Vector2(string key, Vector2 fallback)
    {
        if (!_obj.TryGetProperty(key, out var v)) return fallback;
        Span<float> f = stackalloc float[2];
        return Floats(v, f) ? new Vector2(f[0], f[1]) : throw Wrong(key, "[u, v] finite numbers", v);
    }

    /// <summary>[x, y, z] of finite numbers, or one number for all three.</summary>
    public Vector3 Vector3(string key, Vector3 fallback)
    {
        if (!_obj.TryGetProperty(key, out var v)) return fallback;
        if (JsonNumbers.TryGetFinite(v, out float one)) return new Vector3(one);
        Span<float> f = stackalloc float[3];
        return Floats(v, f) ? new Vector3(f[0], f[1], f[2]) : throw Wrong(key, "[x, y, z] finite numbers or one finite number", v);
    }

    public bool TryGet(string key, out JsonElement value) => _obj.TryGetProperty(key, out value);

    private static bool Floats(JsonElement e, Span<float> into)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != into.Length) return false;
        var i = 0;
        foreach (var item in e.EnumerateArray())
            if (!JsonNumbers.TryGetFinite(item, out into[i++])) return false;
        return true;
    }

    private SceneDataException Wrong(string key, string expected, JsonElement got) => Error(key, $"expected {expected}, got {Describe(got)}");

    private static string Range(float min, float max) =>
        max == float.MaxValue ? $"at least {min}" : min == float.MinValue ? $"at most {max}" : $"{min} to {max}";

    internal static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ => e.GetRawText(),
    };
}
