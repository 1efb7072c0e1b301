/*
 * Checks GameEvents with and without a trace. With no TraceWriter set, emitting must allocate
 * nothing; with one set as an engine service, the calls must give exact lines of JSON. The
 * constructor builds a lamp under a street, and the lamp's Teller is the source of each event. The
 * engine is never stepped, so the expected lines all carry frame 0 and time 0.
 */
namespace Larkspan.Tests.Game;

/// <summary>Trace events: free while no trace is open (they fire during ordinary play), and written the same way for each kind of value.</summary>
public sealed class GameEventsTests : IDisposable
{
    private enum Weather { Dry, Rain }

    private sealed class Teller : Behaviour { }

    private readonly Engine _engine = new();
    private readonly SceneObject _lamp = new("Lamp");
    private readonly Teller _teller;

    public GameEventsTests()
    {
        var street = new SceneObject("Street");
        // The parent makes the lamp's path "Street/Lamp", the form in which an object is written
        // as a value.
        _lamp.Transform.SetParent(street.Transform);
        _teller = _lamp.AddComponent<Teller>();
        _engine.Scenes.CreateEmptyScene("Town").Add(street);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The numbers show the rounding: 0.12345 is written as 0.1235 and 2.0000049 as 2. The string
    /// holds a quote that must be escaped and an accented letter that must stay as it is.
    /// </summary>
    private void EveryKind()
    {
        GameEvents.Emit(_teller, "kinds", ("i", 3), ("l", 5L), ("f", 0.12345f), ("d", 2.0000049), ("b", false),
            ("s", "a+é \"q\""), ("n", (string?)null), ("e", Weather.Rain), ("o", _lamp));
    }

    [Fact]
    public void Events_with_no_trace_open_allocate_nothing()
    {
        // Created outside the measured action, so that its own allocation is not counted.
        var values = new PlayerValues { Money = 12, Experience = 3 };
        Assert.Equal(0, Allocations.SteadyState(() =>
        {
            GameEvents.Emit(_teller, "weather", ("rain", true));
            GameEvents.Emit(_teller, "prompt", ("text", "Yard Bin"));
            GameEvents.Emit(_teller, "door", ("door", _lamp), ("state", "refused"), ("key", 4));
            GameEvents.Emit(_teller, "equipment", ("name", "Lathe"), ("slot", 2), ("health", 0.5f));
            GameEvents.EmitIfChanged(_teller, "clock", ("day", 2L), ("hour", 6.5));
            GameEvents.Wallet(_teller, values);
        }));
    }

    [Fact]
    public void Each_kind_of_value_is_written_as_json_and_repeats_are_skipped_by_text()
    {
        var text = new StringWriter();
        _engine.SetService(new TraceWriter(_engine, text));
        EveryKind();
        var values = new PlayerValues { Money = 12, Experience = 3 };
        GameEvents.Wallet(_teller, values);
        GameEvents.Wallet(_teller, values);
        values.Money = -4;
        GameEvents.Wallet(_teller, values);
        GameEvents.EmitIfChanged(_teller, "lean", ("x", 0f));
        // 0 and -0 are equal as floats but differ as text, so this one is written and only the
        // third call is skipped.
        GameEvents.EmitIfChanged(_teller, "lean", ("x", -0f));
        GameEvents.EmitIfChanged(_teller, "lean", ("x", -0f));

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        const string frame = "{\"frame\":0,\"time\":0";
        Assert.Equal(new[]
        {
            frame + ",\"event\":\"kinds\",\"i\":3,\"l\":5,\"f\":0.1235,\"d\":2,\"b\":false,\"s\":\"a+é \\\"q\\\"\",\"n\":null,\"e\":\"Rain\",\"o\":\"Street/Lamp\"}",
            frame + ",\"event\":\"wallet\",\"money\":12,\"experience\":3}",
            frame + ",\"event\":\"wallet\",\"money\":-4,\"experience\":3}",
            frame + ",\"event\":\"lean\",\"x\":0}",
            frame + ",\"event\":\"lean\",\"x\":-0}",
        }, lines);
    }
}
