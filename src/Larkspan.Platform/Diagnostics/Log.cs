namespace Larkspan.Platform.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The platform log: standard error, so that standard output stays clean for dumps.</summary>
public static class Log
{
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Optional extra sink for the whole process; tests listen on <see cref="Engine.Logged"/> instead, which sees only their engine.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    /// <summary>The game process's log file (<see cref="Diagnostics.LogFile"/>): gets what standard error gets.</summary>
    public static Action<LogLevel, string>? FileSink { get; set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <remarks>
    /// An error logged on a thread whose current engine fails fast (<see cref="HookErrorPolicy.Fail"/>) throws a
    /// <see cref="HookException"/> after it is written, so a test cannot pass over it.
    /// </remarks>
    public static void Write(LogLevel level, string message) => Write(level, message, handled: false);

    internal static void Write(LogLevel level, string message, bool handled)
    {
        Sink?.Invoke(level, message);
        var engine = Engine.Current;
        engine?.RaiseLogged(level, message);
        if (level >= MinimumLevel)
        {
            var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
            Console.Error.WriteLine(prefix + message);
            FileSink?.Invoke(level, message);
        }
        if (level == LogLevel.Error && !handled) engine?.ErrorLogged(message);
    }
}
