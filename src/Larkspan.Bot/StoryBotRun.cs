using System.Globalization;
using System.Text;
using Larkspan.Platform.Hosts;

namespace Larkspan.Bot;

/// <summary>
/// The story bot on a running game: notes each level's game time from its start to its win, ends the run when
/// level 10 is won (exit 0), or gives up on a level lost three times or still not won after
/// <see cref="LevelLimit"/> game seconds (exit 1, naming the level and why).
/// </summary>
public sealed class StoryBotRun : IBotRun
{
    public const int Tries = 3;

    private readonly Engine _engine;
    private readonly List<(int Level, double Seconds, int Tries)> _won = new();
    private UiManager? _level;
    private int _levelNo;
    private double _levelStart;
    private bool _counted;
    private bool _lostCounted;
    private int _lost;
    private double _sinceProgress;

    public StoryBotRun(Engine engine, IHost host)
    {
        _engine = engine;
        if (Environment.GetEnvironmentVariable("LARKSPAN_BOT_LOG") == "1") Log.MinimumLevel = LogLevel.Debug;
        Bot = new StoryBot(_engine);
        _engine.Input.AddSource(Bot);
        host.FrameEnded += Check;
    }

    /// <summary>Whether a run that starts in this scene plays the story: the story menu, where a level is chosen.</summary>
    public static bool Plays(string? scene) =>
        scene is not null && (scene.Equals("MainMenu", StringComparison.OrdinalIgnoreCase) || scene.Equals("Menu", StringComparison.OrdinalIgnoreCase));

    public StoryBot Bot { get; }

    /// <summary>Game seconds one level may take before the bot gives up.</summary>
    public double LevelLimit { get; init; } = 300.0;

    public bool? Finished { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>The levels won so far, in order, with their game time and the tries they took.</summary>
    public IReadOnlyList<(int Level, double Seconds, int Tries)> Won => _won;

    private void Check(Engine engine)
    {
        if (Finished != null || engine != _engine) return;
        var now = engine.Time.Elapsed;
        if (UiManager.Instance is { } ui && ui.Engine == engine && engine.ActiveScene is { IsLoaded: true })
        {
            _sinceProgress = engine.Time.UnscaledTime;
            var n = GameManager.Instance?.SelectedLevel ?? 0;
            if (ui != _level)
            {
                // A level (re)started: a restart of the same level is another try at it.
                if (n != _levelNo) _lost = 0;
                _level = ui;
                _levelNo = n;
                _levelStart = now;
                _counted = _lostCounted = false;
            }
            if (!_counted && ui.LevelCompleteScreen is { ActiveInHierarchy: true })
            {
                _counted = true;
                _won.Add((n, now - _levelStart, _lost + 1));
                if (n >= LevelSelectionHandler.LevelCount) { Finished = true; engine.Quit(0); }
                return;
            }
            if (!_lostCounted && ui.LevelFailedScreen is { ActiveInHierarchy: true })
            {
                _lostCounted = true;
                if (++_lost >= Tries) GiveUp($"the bot gave up on level {n}: lost {Tries} times (out of time), last while {Bot.Doing}");
                return;
            }
            if (!_counted && now - _levelStart > LevelLimit)
                GiveUp($"the bot gave up on level {n} after {LevelLimit:0} s of game time while {Bot.Doing}");
            return;
        }
        // Menus and loading: a minute of real time with nothing won is a menu the bot cannot get past.
        if (_sinceProgress == 0) _sinceProgress = engine.Time.UnscaledTime;
        if (engine.Time.UnscaledTime - _sinceProgress > 60.0)
            GiveUp($"the bot gave up on the story menu while {Bot.Doing}");
    }

    private void GiveUp(string why)
    {
        Finished = false;
        Failure = why;
        _engine.Quit(1);
    }

    /// <summary>One line a level won (its game time), then how the run ended.</summary>
    public string Report()
    {
        var sb = new StringBuilder();
        foreach (var (level, seconds, tries) in _won)
            sb.Append(CultureInfo.InvariantCulture, $"story bot: level {level} won in {seconds:0.0} s of game time{(tries > 1 ? $" (try {tries})" : "")}\n");
        sb.Append(Finished == true
            ? $"story bot: all {LevelSelectionHandler.LevelCount} levels won"
            : $"story bot: {_won.Count} levels won; {Failure ?? "the run ended first"}");
        return sb.ToString();
    }
}
