using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Larkspan.TestSupport;

/// <summary>
/// Makes sure a display exists for window tests: the desktop's or CI's DISPLAY, or an Xvfb this process starts
/// (and stops when the test run ends). Raylib reads DISPLAY from the native environment, so it is set there.
/// </summary>
public static class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? _xvfb;
    private static string? _failure;

    public static bool CanProvide(out string reason)
    {
        reason = "";
        if (HasDisplay()) return true;
        if (FindXvfb() != null) return true;
        reason = "no DISPLAY set and no Xvfb on PATH (install xvfb or run under xvfb-run)";
        return false;
    }

    /// <summary>Ensures DISPLAY points at a working X server; throws with the reason if none could be started.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (HasDisplay()) return;
            if (_failure != null) throw new InvalidOperationException(_failure);
            var xvfb = FindXvfb() ?? throw new InvalidOperationException("no Xvfb on PATH");
            for (var n = 90 + Environment.ProcessId % 50; n < 200; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock")) continue;
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                p.ErrorDataReceived += static (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                var socket = $"/tmp/.X11-unix/X{n}";
                var sw = Stopwatch.StartNew();
                while (!File.Exists(socket) && !p.HasExited && sw.ElapsedMilliseconds < 5000) Thread.Sleep(20);
                if (p.HasExited || !File.Exists(socket))
                {
                    if (!p.HasExited) p.Kill();
                    continue;
                }
                _xvfb = p;
                SetNativeEnv("DISPLAY", $":{n}");
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
                return;
            }
            _failure = "Xvfb did not start on any display number";
            throw new InvalidOperationException(_failure);
        }
    }

    private static void Stop()
    {
        try { if (_xvfb is { HasExited: false }) _xvfb.Kill(); }
        catch (InvalidOperationException) { }
    }

    private static bool HasDisplay() => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "Xvfb");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private static void SetNativeEnv(string name, string value)
    {
        NativeSetEnv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }
}
