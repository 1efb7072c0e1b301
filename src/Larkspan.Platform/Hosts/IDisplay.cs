namespace Larkspan.Platform.Hosts;

/// <summary>Window settings a player can change at run time; the headless host has none.</summary>
public interface IDisplay
{
    bool Fullscreen { get; set; }
    bool VSync { get; set; }
}
