namespace Larkspan.TestSupport;

/// <summary>A test that needs a display for a child process's window: skipped, with the reason, when there is none to be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux under X11";
        else if (!VirtualDisplay.CanProvide(out var reason)) Skip = reason;
    }
}

/// <summary>A table of window cases, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux under X11";
        else if (!VirtualDisplay.CanProvide(out var reason)) Skip = reason;
    }
}
