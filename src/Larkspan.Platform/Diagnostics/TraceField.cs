namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// One name/value pair of a trace event. Numbers and bools are held as they are, not boxed, so an event
/// built while no trace is open costs nothing; other objects (a scene object: its path) are written by their text when the event is.
/// A tuple such as <c>("price", 12)</c> converts to one.
/// </summary>
public readonly struct TraceField
{
    private readonly object? _ref;
    private readonly double _number;
    private readonly long _integer;
    private readonly Kind _kind;

    private enum Kind : byte { Object, Bool, Int, Long, Float, Double }

    public string Name { get; }

    private TraceField(string name, Kind kind, object? reference = null, long integer = 0, double number = 0)
    {
        Name = name;
        _kind = kind;
        _ref = reference;
        _integer = integer;
        _number = number;
    }

    public static implicit operator TraceField((string Name, string? Value) f) => new(f.Name, Kind.Object, f.Value);
    public static implicit operator TraceField((string Name, object? Value) f) => new(f.Name, Kind.Object, f.Value);
    public static implicit operator TraceField((string Name, bool Value) f) => new(f.Name, Kind.Bool, integer: f.Value ? 1 : 0);
    public static implicit operator TraceField((string Name, int Value) f) => new(f.Name, Kind.Int, integer: f.Value);
    public static implicit operator TraceField((string Name, long Value) f) => new(f.Name, Kind.Long, integer: f.Value);
    public static implicit operator TraceField((string Name, float Value) f) => new(f.Name, Kind.Float, number: f.Value);
    public static implicit operator TraceField((string Name, double Value) f) => new(f.Name, Kind.Double, number: f.Value);

    /// <summary>The value as text, the way <see cref="object.ToString"/> gives it ("" for null).</summary>
    public override string ToString() => _kind switch
    {
        Kind.Bool => (_integer != 0).ToString(),
        Kind.Int => ((int)_integer).ToString(),
        Kind.Long => _integer.ToString(),
        Kind.Float => ((float)_number).ToString(),
        Kind.Double => _number.ToString(),
        _ => _ref?.ToString() ?? "",
    };

    internal void WriteTo(System.Text.Json.Utf8JsonWriter w)
    {
        switch (_kind)
        {
            case Kind.Bool: w.WriteBoolean(Name, _integer != 0); break;
            case Kind.Int:
            case Kind.Long: w.WriteNumber(Name, _integer); break;
            case Kind.Float:
            case Kind.Double: w.WriteNumber(Name, Math.Round(_number, 4)); break;
            default:
                switch (_ref)
                {
                    case null: w.WriteNull(Name); break;
                    case string s: w.WriteString(Name, s); break;
                    case bool b: w.WriteBoolean(Name, b); break;
                    case int i: w.WriteNumber(Name, i); break;
                    case long l: w.WriteNumber(Name, l); break;
                    case float f: w.WriteNumber(Name, Math.Round(f, 4)); break;
                    case double d: w.WriteNumber(Name, Math.Round(d, 4)); break;
                    default: w.WriteString(Name, _ref.ToString()); break;
                }
                break;
        }
    }
}
