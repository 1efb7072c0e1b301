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

    /// <summary>Writes an event; fields are name/value pairs (strings, numbers, bools, null).</summary>
    public void Emit(string kind, params (string Name, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", _engine.Time.FrameCount);
            w.WriteNumber("time", Math.Round(_engine.Time.ElapsedAsDouble, 4));
            w.WriteString("event", kind);
            foreach (var (name, value) in fields) WriteValue(w, name, value);
            w.WriteEndObject();
        }
        _out.WriteLine(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    /// <summary>Writes the event only when its text differs from the last one written under the same key.</summary>
    public void EmitIfChanged(string key, string kind, params (string Name, object? Value)[] fields)
    {
        var sig = string.Join("\u001f", fields.Select(f => f.Value?.ToString() ?? ""));
        if (_lastByKey.TryGetValue(key, out var last) && last == sig) return;
        _lastByKey[key] = sig;
        Emit(kind, fields);
    }

    private static void WriteValue(Utf8JsonWriter w, string name, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(name); break;
            case string s: w.WriteString(name, s); break;
            case bool b: w.WriteBoolean(name, b); break;
            case int i: w.WriteNumber(name, i); break;
            case long l: w.WriteNumber(name, l); break;
            case float f: w.WriteNumber(name, Math.Round(f, 4)); break;
            case double d: w.WriteNumber(name, Math.Round(d, 4)); break;
            case Enum e: w.WriteString(name, e.ToString()); break;
            default: w.WriteString(name, value.ToString()); break;
        }
    }

    public void Dispose() => _out.Dispose();
}
