using System.Diagnostics;

namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// Milestones of start-up and exit when LARKSPAN_STARTUP_MARKS is 1, written to standard error as the process ends
/// (writing them as they come would add the console's own start-up to what they measure): milliseconds since the
/// process started (the kernel keeps that to 10 ms) and the wall clock in Unix milliseconds, for the start-up
/// benchmark to measure from the moment it started the process.
/// </summary>
public static class StartupMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("LARKSPAN_STARTUP_MARKS") == "1";
    private static readonly List<(string What, long Ticks)> Marks = new(32);
    private static DateTime _firstUtc;
    private static long _firstTicks;

    public static void Mark(string what)
    {
        if (!On) return;
        var now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            if (Marks.Count == 0)
            {
                _firstUtc = DateTime.UtcNow;
                _firstTicks = now;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Write();
            }
            Marks.Add((what, now));
        }
    }

    private static void Write()
    {
        var start = Process.GetCurrentProcess().StartTime.ToUniversalTime();
        lock (Marks)
        {
            foreach (var (what, ticks) in Marks)
            {
                var at = _firstUtc + Stopwatch.GetElapsedTime(_firstTicks, ticks);
                Console.Error.WriteLine($"startup-mark {(at - start).TotalMilliseconds:F1} @{(at - DateTime.UnixEpoch).TotalMilliseconds:F3} {what}");
            }
            Marks.Clear();
        }
    }
}
