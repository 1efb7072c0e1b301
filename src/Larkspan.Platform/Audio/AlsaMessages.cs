using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Larkspan.Platform.Audio;

/// <summary>
/// Keeps the Linux sound library's own error lines off standard error: on a machine without a sound card it prints
/// dozens while the device is probed, and the game's one "running silent" warning says all a player needs. The lines
/// go to the log at debug level instead.
/// </summary>
internal static class AlsaMessages
{
    private static bool _installed;

    public static unsafe void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        try
        {
            snd_lib_error_set_handler((nint)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Write);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: the sound backend will not print through it either.
        }
    }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);

    // The library calls it as a printf-style function; the fixed arguments are all we read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void Write(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var where = function == null ? "" : new string(function);
            var what = format == null ? "" : new string(format);
            Log.Write(LogLevel.Debug, $"alsa: {where}: {what.Trim()} (error {err})");
        }
        catch (Exception)
        {
            // Nothing may unwind into native code.
        }
    }
}
