namespace Larkspan.Platform.Hosts;

/// <summary>Window settings a player can change at run time; the headless host has none.</summary>
public interface IDisplay
{
    bool Fullscreen { get; set; }
    bool VSync { get; set; }

    /// <summary>The window's size when it is not fullscreen, in pixels.</summary>
    (int Width, int Height) WindowSize { get; set; }

    /// <summary>Called when the player changed the window: resized it, or toggled fullscreen with F11 or Alt+Enter.</summary>
    Action? Changed { get; set; }
}
