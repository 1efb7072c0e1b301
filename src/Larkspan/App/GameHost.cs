using Larkspan.Platform;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Diagnostics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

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
    public static GameHost Create(GameHostOptions options)
    {
        var store = options.Store ?? KeyValueStore.InMemory();
        var ownsStore = options.Store == null || options.OwnsStore;
        var engine = new Engine(options.Seed) { HookErrors = options.HookErrors };
        TraceWriter? trace = null;
        try
        {
            engine.Input.TouchMode = options.Touch;
            engine.SetService(store);
            if (!float.IsFinite(options.ClockSpeed) || options.ClockSpeed <= 0f)
                throw new ArgumentOutOfRangeException(nameof(options), options.ClockSpeed, "the clock speed must be a positive finite number");
            engine.SetService(new ClockSettings(options.ClockSpeed));
            if (options.Trace != null)
            {
                trace = TraceWriter.Open(engine, options.Trace);
                engine.SetService(trace);
                store.Saved += () => trace.Emit("save", ("keys", store.Entries().Count()));
                engine.Scenes.SceneLoaded += s => trace.Emit("scene", ("name", s.Name), ("index", s.BuildIndex));
            }
            foreach (var input in options.Inputs) engine.Input.AddSource(input);
            engine.Scenes.Source = options.Scenes ?? GameApp.CreateSceneSource();
            GameSetup.Configure(engine);

            IHost host;
            if (options.Window)
            {
                host = new WindowHost(engine, options.WindowOptions);
                engine.OpenUrl = WebLinks.OpenInSystemBrowser;
                engine.Module<AudioSystem>().EnableDevice();
            }
            else host = new HeadlessHost(engine);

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
            return new GameHost(engine, store, ownsStore, host, trace, runner);
        }
        catch
        {
            engine.Dispose();
            trace?.Dispose();
            if (ownsStore) store.Dispose();
            throw;
        }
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
