namespace Larkspan.Platform.Hosts;

/// <summary>Drives an engine's frames: headless with a fixed step, or in a window.</summary>
public interface IHost : IDisposable
{
    Engine Engine { get; }

    /// <summary>Called after every frame (scripts, traces, frame limits).</summary>
    event Action<Engine>? FrameEnded;

    /// <summary>Runs frames until the engine quits or <paramref name="maxFrames"/> have run (0 = no limit). Returns the exit code.</summary>
    int Run(long maxFrames = 0);

    /// <summary>Saves the last drawn frame as PNG; false where there is nothing to draw (headless).</summary>
    bool SaveScreenshot(string path);

    /// <summary>
    /// Saves a screenshot of the next frame drawn (script command); headless there is no picture, but a path that
    /// cannot be written fails all the same. <paramref name="failed"/> hears why a picture was not saved.
    /// </summary>
    void RequestScreenshot(string path, Action<string>? failed = null);
}
