using System.Diagnostics;

namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// Milestones of start-up and exit, written to standard error when LARKSPAN_STARTUP_MARKS is 1: milliseconds since
/// the process started (the kernel keeps that to 10 ms) and the wall clock in Unix milliseconds, for the start-up
/// benchmark to measure from the moment it started the process.
/// </summary>
public static class StartupMarks
{
    private static readonly bool On = Environment.GetEnvironmentVariable("LARKSPAN_STARTUP_MARKS") == "1";
    private static readonly DateTime Start = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string what)
    {
        if (!On) return;
        var now = DateTime.UtcNow;
        Console.Error.WriteLine($"startup-mark {(now - Start).TotalMilliseconds:F1} @{(now - DateTime.UnixEpoch).TotalMilliseconds:F3} {what}");
    }
}
