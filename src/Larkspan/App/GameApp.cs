using System.Runtime.InteropServices;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>Builds the engine, store, scenes and host for one run, and tears them down so the save is kept.</summary>
public static class GameApp
{
    public static string ContentDirectory => ContentRoot.Shipped;

    /// <param name="dump">Where <c>--dump-scene</c> writes (standard output when null).</param>
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr, Stream? dump = null)
    {
        using var devices = new StartupDevices();
        return Finish(Prepare(options, stderr), options, devices, stdout, stderr, dump);
    }

    /// <summary>
    /// Plays a prepared run on this thread, in the window <paramref name="devices"/> opened early if any, or shows
    /// why it was refused; a headless run closes that window unseen.
    /// </summary>
    internal static int Finish(PreparedRun prepared, RunOptions options, StartupDevices devices, TextWriter stdout, TextWriter stderr, Stream? dump = null)
    {
        if (options.Headless) devices.CloseWindow();
        if (prepared.Game is { } game) return Play(game, options, devices, stdout, stderr, dump);
        ShowRefusal(options, devices, prepared.Refusal);
        devices.CloseWindow();
        return Refused;
    }

    /// <summary>A run with a window shows why it refused to start there too (the message is on standard error already).</summary>
    private static void ShowRefusal(RunOptions options, StartupDevices devices, string? message)
    {
        if (message == null || options.Headless) return;
        RefusalScreen.Show(devices, "Larkspan cannot start", message, options.Frames, options.Screenshot);
    }

    // The process's log file (one game a process); closed when the run ends.
    private static LogFile? s_log;

    /// <summary>Exit code of a run refused before it began (its reason already written).</summary>
    internal const int Refused = 2;

    /// <summary>A run checked and its game being set up (<see cref="Game"/> null when it was refused).</summary>
    internal sealed record PreparedRun(GameHost.Pending? Game, string? Refusal = null);

    /// <summary>
    /// Checks the command line's files and starts setting the game up: no window or sound yet, so this may run on a
    /// worker while the main thread opens the window.
    /// </summary>
    /// <param name="scenesAhead">The shipped content's scene source, already being read (<see cref="ReadScenesAhead"/>).</param>
    internal static PreparedRun Prepare(RunOptions options, TextWriter stderr, StartupDevices? devices = null, Task<JsonSceneSource>? scenesAhead = null)
    {
        InputScript? script = null;
        try
        {
            if (options.Script != null)
            {
                if (!File.Exists(options.Script)) return Refusal(stderr, $"--script: no such file '{options.Script}'");
                script = InputScript.Load(options.Script);
            }
        }
        catch (ScriptException ex) { return Refusal(stderr, ex.Message); }
        if (options.Screenshot != null && options.Headless)
            return Refusal(stderr, "--screenshot needs a window: it cannot be used with --headless");
        if (!options.InMemoryStore && Program.CheckDataDir(options.DataDir) is { } badDir) return Refusal(stderr, badDir);
        if (options.LogToFile && !options.InMemoryStore) s_log = LogFile.Open(options.DataDir, stderr);
        if (options.Bot && script != null) return Refusal(stderr, "--bot plays by itself: it cannot be used with --script");
        if (options.Bot && Bot.BotPlugin.Factory == null) return Refusal(stderr, "--bot: this build has no bot");
        var saveDir = options.InMemoryStore ? null : options.DataDir;
        if (options.Trace != null && OutputPaths.Problem("--trace", options.Trace, saveDir) is { } badTrace) return Refusal(stderr, badTrace);
        if (options.Screenshot != null && OutputPaths.Problem("--screenshot", options.Screenshot, saveDir, makeFolders: true) is { } badShot) return Refusal(stderr, badShot);

        // The content is read, the save opened and the first scene built on workers while the window opens.
        var content = Task.Run(() =>
        {
            var source = scenesAhead?.GetAwaiter().GetResult() ?? CreateSceneSource();
            var first = options.Scene == null
                ? source.BuildList.ByIndex(0) ?? throw new SceneChoiceException("the build list has no scene with index 0")
                : source.BuildList.ByName(options.Scene) ?? throw new SceneChoiceException($"--scene: no scene named '{options.Scene}' (known: {string.Join(", ", source.BuildList.Entries.Select(e => e.Name))})");
            if (options.Bot && Bot.BotPlugin.Factory!.CannotPlay(first) is { } nothing) throw new SceneChoiceException(nothing);
            // Parsed here, while the engine is configured on the set-up's own thread.
            return new GameContent(source, first, source.Prepare(first));
        });
        var opening = Task.Run(() => options.InMemoryStore ? KeyValueStore.InMemory() : SaveCheck.Open(Path.Combine(options.DataDir, KeyValueStore.FileName)));
        return new PreparedRun(GameHost.Prepare(new GameHostOptions
        {
            Seed = options.Seed,
            NavigationCache = saveDir == null ? null : Path.Combine(saveDir, "navigation"),
            Store = opening,
            OwnsStore = true,
            Window = !options.Headless,
            Touch = options.Touch,
            ClockSpeed = options.ClockSpeed,
            HookErrors = options.HookErrors,
            Trace = options.Trace,
            Script = script,
            Content = content,
            Devices = devices,
        }));
    }

    /// <summary>Opens the prepared game's host on this thread, runs it and closes it so that the save is kept.</summary>
    private static int Play(GameHost.Pending pending, RunOptions options, StartupDevices devices, TextWriter stdout, TextWriter stderr, Stream? dump)
    {
        GameHost game;
        try { game = pending.Open(); }
        catch (InvalidOperationException ex) { return Refuse(stderr, ex.Message); }
        catch (StoreException ex) { return RefuseInWindow(options, devices, stderr, ex.Message); }
        catch (SceneChoiceException ex) { return RefuseInWindow(options, devices, stderr, ex.Message); }
        catch (SceneDataException ex) { return RefuseInWindow(options, devices, stderr, ex.Message); }
        var store = game.Store;
        string? lastSaveError = null;
        store.SaveFailed += why =>
        {
            // The player is told on screen by the game itself; the terminal hears once per distinct reason.
            if (why != lastSaveError) stderr.WriteLine($"larkspan: {why}");
            lastSaveError = why;
        };
        var engine = game.Engine;
        var host = game.Host;
        var runner = game.Script;
        var bot = options.Bot ? Bot.BotPlugin.Factory!.Start(game.Engine, game.Host, options.Scene) : null;
        using var watchdog = options.Watchdog ? new QuitWatchdog(engine, store, stderr) : null;
        using var quitOnSignal = QuitOnSignals(engine, watchdog);
        if (watchdog != null && host is WindowHost window) window.Closing += watchdog.Arm;

        var exit = 0;
        try
        {
            exit = host.Run(options.Frames);
            if (runner?.Failure != null) exit = 1;
            if (bot != null)
            {
                stderr.WriteLine(bot.Report());
                if (bot.Finished != true) exit = exit == 0 ? 1 : exit;
            }
            if (options.Screenshot != null && !host.SaveScreenshot(options.Screenshot))
            {
                stderr.WriteLine($"larkspan: could not save a screenshot to {options.Screenshot}");
                exit = exit == 0 ? 1 : exit;
            }
            if (options.DumpScene)
            {
                using var o = dump == null ? Console.OpenStandardOutput() : null;
                stdout.Flush();
                SceneDump.Write(engine, dump ?? o!);
            }
        }
        catch (SceneDataException ex)
        {
            stderr.WriteLine($"larkspan: {ex.Message}");
            exit = 2;
        }
        catch (StoreException ex)
        {
            // A key of the wrong type met in play: the store has stopped committing, so the save stays as it was.
            stderr.WriteLine($"larkspan: {ex.Message}");
            exit = 2;
        }
        finally
        {
            // A normal exit keeps every write, saved or not: the store is closed even if the host fails to.
            try { game.Dispose(); }
            catch (Exception ex) { stderr.WriteLine($"larkspan: while closing: {ex.Message}"); }
        }
        if (game.Trace?.Failure is { } traceFailure)
        {
            stderr.WriteLine($"larkspan: --trace: cannot write '{options.Trace}' ({traceFailure})");
            if (exit == 0) exit = 2;
        }
        if (store.HasUnsavedChanges && store.Fault == null)
        {
            stderr.WriteLine($"larkspan: progress of this run was not saved: {store.SaveError}");
            if (exit == 0) exit = 3;
        }
        Log.FileSink?.Invoke(LogLevel.Info, $"--- run ended with exit code {exit}");
        s_log?.Dispose();
        s_log = null;
        return exit;
    }

    public static JsonSceneSource CreateSceneSource() => new(ContentDirectory, typeof(GameApp).Assembly);

    /// <summary>
    /// Starts reading the shipped content's scene source on a thread of its own: it needs nothing of the command line,
    /// which takes the start-up worker several milliseconds to read.
    /// </summary>
    internal static Task<JsonSceneSource> ReadScenesAhead() =>
        Task.Factory.StartNew(CreateSceneSource, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    private static int Refuse(TextWriter stderr, string message)
    {
        stderr.WriteLine($"larkspan: {message}");
        return Refused;
    }

    private static int RefuseInWindow(RunOptions options, StartupDevices devices, TextWriter stderr, string message)
    {
        Refuse(stderr, message);
        ShowRefusal(options, devices, message);
        return Refused;
    }

    private static PreparedRun Refusal(TextWriter stderr, string message)
    {
        Refuse(stderr, message);
        return new PreparedRun(null, message);
    }

    private static IDisposable QuitOnSignals(Engine engine, QuitWatchdog? watchdog)
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            regs.Add(PosixSignalRegistration.Create(sig, ctx =>
            {
                // Leave the loop normally so that the store commits.
                ctx.Cancel = true;
                engine.Quit(ctx.Signal == PosixSignal.SIGTERM ? 143 : 130);
                watchdog?.Arm();
            }));
        }
        return new Disposer(regs);
    }

    /// <summary>The command line named a first scene the build list does not have.</summary>
    private sealed class SceneChoiceException(string message) : Exception(message);

    private sealed class Disposer(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose() { foreach (var r in regs) r.Dispose(); }
    }
}
