using System.Diagnostics;

namespace Larkspan.Platform.Scenes;

/// <summary>Loads scenes by name or build index, at once (next frame) or in the background with held activation.</summary>
/// <remarks>
/// Background loads advance by frame count unless <see cref="TimedBackgroundLoads"/> is on (the window host): then
/// files are parsed on a worker and objects built in wall-clock slices, which no two runs share.
/// </remarks>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private SceneLoadOperation? _pending;
    private readonly List<SceneLoadOperation> _background = new();

    /// <summary>Time given to building a background scene each frame when <see cref="TimedBackgroundLoads"/> is on.</summary>
    public TimeSpan BuildSliceBudget { get; set; } = TimeSpan.FromMilliseconds(6);

    /// <summary>
    /// Off (the default, headless): a background load parses its files on the game thread in the frame after it was
    /// asked for, then builds <see cref="BuildStepsPerFrame"/> steps a frame, so it completes at the same frame every
    /// run. On (the window): parsing on a worker, building in slices of <see cref="BuildSliceBudget"/>.
    /// </summary>
    public bool TimedBackgroundLoads { get; set; }

    /// <summary>Build steps (a few objects or one component each) per frame of a frame-counted background load.</summary>
    public int BuildStepsPerFrame { get; set; } = 64;

    internal SceneManager(Engine engine) => _engine = engine;

    public ISceneSource? Source { get; set; }
    public Scene? ActiveScene { get; private set; }

    /// <summary>Raised after a scene's components were created and before they start.</summary>
    public event Action<Scene>? SceneLoaded;

    public BuildEntry Resolve(string name) =>
        RequireSource().BuildList.ByName(name) ?? throw new ArgumentException($"no scene named '{name}' in the build list");

    public BuildEntry Resolve(int index) =>
        RequireSource().BuildList.ByIndex(index) ?? throw new ArgumentException($"no scene with build index {index}");

    private ISceneSource RequireSource() => Source ?? throw new InvalidOperationException("no scene source set");

    /// <summary>Replaces the active scene at the start of the next frame.</summary>
    public void LoadScene(string name) => LoadScene(Resolve(name));
    public void LoadScene(int buildIndex) => LoadScene(Resolve(buildIndex));

    public void LoadScene(BuildEntry entry)
    {
        _pending = new SceneLoadOperation(entry);
        // Parsing needs nothing of the engine: with a window, it runs on a worker until the next frame needs it.
        if (TimedBackgroundLoads || PrepareAhead)
        {
            var source = RequireSource();
            _pending.Prepared = Task.Run(() => source.Prepare(entry));
        }
    }

    /// <summary>Replaces the active scene at the start of the next frame with one whose files were parsed already (by <see cref="ISceneSource.Prepare"/> of this source).</summary>
    public void LoadScene(BuildEntry entry, object prepared) => _pending = new SceneLoadOperation(entry) { Prepared = Task.FromResult(prepared) };

    /// <summary>
    /// Builds the scene given to <see cref="LoadScene(BuildEntry)"/> now, so the next frame only activates it
    /// (start-up does this on a worker while the window opens: building wakes nothing).
    /// </summary>
    public void BuildPending()
    {
        if (_pending is { Built: false } op) BuildNow(op);
    }

    /// <summary>The objects of the scene <see cref="BuildPending"/> built, not yet woken (none otherwise).</summary>
    public IReadOnlyList<SceneObject> BuiltAheadRoots => _pending is { Built: true, Builder: { } b } ? b.Roots : Array.Empty<SceneObject>();

    /// <summary>Parse scenes given to <see cref="LoadScene(BuildEntry)"/> on a worker even without <see cref="TimedBackgroundLoads"/> (start-up, before the window exists).</summary>
    public bool PrepareAhead { get; set; }

    public SceneLoadOperation LoadSceneAsync(string name) => LoadSceneAsync(Resolve(name));
    public SceneLoadOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(Resolve(buildIndex));

    public SceneLoadOperation LoadSceneAsync(BuildEntry entry)
    {
        var source = RequireSource();
        var op = new SceneLoadOperation(entry);
        if (TimedBackgroundLoads) op.Prepared = Task.Run(() => source.Prepare(entry));
        _background.Add(op);
        return op;
    }

    /// <summary>Loads a scene now, outside the frame loop (host start-up and tests).</summary>
    public Scene LoadImmediately(string name)
    {
        _engine.MakeCurrent();
        return Activate(BuildNow(new SceneLoadOperation(Resolve(name))));
    }

    /// <summary>Replaces the active scene with a new empty one at once (tests, tools and code-built scenes).</summary>
    public Scene CreateEmptyScene(string name, int buildIndex = -1)
    {
        _engine.MakeCurrent();
        var op = new SceneLoadOperation(new BuildEntry(buildIndex, name, Array.Empty<string>(), ""));
        op.Builder = new SceneBuilder(_engine, op.Entry);
        op.Built = true;
        return Activate(op);
    }

    /// <summary>Called by the engine at the start of each frame.</summary>
    internal void Tick()
    {
        if (_pending != null)
        {
            var op = _pending;
            _pending = null;
            Activate(op.Built ? op : BuildNow(op));
        }
        for (var i = 0; i < _background.Count; i++)
        {
            var op = _background[i];
            if (!Advance(op)) continue;
            if (!op.AllowSceneActivation) continue;
            _background.RemoveAt(i);
            Activate(op);
            op.Progress = 1f;
            op.IsDone = true;
            op.RaiseCompleted();
            // One activation per frame keeps the order of two loads.
            break;
        }
    }

    private SceneLoadOperation BuildNow(SceneLoadOperation op)
    {
        var source = RequireSource();
        // A parse error from a worker comes out here, on the game thread, as it would have from a parse here.
        var prepared = op.Prepared != null ? op.Prepared.GetAwaiter().GetResult() : source.Prepare(op.Entry);
        op.Builder = new SceneBuilder(_engine, op.Entry);
        var steps = source.Build(prepared, op.Builder);
        while (steps.MoveNext()) { }
        op.Built = true;
        return op;
    }

    /// <summary>Builds a background scene for one frame's share; true once it is fully built.</summary>
    private bool Advance(SceneLoadOperation op)
    {
        if (op.Built) return true;
        if (op.Steps == null)
        {
            object prepared;
            if (op.Prepared == null)
            {
                // Frame-counted: parsing takes this frame, building starts with the next.
                prepared = RequireSource().Prepare(op.Entry);
                op.Builder = new SceneBuilder(_engine, op.Entry);
                op.Steps = RequireSource().Build(prepared, op.Builder);
                op.Progress = 0.1f;
                return false;
            }
            if (!op.Prepared.IsCompleted)
            {
                op.Progress = 0.1f;
                return false;
            }
            // Rethrows a parse error on the game thread, where the host reports it.
            prepared = op.Prepared.GetAwaiter().GetResult();
            op.Builder = new SceneBuilder(_engine, op.Entry);
            op.Steps = RequireSource().Build(prepared, op.Builder);
        }
        if (!TimedBackgroundLoads)
        {
            for (var i = 0; i < BuildStepsPerFrame; i++)
                if (!StepBuild(op)) return true;
            return false;
        }
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < BuildSliceBudget)
            if (!StepBuild(op)) return true;
        return false;
    }

    /// <summary>One build step; false once the scene is fully built.</summary>
    private static bool StepBuild(SceneLoadOperation op)
    {
        if (!op.Steps!.MoveNext())
        {
            op.Built = true;
            op.Progress = 0.9f;
            return false;
        }
        // Clamped: 0.1 + 0.8 rounds to just above 0.9, the mark of a built scene.
        op.Progress = Math.Min(0.9f, 0.1f + 0.8f * Math.Clamp(op.Steps.Current, 0f, 1f));
        return true;
    }

    private Scene Activate(SceneLoadOperation op)
    {
        var old = ActiveScene;
        if (old != null) _engine.UnloadScene(old);
        var scene = new Scene(_engine, op.Entry.Name, op.Entry.Index);
        ActiveScene = scene;
        var roots = op.Builder!.Roots;
        foreach (var r in roots) scene.AddUnawakened(r);
        scene.IsLoaded = true;
        foreach (var r in roots) r.AwakeTree();
        SceneLoaded?.Invoke(scene);
        return scene;
    }
}
