using System.Diagnostics;

namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// Real time for reports of how long something took (a bot's run, a tool's pass). The simulation never reads it:
/// game rules run on the engine's game time, which is the same however fast the machine is.
/// </summary>
public readonly struct RunClock
{
    private readonly long _started;

    private RunClock(long started) => _started = started;

    public static RunClock StartNew() => new(Stopwatch.GetTimestamp());

    public TimeSpan Elapsed => Stopwatch.GetElapsedTime(_started);
}
