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
    /// Starts setting the game up (content, first scene, save) on a worker. Touches neither the window nor the sound
    /// device, so the thread that will run the frames may open the window meanwhile
    /// (<see cref="StartupDevices.OpenWindow"/>) and then <see cref="Pending.Open"/> the game.
    /// </summary>
    public static Pending Prepare(GameHostOptions options) => new(options);

    /// <summary>A game being set up; <see cref="Open"/> it on the thread that runs its frames.</summary>
    public sealed class Pending
    {
        private readonly GameHostOptions _options;
        private readonly Engine _engine;
        private readonly bool _ownsStore;
        private readonly Task _setUp;
        private KeyValueStore? _store;
        private TraceWriter? _trace;

        internal Pending(GameHostOptions options)
        {
            _options = options;
            _ownsStore = options.Store == null || options.OwnsStore;
            _engine = new Engine(options.Seed) { HookErrors = options.HookErrors };
            // On a worker for a window and headless alike: the window opens (mostly waiting) meanwhile, so start-up
            // pays for the longer of the two, not both. A thread of its own: the thread pool's next worker took
            // milliseconds to come.
            _setUp = Task.Factory.StartNew(SetUp, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }

        // Everything up to the first scene's objects, waking none.
        private void SetUp()
        {
            var options = _options;
            var engine = _engine;
            // The town's pictures are painted on spare cores while the menu is built (which would paint them in turn).
            if (options.Window) GameTextures.PaintAhead(3);
            engine.MakeCurrent();
            engine.Input.TouchMode = options.Touch;
            if (!float.IsFinite(options.ClockSpeed) || options.ClockSpeed <= 0f)
                throw new ArgumentOutOfRangeException(nameof(options), options.ClockSpeed, "the clock speed must be a positive finite number");
            engine.SetService(new ClockSettings(options.ClockSpeed));
            if (options.NavigationCache is { } navigation) engine.Module<NavigationModule>().Cache = new NavGridCache(navigation);
            foreach (var input in options.Inputs) engine.Input.AddSource(input);
            // The engine is configured while the content is still being read (it needs none of it).
            GameSetup.Configure(engine);
            var content = options.Content?.Take() ?? new GameContent(GameApp.CreateSceneSource());
            engine.Scenes.Source = content.Scenes;
            GameSetup.UseContentRoot(engine, content.Scenes.ContentRoot);
            if (content.First is { } first)
            {
                // Built, not woken: nothing reads the save before the first frame.
                engine.Scenes.PrepareAhead = true;
                if (content.FirstParsed is { } parsed) engine.Scenes.LoadScene(first, parsed);
                else engine.Scenes.LoadScene(first);
                engine.Scenes.BuildPending();
                Larkspan.Platform.Diagnostics.StartupMarks.Mark("set-up: scene built");
                if (options.Window)
                {
                    var w = options.WindowOptions ?? new WindowOptions();
                    UiSystem.PrefetchAtlases(engine.Scenes.BuiltAheadRoots, new Vector2(w.Width, w.Height));
                }
            }
            _store = options.Store?.Take() ?? KeyValueStore.InMemory();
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

        /// <summary>Makes the host (opening the window unless it was opened early) once the set-up is done.</summary>
        public GameHost Open()
        {
            var options = _options;
            var engine = _engine;
            try
            {
                IHost host;
                if (options.Window)
                {
                    host = new WindowHost(engine, options.WindowOptions, options.Devices, _setUp);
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
                    _setUp.GetAwaiter().GetResult();
                    host = new HeadlessHost(engine);
                }
                // The frames run on this thread: the static short-hands resolve to this engine here.
                engine.MakeCurrent();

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
                // The set-up is over (joined above or by the window host) before anything it made is closed.
                try { _setUp.GetAwaiter().GetResult(); }
                catch (Exception) when (_setUp.IsFaulted) { }
                engine.Dispose();
                _trace?.Dispose();
                if (_ownsStore)
                {
                    if (_store != null) _store.Dispose();
                    else CloseWhenOpen(options.Store);
                }
                throw;
            }
        }
    }

    /// <summary>A save whose opening was cut short by another failure is closed once it opens (a failed open leaves nothing).</summary>
    private static void CloseWhenOpen(Opening<KeyValueStore>? opening)
    {
        if (opening == null) return;
        try { opening.Take().Dispose(); }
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
