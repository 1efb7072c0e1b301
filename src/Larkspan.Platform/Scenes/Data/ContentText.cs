using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>How every content file is read: strict UTF-8, JSON with comments and trailing commas, no repeated keys.</summary>
public static class ContentText
{
    /// <summary>
    /// Comments and trailing commas are for people. A key given twice is a slip (the second silently won), refused by
    /// <see cref="Parse(ReadOnlyMemory{byte})"/>, not by the JSON library: its check seeds a hash from the system's
    /// cryptography, whose libraries took a start-up worker 15 ms to load while the window opened.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses content JSON; malformed text and a key given twice in one object throw <see cref="JsonException"/> with the line.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8)
    {
        var doc = JsonDocument.Parse(utf8, Options);
        try
        {
            ThrowOnRepeatedKey(utf8.Span);
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <inheritdoc cref="Parse(ReadOnlyMemory{byte})"/>
    public static JsonDocument Parse(string json) => Parse(System.Text.Encoding.UTF8.GetBytes(json));

    // Run on text that parsed, so the reader meets no syntax errors here.
    private static void ThrowOnRepeatedKey(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One set of keys per open object (null for an array or an object with no keys yet).
        var open = new List<HashSet<string>?>();
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                case JsonTokenType.StartArray:
                    open.Add(null);
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    open.RemoveAt(open.Count - 1);
                    break;
                case JsonTokenType.PropertyName:
                    var name = reader.GetString()!;
                    var keys = open[^1] ??= new HashSet<string>(StringComparer.Ordinal);
                    if (!keys.Add(name))
                    {
                        var at = (int)reader.TokenStartIndex;
                        var before = utf8[..at];
                        var line = before.Count((byte)'\n');
                        var column = at - (before.LastIndexOf((byte)'\n') + 1);
                        throw new JsonException($"Duplicate key '{name}' in one object.", null, line, column);
                    }
                    break;
            }
        }
    }

    /// <summary>Where the bytes stop being UTF-8 ("byte N", with its 1-based line), or null when they all are.</summary>
    public static string? Utf8Problem(ReadOnlySpan<byte> bytes, out int line)
    {
        line = 0;
        // The JSON reader only notices bad UTF-8 inside a string when that string is read, deep in binding.
        if (System.Text.Unicode.Utf8.IsValid(bytes)) return null;
        System.Text.Unicode.Utf8.ToUtf16(bytes, new char[bytes.Length], out var good, out _, replaceInvalidSequences: false);
        line = 1;
        foreach (var b in bytes[..good]) if (b == (byte)'\n') line++;
        return $"not valid UTF-8 text (byte {good})";
    }

    /// <summary>Parses a JSON file under content/; a missing or malformed file is a data error naming it.</summary>
    public static JsonElement ReadJson(string contentRoot, string file, string? missingWhat = null)
    {
        var full = Path.Combine(contentRoot, file);
        if (!System.IO.File.Exists(full)) throw new SceneDataException(file, $"{missingWhat ?? "file"} not found ({full})");
        var bytes = System.IO.File.ReadAllBytes(full);
        Read(full);
        if (Utf8Problem(bytes, out var badLine) is { } notUtf8) throw new SceneDataException(file, notUtf8, line: badLine);
        try
        {
            using var doc = Parse(bytes);
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            int? line = ex.LineNumber is { } n ? (int)n + 1 : null;
            throw new SceneDataException(file, "malformed JSON: " + Describe(ex), line: line, inner: ex);
        }
    }

    /// <summary>
    /// Raised with the full path of every content file read (on the thread that reads it), so the content check can
    /// tell which files nothing loads.
    /// </summary>
    public static event Action<string>? FileRead;

    internal static void Read(string fullPath) => FileRead?.Invoke(Path.GetFullPath(fullPath));

    /// <summary>A JSON reader's message without its position (the caller names the file and line its own way).</summary>
    public static string Describe(JsonException ex)
    {
        var message = ex.Message;
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
