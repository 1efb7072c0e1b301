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
            // -displayfd lets Xvfb pick a free display itself (it also clears lock files of servers that died) and
            // print its number: no guessing at numbers, no running out of them on a machine that runs many suites.
            var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var n))
            {
                if (!p.HasExited) p.Kill();
                _failure = "Xvfb did not report a display";
                throw new InvalidOperationException(_failure);
            }
            _xvfb = p;
            SetNativeEnv("DISPLAY", $":{n}");
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
        }
    }

    private static void Stop()
    {
        try
        {
            // SIGTERM, so that Xvfb removes its lock file and socket (a SIGKILL leaves them behind).
            if (_xvfb is not { HasExited: false }) return;
            NativeKill(_xvfb.Id, 15);
            if (!_xvfb.WaitForExit(2000)) _xvfb.Kill();
        }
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

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int NativeKill(int pid, int signal);

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int NativeSetEnv(string name, string value, int overwrite);

    private static void SetNativeEnv(string name, string value)
    {
        NativeSetEnv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }
}
