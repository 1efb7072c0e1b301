/*
 * Turns clip JSON into a ready AnimationClip, checking each value before it is used. Load reads a
 * file's bytes and hands the text to Parse, which opens the JSON document and passes its root to
 * FromElement, where the clip is built. Text and elements thus share one set of rules. A fault in
 * the content raises AnimationDataException at once, so a caller gets a whole clip or none.
 */
using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Animation;

/// <summary>
/// Reads clips from JSON: <c>{"name", "length"?, "wrap"?: "Once|Loop|PingPong|ClampForever",
/// "curves": [{"path"?: "Child/Part", "property": "localEulerAngles.y", "interpolation"?: "Linear|Smooth|Constant",
/// "keys": [[time, value], ...]}]}</c>. Errors name the file and the fault.
/// </summary>
public static class AnimationClipLoader
{
    public static AnimationClip Load(string path)
    {
        // The bytes are kept so that their encoding can be checked before decoding: GetString
        // would quietly put replacement characters in place of malformed UTF-8.
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); ContentText.Read(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AnimationDataException(path, $"cannot read the clip file ({ex.Message})", ex);
        }
        if (ContentText.Utf8Problem(bytes, out var line) is { } notUtf8) throw new AnimationDataException(path, $"{notUtf8}, line {line}");
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), path);
    }

    public static AnimationClip Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = ContentText.Parse(json); }
        catch (JsonException ex) { throw new AnimationDataException(file, $"not valid JSON (line {ex.LineNumber + 1}): {ContentText.Describe(ex)}", ex); }
        // The name falls back to the file's own, so "door/open.json" without a "name" gives
        // "open". The document can be disposed here because the clip keeps strings and numbers, no
        // JSON elements.
        using (doc) return FromElement(doc.RootElement, file, Path.GetFileNameWithoutExtension(file));
    }

    internal static AnimationClip FromElement(JsonElement root, string file, string defaultName)
    {
        // TryGetProperty throws InvalidOperationException on anything but an object, so the kind
        // is tested first, here and for each curve.
        if (root.ValueKind != JsonValueKind.Object) throw new AnimationDataException(file, "a clip must be a JSON object");
        var name = root.TryGetProperty("name", out var n) ? (n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new AnimationDataException(file, "'name' must be a string")) : defaultName;
        var wrap = WrapMode.Once;
        // A missing "wrap" leaves Once. Names are matched case-sensitively, and "Default" is
        // refused although it parses, since a clip has nothing further to defer to.
        if (root.TryGetProperty("wrap", out var w) && (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), false, out wrap) || wrap == WrapMode.Default))
            throw new AnimationDataException(file, $"'wrap' must be Once, Loop, PingPong or ClampForever (got {w.GetRawText()})");
        var clip = new AnimationClip(name, wrap);
        if (!root.TryGetProperty("curves", out var curves) || curves.ValueKind != JsonValueKind.Array)
            throw new AnimationDataException(file, "'curves' must be an array of curves");
        var i = 0;
        foreach (var c in curves.EnumerateArray())
        {
            // Counts from 0, so "curve 2" in a message is the third entry of the array.
            var where = $"curve {i}";
            if (c.ValueKind != JsonValueKind.Object) throw new AnimationDataException(file, $"{where} must be an object");
            var path = "";
            if (c.TryGetProperty("path", out var p))
                path = p.ValueKind == JsonValueKind.String ? p.GetString()! : throw new AnimationDataException(file, $"{where}: 'path' must be a string (got {p.GetRawText()})");
            if (!c.TryGetProperty("property", out var prop) || prop.ValueKind != JsonValueKind.String)
                throw new AnimationDataException(file, $"{where} has no 'property'");
            var interp = CurveInterpolation.Linear;
            if (c.TryGetProperty("interpolation", out var ip) && (ip.ValueKind != JsonValueKind.String || !Enum.TryParse(ip.GetString(), false, out interp)))
                throw new AnimationDataException(file, $"{where}: 'interpolation' must be Linear, Smooth or Constant (got {ip.GetRawText()})");
            // The curve constructor refuses an empty list too, but testing here lets the message
            // name the property.
            if (!c.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0)
                throw new AnimationDataException(file, $"{where} ('{prop.GetString()}') needs a non-empty 'keys' array of [time, value]");
            var list = new List<Keyframe>();
            foreach (var k in keys.EnumerateArray())
            {
                // The length test must come before k[0] and k[1], which throw when out of range.
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2
                    || !JsonNumbers.TryGetFinite(k[0], out float time) || !JsonNumbers.TryGetFinite(k[1], out float value))
                    throw new AnimationDataException(file, $"{where} ('{prop.GetString()}'): key {k.GetRawText()} is not [time, value] of finite numbers within ±100000");
                list.Add(new Keyframe(time, value));
            }
            // Keys may come in any order, as the curve sorts them; two at the same time raise
            // ArgumentException, rethrown here with file and curve index. A later entry with the
            // same path and property replaces the earlier one.
            try { clip.SetCurve(path, prop.GetString()!, new AnimationCurve(list, interp)); }
            catch (ArgumentException ex) { throw new AnimationDataException(file, $"{where}: {ex.Message}", ex); }
            i++;
        }
        // Without "length" the clip ends at its latest key. With keys up to 1.5, a "length" of 2
        // holds the last pose for half a second more; 0 is accepted.
        if (root.TryGetProperty("length", out var len))
        {
            if (!JsonNumbers.TryGetFinite(len, out float length) || length < 0) throw new AnimationDataException(file, "'length' must be a finite number of seconds, 0 to 100000");
            clip.Length = length;
        }
        return clip;
    }
}
