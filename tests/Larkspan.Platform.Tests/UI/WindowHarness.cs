namespace Larkspan.Platform.Tests.UI;

/// <summary>
/// Finds a display for window tests: the DISPLAY already set (xvfb-run in CI), else an Xvfb this process starts
/// and stops. Only one raylib window may exist per process, so window tests share this.
/// </summary>
internal static class WindowHarness
{
    private static readonly Lazy<string?> Unavailable = new(Prepare);

    /// <summary>Null when a display is ready, else why not.</summary>
    public static string? WhyNot => Unavailable.Value;

    private static string? Prepare()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux under X11";
        if (!Rendering.VirtualDisplay.CanProvide(out var reason)) return reason;
        try
        {
            Rendering.VirtualDisplay.Ensure();
            return null;
        }
        catch (InvalidOperationException ex) { return ex.Message; }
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
