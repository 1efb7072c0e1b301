using System.Numerics;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Navigation;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;
using Larkspan.Platform.UI;

namespace Larkspan.App;

/// <summary>
/// A running game built one way for <c>larkspan</c>, the test fixtures and the benchmarks: an engine set up as the
/// game sets it up, on a store, with the shipped scenes, a headless or window host, and the trace and script asked for.
/// No scene is loaded yet.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly bool _ownsStore;

    private GameHost(Engine engine, KeyValueStore store, bool ownsStore, IHost host, TraceWriter? trace, ScriptRunner? script)
    {
        Engine = engine;
        Store = store;
        _ownsStore = ownsStore;
        Host = host;
        Trace = trace;
        Script = script;
        Store.SaveFailed += TellThePlayer;
    }

    /// <summary>A save the disk refused is the player's business: their progress is at risk until one goes through.</summary>
    private static void TellThePlayer(string why) => GameCanvas.Instance?.ShowWarningPanel("Progress cannot be saved! " + why, false);

    public Engine Engine { get; }
    public KeyValueStore Store { get; }
    public IHost Host { get; }

    /// <summary>The host as a headless one (null in a window), for stepping frames by hand.</summary>
    public HeadlessHost? Headless => Host as HeadlessHost;

    public TraceWriter? Trace { get; }
    public ScriptRunner? Script { get; }

    /// <summary>Builds the game; a window that cannot open throws <see cref="InvalidOperationException"/> with nothing left open.</summary>
    public static GameHost Create(GameHostOptions options) => Prepare(options).Open();

    /// <summary>
    /// The game as far as it goes without its host: the engine made and, for a window, its set-up (content, first
    /// scene, save) under way on a worker. Touches neither the window nor the sound device, so it may run on any
    /// thread while the one that will run the frames opens the window (<see cref="WindowHost.OpenAhead"/>).
    /// </summary>
    public static Pending Prepare(GameHostOptions options) => new(options);

    /// <summary>A game being set up; <see cref="Open"/> it on the thread that runs its frames.</summary>
    public sealed class Pending
    {
        private readonly GameHostOptions _options;
        private readonly Engine _engine;
        private readonly bool _ownsStore;
        private readonly Task? _setUp;
        private KeyValueStore? _store;
        private TraceWriter? _trace;

        internal Pending(GameHostOptions options)
        {
            _options = options;
            _ownsStore = options.Store == null || options.OwnsStore;
            _engine = new Engine(options.Seed) { HookErrors = options.HookErrors };
            _store = options.Store;
            if (options.Window)
            {
                // The set-up runs on a worker while the window opens (mostly waiting), so start-up pays for the
                // longer of the two, not both.
                _setUp = Task.Run(SetUp);
            }
        }

        // Everything up to the first scene's objects, waking none.
        private void SetUp()
        {
            var options = _options;
            var engine = _engine;
            engine.MakeCurrent();
            engine.Input.TouchMode = options.Touch;
            if (!float.IsFinite(options.ClockSpeed) || options.ClockSpeed <= 0f)
                throw new ArgumentOutOfRangeException(nameof(options), options.ClockSpeed, "the clock speed must be a positive finite number");
            engine.SetService(new ClockSettings(options.ClockSpeed));
            if (options.NavigationCache is { } navigation) engine.Module<NavigationModule>().Cache = new NavGridCache(navigation);
            foreach (var input in options.Inputs) engine.Input.AddSource(input);
            // The engine is configured while the content is still being read (it needs none of it).
            GameSetup.Configure(engine);
            var (scenes, firstScene) = options.ContentOpening is { } content
                ? content.GetAwaiter().GetResult()
                : (options.Scenes ?? GameApp.CreateSceneSource(), options.FirstScene);
            engine.Scenes.Source = scenes;
            if (firstScene is { } first)
            {
                // Built, not woken: nothing reads the save before the first frame.
                engine.Scenes.PrepareAhead = true;
                engine.Scenes.LoadScene(first);
                engine.Scenes.BuildPending();
                if (options.Window)
                {
                    var w = options.WindowOptions ?? new WindowOptions();
                    UiSystem.PrefetchAtlases(engine.Scenes.BuiltAheadRoots, new Vector2(w.Width, w.Height));
                }
            }
            _store ??= options.StoreOpening?.GetAwaiter().GetResult() ?? KeyValueStore.InMemory();
            engine.SetService(_store);
            if (options.Trace != null)
            {
                var t = _trace = TraceWriter.Open(engine, options.Trace);
                var s = _store;
                engine.SetService(t);
                s.Saved += () => t.Emit("save", ("keys", s.Entries().Count()));
                engine.Scenes.SceneLoaded += sc => t.Emit("scene", ("name", sc.Name), ("index", sc.BuildIndex));
            }
        }

        /// <summary>Makes the host (opening the window unless it was opened ahead) once the set-up is done.</summary>
        public GameHost Open()
        {
            var options = _options;
            var engine = _engine;
            try
            {
                IHost host;
                if (_setUp != null)
                {
                    host = new WindowHost(engine, options.WindowOptions, _setUp);
                    engine.OpenUrl = WebLinks.OpenInSystemBrowser;
                    // The sound device opens once the first frame is on screen; until then the game plays silently.
                    void OpenSound(Engine e)
                    {
                        host.FrameEnded -= OpenSound;
                        e.Module<AudioSystem>().EnableDeviceSoon();
                    }
                    host.FrameEnded += OpenSound;
                }
                else
                {
                    SetUp();
                    host = new HeadlessHost(engine);
                }

                ScriptRunner? runner = null;
                if (options.Script != null)
                {
                    runner = new ScriptRunner(options.Script, engine) { Screenshot = host.RequestScreenshot };
                    engine.Input.AddSource(runner);
                    if (!options.Window)
                        host.FrameEnded += e =>
                        {
                            if (runner.Finished && !e.QuitRequested) e.Quit(runner.Failure == null ? 0 : 1);
                        };
                }
                return new GameHost(engine, _store!, _ownsStore, host, _trace, runner);
            }
            catch
            {
                engine.Dispose();
                _trace?.Dispose();
                if (_ownsStore)
                {
                    if (_store != null) _store.Dispose();
                    else CloseWhenOpen(options.StoreOpening);
                }
                throw;
            }
        }
    }

    /// <summary>A save whose opening was cut short by another failure is closed once it opens (a failed open leaves nothing).</summary>
    private static void CloseWhenOpen(Task<KeyValueStore>? opening)
    {
        if (opening == null) return;
        try { opening.GetAwaiter().GetResult().Dispose(); }
        catch (StoreException) { }
    }

    /// <summary>Closes the host and the trace, then the store if it is the host's (a normal exit keeps every write).</summary>
    public void Dispose()
    {
        Store.SaveFailed -= TellThePlayer;
        try { Host.Dispose(); }
        finally
        {
            Trace?.Dispose();
            if (_ownsStore) Store.Dispose();
        }
    }
}
