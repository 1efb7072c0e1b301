namespace Larkspan.Platform.Tests.Rendering;

/// <summary>A test that needs a window: skipped, with the reason, when there is no display and no Xvfb to start one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.CanProvide(out var reason)) Skip = reason;
    }
}
