using System.Text;
using System.Text.Json;

namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// Writes what a player would notice as JSON lines: {"frame": N, "time": SECONDS, "event": KIND, ...}.
/// Only exists when a run asks for a trace, so callers reach it through the engine and skip it when absent.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    // A trace is read by people and scripts, not embedded in HTML: keep "+" and accents as they are.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Engine _engine;
    private readonly TextWriter _out;
    private readonly Dictionary<string, string> _lastByKey = new();

    public TraceWriter(Engine engine, TextWriter output)
    {
        _engine = engine;
        _out = output;
    }

    public static TraceWriter Open(Engine engine, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new TraceWriter(engine, new StreamWriter(path, false, new UTF8Encoding(false)) { AutoFlush = true });
    }

    /// <summary>Writes an event; fields are name/value pairs (strings, numbers, bools, null, or objects by their text).</summary>
    public void Emit(string kind, params ReadOnlySpan<TraceField> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", _engine.Time.FrameCount);
            w.WriteNumber("time", Math.Round(_engine.Time.ElapsedAsDouble, 4));
            w.WriteString("event", kind);
            foreach (var f in fields) f.WriteTo(w);
            w.WriteEndObject();
        }
        if (Failure != null) return;
        try
        {
            _out.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
        }
        catch (IOException ex)
        {
            // A trace is for watching a run, never a reason to stop it: the run ends by saying so instead.
            Failure = ex.Message;
        }
    }

    /// <summary>Why the trace could not be written (a full disk, /dev/full), or null while it can.</summary>
    public string? Failure { get; private set; }

    /// <summary>Writes the event only when its text differs from the last one written under the same key.</summary>
    public void EmitIfChanged(string key, string kind, params ReadOnlySpan<TraceField> fields)
    {
        var texts = new string[fields.Length];
        for (var i = 0; i < fields.Length; i++) texts[i] = fields[i].ToString();
        var sig = string.Join("\u001f", texts);
        if (_lastByKey.TryGetValue(key, out var last) && last == sig) return;
        _lastByKey[key] = sig;
        Emit(kind, fields);
    }

    public void Dispose()
    {
        try { _out.Dispose(); }
        catch (IOException ex) { Failure ??= ex.Message; }
    }
}
