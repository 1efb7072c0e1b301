namespace Larkspan.App;

/// <summary>What a run of the game was asked to do on the command line.</summary>
public sealed record RunOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public long Frames { get; init; }
    public string DataDir { get; init; } = "";
    public int Seed { get; init; }
    public bool Touch { get; init; }
    public string? Script { get; init; }
    public string? Trace { get; init; }
    public string? Screenshot { get; init; }
    public bool DumpScene { get; init; }

    /// <summary>A walking bot plays the task chain; the run ends when it is done or the bot gives up.</summary>
    public bool Bot { get; init; }

    /// <summary>How many times faster than its own speed the day runs (1: as the scene sets it).</summary>
    public float ClockSpeed { get; init; } = 1f;

    /// <summary>The run's log also goes to larkspan.log in the data directory (the game's own process only).</summary>
    public bool LogToFile { get; init; }

    /// <summary>A quit ends the process within two seconds whatever the game is doing (the game's own process only).</summary>
    public bool Watchdog { get; init; }

    /// <summary>Keep the store in memory only (tests).</summary>
    public bool InMemoryStore { get; init; }

    /// <summary>A player's game logs a broken component and plays on; tests running the whole game fail instead.</summary>
    public HookErrorPolicy HookErrors { get; init; } = HookErrorPolicy.LogAndContinue;
}
