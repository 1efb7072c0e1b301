using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Scripting;

/// <summary>
/// Feeds an input script into the engine, as one more input source. Commands run at the start of a frame
/// until one waits; `tap` and `click` hold for one frame, `wait` counts unscaled time.
/// </summary>
public sealed class ScriptRunner : IInputSource
{
    private readonly InputScript _script;
    private readonly Engine _engine;
    private readonly HashSet<KeyCode> _held = new();
    private readonly List<KeyCode> _tapped = new();
    private readonly List<KeyCode> _releaseNext = new();
    private readonly Dictionary<string, float> _axes = new();
    private readonly float[] _pad = new float[4];
    private bool _padUsed;
    private int _next;
    private double _waitUntil = double.NegativeInfinity;
    private long _waitFrame = -1;

    public ScriptRunner(InputScript script, Engine engine)
    {
        _script = script;
        _engine = engine;
    }

    /// <summary>Every command has run, its taps are released and a last `wait` or `frames` has run to its end.</summary>
    public bool Finished =>
        _next >= _script.Commands.Count && _tapped.Count == 0 && _releaseNext.Count == 0
        && _engine.Time.UnscaledTime >= _waitUntil - 1e-6 && _engine.Time.FrameCount >= _waitFrame;

    /// <summary>Set when a command could not run (an object that is not there); the run ends with exit code 1.</summary>
    public string? Failure { get; private set; }

    /// <summary>Asked to save a screenshot by the host after this frame is drawn.</summary>
    public Action<string, Action<string>>? Screenshot { get; set; }

    public void Poll(InputFrame frame, InputState input)
    {
        _releaseNext.Clear();
        _releaseNext.AddRange(_tapped);
        _tapped.Clear();
        RunCommands();
        foreach (var k in _held) frame.HoldKey(k);
        foreach (var k in _tapped) frame.HoldKey(k);
        foreach (var (name, value) in _axes) frame.SetAxis(name, value);
        // A script that drives the pad plugs one in, through the same path as a real one.
        if (_padUsed)
        {
            frame.PadConnected = true;
            for (var i = 0; i < _pad.Length; i++) frame.SetPadAxis((PadAxis)i, _pad[i]);
        }
        // Delta axes are one-shot: a script "axis Mouse X 0.1" turns once.
        List<string>? oneShot = null;
        foreach (var name in _axes.Keys)
            if (InputState.IsDeltaAxis(InputState.AxisIndex(name))) (oneShot ??= new()).Add(name);
        if (oneShot != null) foreach (var n in oneShot) _axes.Remove(n);
    }

    private void RunCommands()
    {
        var time = _engine.Time;
        // Input is read before the frame's pending scene comes in: the first line waits for the first scene.
        if (_engine.ActiveScene is not { IsLoaded: true }) return;
        while (_next < _script.Commands.Count && Failure == null)
        {
            if (time.UnscaledTime < _waitUntil - 1e-6 || time.FrameCount < _waitFrame) return;
            var c = _script.Commands[_next++];
            switch (c.Verb)
            {
                case ScriptVerb.Wait:
                    _waitUntil = time.UnscaledTime + c.Number(0);
                    return;
                case ScriptVerb.Frames:
                    _waitFrame = time.FrameCount + int.Parse(c.Args[0]);
                    return;
                case ScriptVerb.KeyDown:
                    _held.Add(Key(c));
                    break;
                case ScriptVerb.KeyUp:
                    _held.Remove(Key(c));
                    break;
                case ScriptVerb.PadAxis:
                    _padUsed = true;
                    _pad[(int)Enum.Parse<PadAxis>(c.Args[0])] = c.Number(1);
                    break;
                case ScriptVerb.PadDown or ScriptVerb.PadUp:
                    _padUsed = true;
                    InputScript.TryPadButton(c.Args[0], out var padButton);
                    if (c.Verb == ScriptVerb.PadDown) _held.Add(padButton);
                    else _held.Remove(padButton);
                    break;
                case ScriptVerb.Tap:
                    _tapped.Add(Key(c));
                    // The key is up again next frame; later commands run then.
                    _waitFrame = time.FrameCount + 1;
                    return;
                case ScriptVerb.Click:
                    _tapped.Add(c.Args.Length == 1 && c.Args[0] == "right" ? KeyCode.Mouse1 : KeyCode.Mouse0);
                    _waitFrame = time.FrameCount + 1;
                    return;
                case ScriptVerb.Axis:
                    _axes[c.Args[0]] = c.Number(1);
                    break;
                case ScriptVerb.Look:
                    Actions(c)?.Look(c.Number(0), c.Number(1));
                    break;
                case ScriptVerb.Face:
                    if (Resolve(c) is { } faced) Actions(c)?.Face(faced);
                    break;
                case ScriptVerb.Goto:
                    if (Resolve(c) is { } target) Actions(c)?.Goto(target, c.Args.Length == 2 ? c.Number(1) : 1f);
                    break;
                case ScriptVerb.Press:
                    if (Resolve(c) is { } button && Actions(c) is { } actions)
                    {
                        var why = actions.Press(button);
                        if (why != null) Fail(c, why);
                    }
                    break;
                case ScriptVerb.PointAt:
                    if (Resolve(c) is { } widget)
                    {
                        var why = _engine.Module<UiSystem>().MovePointerTo(widget);
                        if (why != null) Fail(c, why);
                    }
                    // Hover shows first, as under a hand on the mouse; a click on the next line lands after it.
                    _waitFrame = time.FrameCount + 1;
                    return;
                case ScriptVerb.Screenshot:
                    Screenshot?.Invoke(c.Args[0], why => Fail(c, why));
                    // The picture is this frame's: what the script does next shows from the next frame on.
                    _waitFrame = time.FrameCount + 1;
                    return;
                case ScriptVerb.Quit:
                    _engine.Quit(0);
                    return;
            }
        }
    }

    private static KeyCode Key(ScriptCommand c)
    {
        InputScript.TryKey(c.Args[0], out var k);
        return k;
    }

    private IScriptActions? Actions(ScriptCommand c)
    {
        var a = _engine.GetService<IScriptActions>();
        if (a == null) Fail(c, "this scene has nothing that can carry out the command");
        return a;
    }

    private SceneObject? Resolve(ScriptCommand c)
    {
        var obj = _engine.Find(c.Args[0]);
        if (obj == null) Fail(c, $"no object '{c.Args[0]}' in scene {_engine.ActiveScene?.Name}");
        return obj;
    }

    private void Fail(ScriptCommand c, string why)
    {
        Failure = $"{_script.File}:{c.Line}: {why}";
        // Reported through Failure and the exit code; not a fault of the game's own to fail the frame on.
        Log.Write(LogLevel.Error, Failure, handled: true);
        _engine.Quit(1);
    }
}
