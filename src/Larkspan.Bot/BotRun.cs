using System.Globalization;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Scenes;

namespace Larkspan.Bot;

/// <summary>
/// A walking bot on a running game: ends the run when every task of the chain is done (exit 0), or gives up on a task
/// that took longer than <see cref="TaskLimit"/> game seconds (exit 1, naming it).
/// </summary>
public sealed class BotRun : IBotRun
{
    private readonly Engine _engine;
    private double _startGame = double.NaN;
    private RunClock _real;
    private long _startFrame;

    public BotRun(Engine engine, IHost host)
    {
        _engine = engine;
        // The bot's every step, for finding where it goes wrong.
        if (Environment.GetEnvironmentVariable("LARKSPAN_BOT_LOG") == "1") Log.MinimumLevel = LogLevel.Debug;
        Bot = new WalkingBot(_engine);
        // Added after the window's own devices, so a click lands where the bot puts the pointer.
        _engine.Input.AddSource(Bot);
        host.FrameEnded += Check;
    }

    public WalkingBot Bot { get; }

    /// <summary>The scenes the walking bot has something to play in, by build-list name: the Town and its task chain.</summary>
    public static IReadOnlyList<string> PlayableScenes { get; } = new[] { "Town" };

    /// <summary>
    /// Why a bot run cannot start in this scene (the title menu, a scene without a task chain or a story to play),
    /// or null when the walking bot or the story bot plays it.
    /// </summary>
    public static string? CannotPlay(BuildEntry first)
    {
        if (StoryBotRun.Plays(first.Name)) return null;
        foreach (var name in PlayableScenes)
            if (string.Equals(name, first.Name, StringComparison.Ordinal)) return null;
        return $"--bot: there is nothing for the bot to play in '{first.Name}' (it plays the task chain with --scene {PlayableScenes[0]} and the story with --scene MainMenu)";
    }

    /// <summary>Game seconds one task may take before the bot gives up.</summary>
    public double TaskLimit { get; init; } = 300.0;

    /// <summary>Null while playing; then true when the chain was finished.</summary>
    public bool? Finished { get; private set; }

    public string? Failure { get; private set; }
    public double GameSeconds { get; private set; }
    public TimeSpan WallTime { get; private set; }
    public long Frames { get; private set; }

    /// <summary>The tasks done so far and how many the Town has.</summary>
    public (int Done, int Total) Progress
    {
        get
        {
            var tm = TaskManager.Instance;
            if (tm == null || tm.Engine != _engine) return (0, 0);
            var done = 0;
            foreach (var t in tm.Tasks) if (t.isDone) done++;
            return (done, tm.Tasks.Count);
        }
    }

    private void Check(Engine engine)
    {
        if (Finished != null || engine != _engine) return;
        var tm = TaskManager.Instance;
        if (tm == null || tm.Engine != engine || engine.ActiveScene is not { IsLoaded: true }) return;
        if (double.IsNaN(_startGame))
        {
            _startGame = engine.Time.Elapsed;
            _real = RunClock.StartNew();
            _startFrame = engine.Time.FrameCount;
        }
        GameSeconds = engine.Time.Elapsed - _startGame;
        // The real time it took: headless, game time runs as fast as the machine steps it.
        WallTime = _real.Elapsed;
        Frames = engine.Time.FrameCount - _startFrame;
        var (done, total) = Progress;
        if (total > 0 && done == total)
        {
            Finished = true;
            engine.Quit(0);
            return;
        }
        if (Bot.Task.Length > 0 && Bot.TaskSeconds > TaskLimit)
        {
            Finished = false;
            Failure = $"the bot gave up on task {done + 1} \"{Bot.Task}\" after {Bot.TaskSeconds:0} s";
            engine.Quit(1);
        }
    }

    /// <summary>One line for the terminal: how long the chain took, or where it stuck.</summary>
    public string Report()
    {
        var (done, total) = Progress;
        var times = string.Create(CultureInfo.InvariantCulture, $"game time {GameSeconds:0.0} s, wall time {WallTime.TotalSeconds:0.0} s, {Frames} frames");
        return Finished == true
            ? $"bot: all {total} tasks done; {times}"
            : $"bot: {done} of {total} tasks done; {Failure ?? "the run ended first"}; {times}";
    }
}
