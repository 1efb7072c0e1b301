/*
 * Holds the rules of a state machine as read-only data and checks that its names fit together.
 * Load reads a file and hands its text to Parse, which reads the parameters, then the states with
 * their clips, then the transitions, and passes all three to the constructor. The constructor
 * makes the cross-checks, so a controller built in code obeys the same rules as one from JSON.
 * Parse turns the malformed data and broken references it catches into an AnimationDataException
 * that carries the file name.
 */
using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Animation;

/// <summary>
/// Data rules for an <see cref="Animator"/>: parameters, states (each plays a clip) and transitions on parameter
/// conditions. JSON: <c>{"name", "parameters": [{"name", "type": "Float|Int|Bool|Trigger", "default"?}],
/// "defaultState"?, "states": [{"name", "clip", "speed"?}], "transitions": [{"from": "State|Any", "to",
/// "duration"?, "exitTime"?, "conditions": [{"parameter", "mode": "If|IfNot|Greater|Less|Equals|NotEqual", "threshold"?}]}]}</c>.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Throws ArgumentException when a transition, condition or default state uses a name that is
    /// not in the lists. The lists are kept as passed, not copied, so a caller that changes one
    /// afterwards gets no second check.
    /// </summary>
    public AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorStateInfo> states,
        IReadOnlyList<AnimatorTransition> transitions, string? defaultState = null)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        Transitions = transitions;
        // Without an explicit default the first state is used, so the order of the states matters.
        // With no states it stays null, which the last check lets through.
        DefaultState = defaultState ?? (states.Count > 0 ? states[0].Name : null);
        foreach (var t in transitions)
        {
            // "Any" is exempt only as a source. As a target it must be the name of a real state,
            // like any other.
            if (t.From != AnimatorTransition.AnyState && states.All(s => s.Name != t.From)) throw new ArgumentException($"transition from unknown state '{t.From}'");
            if (states.All(s => s.Name != t.To)) throw new ArgumentException($"transition to unknown state '{t.To}'");
            foreach (var c in t.Conditions)
                if (parameters.All(p => p.Name != c.Parameter)) throw new ArgumentException($"transition {t.From} -> {t.To} tests unknown parameter '{c.Parameter}'");
        }
        if (DefaultState != null && states.All(s => s.Name != DefaultState)) throw new ArgumentException($"default state '{DefaultState}' is not a state");
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorStateInfo> States { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; }
    public string? DefaultState { get; }

    /// <summary>Reads a controller file; clips are named and found through <paramref name="clipByName"/>.</summary>
    public static AnimatorController Load(string path, Func<string, AnimationClip> clipByName)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); ContentText.Read(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new AnimationDataException(path, $"cannot read the animator file ({ex.Message})", ex);
        }
        // Checked before decoding, because GetString would silently replace bad bytes with U+FFFD
        // and the mistake would surface later as an odd name.
        if (ContentText.Utf8Problem(bytes, out var line) is { } notUtf8) throw new AnimationDataException(path, $"{notUtf8}, line {line}");
        return Parse(System.Text.Encoding.UTF8.GetString(bytes), path, clipByName);
    }

    /// <summary>
    /// The file argument is not opened here. It labels errors and supplies the name when the JSON
    /// has none: "door.json" gives "door".
    /// </summary>
    public static AnimatorController Parse(string json, string file, Func<string, AnimationClip> clipByName)
    {
        try
        {
            using var doc = ContentText.Parse(json);
            var root = doc.RootElement;
            var name = Str(root, "name", false) ?? Path.GetFileNameWithoutExtension(file);
            var parameters = new List<AnimatorParameter>();
            foreach (var p in Arr(root, "parameters"))
            {
                var typeText = Str(p, "type", true)!;
                // The match is case-sensitive, so "float" is refused where "Float" is accepted.
                if (!Enum.TryParse<AnimatorParameterType>(typeText, false, out var type))
                    throw new FormatException($"parameter type '{typeText}' is not Float, Int, Bool or Trigger");
                parameters.Add(new AnimatorParameter(Str(p, "name", true)!, type, Num(p, "default") ?? 0f));
            }
            var states = new List<AnimatorStateInfo>();
            foreach (var s in Arr(root, "states"))
            {
                var clipName = Str(s, "clip", true)!;
                AnimationClip clip;
                // A clip that fails to load is reported with its state and clip name, and the
                // outer catch then adds the file. An AnimationDataException skips this rewording.
                try { clip = clipByName(clipName); }
                catch (Exception ex) when (ex is not AnimationDataException) { throw new FormatException($"state '{Str(s, "name", true)}': clip '{clipName}': {ex.Message}"); }
                states.Add(new AnimatorStateInfo(Str(s, "name", true)!, clip, Num(s, "speed") ?? 1f));
            }
            var transitions = new List<AnimatorTransition>();
            foreach (var t in Arr(root, "transitions"))
            {
                var conds = new List<AnimatorCondition>();
                foreach (var c in Arr(t, "conditions"))
                {
                    var modeText = Str(c, "mode", true)!;
                    if (!Enum.TryParse<AnimatorConditionMode>(modeText, false, out var mode))
                        throw new FormatException($"condition mode '{modeText}' is not If, IfNot, Greater, Less, Equals or NotEqual");
                    conds.Add(new AnimatorCondition(Str(c, "parameter", true)!, mode, Num(c, "threshold") ?? 0f));
                }
                // A missing exitTime stays null, which differs from 0: null means the transition
                // has no exit time to reach. A missing duration becomes 0.25 seconds.
                transitions.Add(new AnimatorTransition(Str(t, "from", true)!, Str(t, "to", true)!, conds, Num(t, "duration") ?? 0.25f, Num(t, "exitTime")));
            }
            // Built inside the try so that the constructor's ArgumentException also leaves with
            // the file name.
            return new AnimatorController(name, parameters, states, transitions, Str(root, "defaultState", false));
        }
        catch (JsonException ex) { throw new AnimationDataException(file, $"not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex); }
        catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException is among these because TryGetProperty throws it when an
            // element is not a JSON object.
            throw new AnimationDataException(file, ex.Message, ex);
        }
    }

    /// <summary>
    /// Optional covers only absence: a key that is present with another type, JSON null included,
    /// throws even when required is false.
    /// </summary>
    private static string? Str(JsonElement e, string key, bool required)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"'{key}' must be a string");
        return required ? throw new FormatException($"missing '{key}'") : null;
    }

    /// <summary>
    /// Null means the key is absent, so the caller picks the default with ??. An explicit 0
    /// survives: "speed": 0 gives 0, a missing speed gives 1.
    /// </summary>
    private static float? Num(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? (JsonNumbers.TryGetFinite(v, out float f) ? f : throw new FormatException($"'{key}' must be {JsonNumbers.Expected}")) : null;

    /// <summary>
    /// A missing key counts as an empty list, so a controller without parameters or transitions is
    /// valid. A present value that is not an array throws.
    /// </summary>
    private static IEnumerable<JsonElement> Arr(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return Array.Empty<JsonElement>();
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"'{key}' must be an array");
        return v.EnumerateArray().ToArray();
    }
}
