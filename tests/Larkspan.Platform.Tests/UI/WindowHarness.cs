using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Larkspan.Platform.Tests.UI;

/// <summary>
/// Finds a display for window tests: the DISPLAY already set (xvfb-run in CI), else an Xvfb this process starts
/// and stops. Only one raylib window may exist per process, so window tests share this.
/// </summary>
internal static class WindowHarness
{
    private static readonly Lazy<string?> Unavailable = new(Prepare);
    private static Process? _xvfb;

    /// <summary>Null when a display is ready, else why not.</summary>
    public static string? WhyNot => Unavailable.Value;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X11";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (xvfb == null) return "no DISPLAY and no Xvfb installed";
        for (var n = 90; n < 110; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (p == null) continue;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            for (var i = 0; i < 100 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}")) break;
                Thread.Sleep(50);
            }
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) { if (!p.HasExited) p.Kill(); continue; }
            _xvfb = p;
            // glfw reads the native environment, which Environment.SetEnvironmentVariable does not touch
            setenv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb?.Kill(); } catch (InvalidOperationException) { } };
            return null;
        }
        return "could not start Xvfb";
    }
}

/// <summary>A fact that is skipped, with the reason, when no display can be had.</summary>
internal sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var why = WindowHarness.WhyNot;
        if (why != null) Skip = why;
    }
}
