using System.CommandLine;
using System.Globalization;
using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Storage;

namespace Larkspan;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupMarks.Mark("main");
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int rc;
        try
        {
            rc = MayOpenWindow(args) ? RunWithWindowAhead(args) : Invoke(BuildCommand().Parse(args));
        }
        catch (Exception ex)
        {
            // A fault of ours, not of the command line or the save: printed whole for a report, with a code of its own.
            Console.Error.WriteLine($"larkspan: internal error (please report it with what follows): {ex}");
            rc = InternalError;
        }
        StartupMarks.Mark("exit");
        return rc;
    }


    /// <summary>Exit code of a fault in the game itself (an exception nothing expected), never a script's failure.</summary>
    public const int InternalError = 70;

    // Made on first use, by the worker that reads the command line: the console's writer and the command-line library
    // cost the thread that opens the window several milliseconds.
    private static class Lazily
    {
        // A game's own messages go to standard error and, once it is open, to the log file.
        public static readonly TextWriter GameErrors = LogFile.Tee(Console.Error);

        // Exceptions reach Main's own handler, so that they are never taken for a failed script (exit 1).
        public static readonly InvocationConfiguration Invocation = new() { EnableDefaultExceptionHandler = false };
    }

    private static TextWriter GameErrors => Lazily.GameErrors;

    private static InvocationConfiguration Invocation => Lazily.Invocation;

    private static int Invoke(ParseResult parsed)
    {
        if (parsed.Errors.Count > 0)
        {
            // A bad command line is the caller's error, reported as such (exit 2), never a stack trace.
            foreach (var e in parsed.Errors) Console.Error.WriteLine($"larkspan: {e.Message}");
            Console.Error.WriteLine("larkspan: see --help");
            return 2;
        }
        return parsed.Invoke(Invocation);
    }

    /// <summary>The subcommands, which never open a window.</summary>
    internal static readonly string[] Subcommands = { "store", "content" };

    /// <summary>
    /// Compared with each word as it stands; the prefix test in MayOpenWindow also catches forms
    /// such as "--headless=true".
    /// </summary>
    private static readonly string[] WindowlessFlags = { "--headless", "--help", "-h", "-?", "/?", "/h", "--version" };

    /// <summary>Whether the command line looks like a game in a window (a guess from the words alone; a wrong one costs time only).</summary>
    internal static bool MayOpenWindow(string[] args) =>
        !(args.Length > 0 && Subcommands.Contains(args[0])) && !args.Any(a => WindowlessFlags.Contains(a) || a.StartsWith("--headless", StringComparison.Ordinal));

    /// <summary>
    /// Opening the window is most of a game's start-up, so this thread opens it (hidden) while a worker reads the
    /// command line and starts setting the game up; anything else the command line turns out to ask for closes the
    /// window unseen and goes on as usual.
    /// </summary>
    private static int RunWithWindowAhead(string[] args)
    {
        using var devices = new StartupDevices();
        RunOptions? options = null;
        GameApp.PreparedRun? prepared = null;
        ParseResult? notAGame = null;
        // A thread of its own: the thread pool's start-up would otherwise come first on this thread.
        var reading = Task.Factory.StartNew(() =>
        {
            // The shipped scenes are read and the town's pictures painted meanwhile: they need nothing of the
            // command line, and the menu's scene is built from them.
            var scenes = GameApp.ReadScenesAhead();
            GameTextures.PaintAhead(3);
            var root = BuildCommand(o =>
            {
                options = o;
                prepared = GameApp.Prepare(o, GameErrors, devices, scenes);
                return 0;
            });
            var parsed = root.Parse(args);
            if (parsed.Errors.Count > 0 || parsed.Action != root.Action) notAGame = parsed;
            else parsed.Invoke(Invocation);
        }, TaskCreationOptions.LongRunning);
        devices.OpenWindow(new WindowOptions());
        reading.GetAwaiter().GetResult();
        if (prepared != null) return GameApp.Finish(prepared, options!, devices, Console.Out, GameErrors);
        devices.CloseWindow();
        return Invoke(notAGame!);
    }

    /// <summary>The command line; a game run goes to <paramref name="runGame"/> (by default the game itself).</summary>
    internal static RootCommand BuildCommand(Func<RunOptions, int>? runGame = null)
    {
        var dataDir = new Option<string>("--data-dir") { Description = "Where the save lives (default $XDG_DATA_HOME/larkspan or ~/.local/share/larkspan).", Recursive = true };
        var scene = new Option<string>("--scene") { Description = "Start in this scene (name from the build list)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, audio or GPU." };
        var frames = new Option<long>("--frames")
        {
            Description = "Quit after this many frames (1 or more; without it the run goes on until it is ended).",
            CustomParser = r =>
            {
                var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (long.TryParse(token, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1) return n;
                r.AddError($"--frames takes a whole number of frames, 1 or more (not '{token}')");
                return 0;
            },
        };
        var seed = new Option<int>("--seed") { Description = "Seed of the random source." };
        var touch = new Option<bool>("--touch") { Description = "Show and use the on-screen touch controls." };
        var script = new Option<string>("--script") { Description = "Feed scripted input from this file." };
        var trace = new Option<string>("--trace") { Description = "Write what a player would notice as JSON lines to this file." };
        var screenshot = new Option<string>("--screenshot") { Description = "Save the last frame to this PNG file (window only)." };
        var clockSpeed = new Option<float>("--clock-speed")
        {
            Description = "Run the day-night clock this many times faster (a positive number; 1 is the game's own pace).",
            DefaultValueFactory = _ => 1f,
            CustomParser = r =>
            {
                var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && float.IsFinite(n) && n > 0f) return n;
                r.AddError($"--clock-speed takes a positive number (not '{token}')");
                return 1f;
            },
        };
        var bot = new Option<bool>("--bot") { Description = "Let a walking bot play the Town's task chain by what the screen shows; exit 0 when every task is done." };
        var dump = new Option<bool>("--dump-scene") { Description = "Print the scene as JSON to standard output when the run ends." };
        var logLevel = new Option<LogLevel>("--log-level")
        {
            Description = "What the log (standard error and larkspan.log) gets: error, warning, info (the default) or debug.",
            Recursive = true,
            DefaultValueFactory = _ => LogLevel.Info,
            CustomParser = r =>
            {
                var token = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (token is "error" or "warning" or "info" or "debug") return Enum.Parse<LogLevel>(token, ignoreCase: true);
                r.AddError($"--log-level takes error, warning, info or debug (not '{token}')");
                return LogLevel.Info;
            },
        };

        var root = new RootCommand("Larkspan: walk the town, take on jobs, and build it up.")
        {
            dataDir, scene, headless, frames, seed, touch, script, trace, screenshot, clockSpeed, bot, dump, logLevel,
        };
        root.SetAction(r =>
        {
            Log.MinimumLevel = r.GetValue(logLevel);
            var options = new RunOptions
            {
                DataDir = r.GetValue(dataDir) ?? KeyValueStore.DefaultDataDirectory(),
                Scene = r.GetValue(scene),
                Headless = r.GetValue(headless),
                Frames = r.GetValue(frames),
                Seed = r.GetValue(seed),
                Touch = r.GetValue(touch),
                Script = r.GetValue(script),
                Trace = r.GetValue(trace),
                Screenshot = r.GetValue(screenshot),
                DumpScene = r.GetValue(dump),
                ClockSpeed = r.GetValue(clockSpeed),
                Bot = r.GetValue(bot),
                Watchdog = true,
                LogToFile = true,
            };
            return runGame != null ? runGame(options) : GameApp.Run(options, Console.Out, GameErrors);
        });

        var store = new Command("store", "Read and edit the save.");
        var list = new Command("list", "Print every key, its type and value, tab-separated.");
        list.SetAction(r => Guard(() => StoreCommands.List(DataDir(r, dataDir), Console.Out)));
        var keyArg = new Argument<string>("KEY");
        var get = new Command("get", "Print the value of a key (exit 1 when absent).") { keyArg };
        get.SetAction(r => Guard(() => StoreCommands.Get(DataDir(r, dataDir), r.GetValue(keyArg)!, Console.Out, Console.Error)));
        var setKey = new Argument<string>("KEY");
        var setValue = new Argument<string>("VALUE");
        var asInt = new Option<bool>("--int") { Description = "Store as a 32-bit integer." };
        var asFloat = new Option<bool>("--float") { Description = "Store as a float." };
        var asString = new Option<bool>("--string") { Description = "Store as a string." };
        var set = new Command("set", "Set a key to a value of the given type.") { setKey, setValue, asInt, asFloat, asString };
        set.Validators.Add(r =>
        {
            var n = (r.GetValue(asInt) ? 1 : 0) + (r.GetValue(asFloat) ? 1 : 0) + (r.GetValue(asString) ? 1 : 0);
            if (n != 1) r.AddError("store set needs exactly one of --int, --float, --string");
        });
        set.SetAction(r =>
        {
            var kind = r.GetValue(asInt) ? StoreValueKind.Int : r.GetValue(asFloat) ? StoreValueKind.Float : StoreValueKind.String;
            return Guard(() => StoreCommands.Set(DataDir(r, dataDir), r.GetValue(setKey)!, r.GetValue(setValue)!, kind, Console.Error));
        });
        var delKey = new Argument<string>("KEY");
        var delete = new Command("delete", "Remove a key (nothing happens when it is absent).") { delKey };
        delete.SetAction(r => Guard(() => StoreCommands.Delete(DataDir(r, dataDir), r.GetValue(delKey)!, Console.Error)));
        store.Subcommands.Add(list);
        store.Subcommands.Add(get);
        store.Subcommands.Add(set);
        store.Subcommands.Add(delete);
        root.Subcommands.Add(store);

        var content = new Command("content", "Work with the game's content files.");
        var contentDir = new Option<string>("--content") { Description = "The content folder to check (default: the one shipped with the game)." };
        var check = new Command("check", "Load every scene of the build list and play it for five seconds; report errors and odd task chains.") { contentDir };
        check.SetAction(r => ContentCheck.Run(r.GetValue(contentDir) ?? GameApp.ContentDirectory, Console.Out, Console.Error));
        content.Subcommands.Add(check);
        var docsOut = new Option<string>("--output") { Description = $"Where to write the reference (default {ContentDocs.DefaultOutput})." };
        var docs = new Command("docs", "Write the reference of every component and field a scene file may set.") { docsOut };
        docs.SetAction(r => ContentDocs.Run(r.GetValue(docsOut) ?? ContentDocs.DefaultOutput, Console.Error));
        content.Subcommands.Add(docs);
        root.Subcommands.Add(content);
        return root;
    }

    /// <summary>
    /// The same fallback as for a game run, so the store commands work on the save the game itself
    /// uses by default.
    /// </summary>
    private static string DataDir(ParseResult r, Option<string> opt) => r.GetValue(opt) ?? KeyValueStore.DefaultDataDirectory();

    /// <summary>Why a data directory cannot hold the save, or null when it can (it need not exist yet).</summary>
    internal static string? CheckDataDir(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) return "--data-dir: the folder name is empty";
        if (File.Exists(dir)) return $"--data-dir: '{dir}' is a file, not a folder";
        return null;
    }

    /// <summary>
    /// Runs a store command and turns the two expected kinds of failure into one line on standard
    /// error and exit code 2, the code a bad command line gives. ArgumentException covers its
    /// subclasses as well; other exceptions pass through.
    /// </summary>
    private static int Guard(Func<int> action)
    {
        try { return action(); }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine($"larkspan: {ex.Message}");
            return 2;
        }
        catch (StoreException ex)
        {
            Console.Error.WriteLine($"larkspan: {ex.Message}");
            return 2;
        }
    }
}
