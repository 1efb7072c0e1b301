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

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame, so an already true condition runs none),
    /// at most <paramref name="maxFrames"/> frames. Returns the frames run; on timeout throws naming what never happened.
    /// </summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string description)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var n = 0; ; n++)
        {
            if (condition()) return n;
            if (n >= maxFrames)
                throw new TimeoutException($"'{description}' did not happen within {maxFrames} frames (frame {Engine.Time.FrameCount})");
            if (Engine.QuitRequested)
                throw new TimeoutException($"'{description}' did not happen before the game quit (frame {Engine.Time.FrameCount}, exit {Engine.ExitCode})");
            Step();
        }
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

    public void RequestScreenshot(string path, Action<string>? failed = null)
    {
        if (WritableFile.Problem(path) is { } why) failed?.Invoke($"screenshot {path}: cannot be written ({why})");
        else Log.Info($"screenshot {path}: no window to take it from (headless)");
    }

    public void Dispose() => Engine.Dispose();
}
