using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>How every content file is read: strict UTF-8, JSON with comments and trailing commas, no repeated keys.</summary>
public static class ContentText
{
    /// <summary>Comments and trailing commas are for people; a key given twice is a slip (the second silently won).</summary>
    public static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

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
            using var doc = JsonDocument.Parse(bytes, Options);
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
