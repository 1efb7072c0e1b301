namespace Larkspan.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The platform log: standard error, so that standard output stays clean for dumps.</summary>
public static class Log
{
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Optional extra sink (tests capture warnings through it).</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Sink?.Invoke(level, message);
        if (level < MinimumLevel) return;
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}
