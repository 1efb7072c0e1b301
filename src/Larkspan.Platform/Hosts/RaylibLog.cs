using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Larkspan.Platform.Hosts;

/// <summary>
/// Sends raylib's own log lines through the platform log (standard error) instead of raylib's printf to standard
/// output, so that what the game prints for machines (a scene dump) stays clean in window runs too.
/// </summary>
internal static class RaylibLog
{
    private static bool _installed;

    /// <summary>Installs the callback once per process; call before the first raylib call that may log.</summary>
    public static unsafe void Install()
    {
        if (_installed) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            var ours = level switch
            {
                >= (int)TraceLogLevel.Error => LogLevel.Error,
                (int)TraceLogLevel.Warning => LogLevel.Warning,
                (int)TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            // The audio system says it once, in words of its own ("running silent").
            if (ours == LogLevel.Warning && message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)) ours = LogLevel.Debug;
            Log.Write(ours, "raylib: " + message);
        }
        catch (Exception ex)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("raylib log: " + ex.Message);
        }
    }
}
