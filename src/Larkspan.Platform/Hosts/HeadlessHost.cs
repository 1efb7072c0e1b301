namespace Larkspan.Platform.Hosts;

/// <summary>
/// Runs the frame loop with no window, audio or GPU: every frame advances by the same delta,
/// so a run with the same seed and input is the same run.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(Engine engine, float frameDelta = 1f / 60f)
    {
        Engine = engine;
        FrameDelta = frameDelta;
    }

    public Engine Engine { get; }
    public float FrameDelta { get; set; }
    public event Action<Engine>? FrameEnded;

    public void Step()
    {
        Engine.Step(FrameDelta);
        FrameEnded?.Invoke(Engine);
    }

    /// <summary>Runs n frames (tests).</summary>
    public void Frames(int n)
    {
        for (var i = 0; i < n && !Engine.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames for that many seconds of unscaled time.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameDelta - 1e-4f));

    public int Run(long maxFrames = 0)
    {
        long n = 0;
        while (!Engine.QuitRequested && (maxFrames <= 0 || n < maxFrames))
        {
            Step();
            n++;
        }
        return Engine.ExitCode;
    }

    public bool SaveScreenshot(string path) => false;

    public void RequestScreenshot(string path) => Log.Info($"screenshot {path}: no window to take it from (headless)");

    public void Dispose() => Engine.Dispose();
}
