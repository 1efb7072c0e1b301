namespace Larkspan.Platform.Timing;

/// <summary>Clock of one engine: game time follows the time scale, unscaled time does not.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private readonly List<object> _holds = new();

    /// <summary>Game time in seconds since the engine started (stands still while the time scale is 0).</summary>
    public float Elapsed => (float)ElapsedAsDouble;
    public double ElapsedAsDouble { get; private set; }

    /// <summary>Seconds of game time this frame (0 while paused).</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>Physics step length in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>Frames per second asked for by the game; 0 or less means as fast as the host can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Longest game-time step of one frame; keeps a stall from launching bodies.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>The scale the game set. A hold (<see cref="Hold"/>) stops time without touching it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>
    /// True while an overlay holds the clock (a full-screen ad): game time, physics, timed sequences and delayed
    /// calls stand still as at a time scale of 0, but <see cref="TimeScale"/> keeps what the game set, so when the
    /// hold ends time runs at the scale the game wants by then (still paused, if it paused meanwhile).
    /// </summary>
    public bool IsHeld => _holds.Count > 0;

    /// <summary>Game time stands still: the time scale is 0 or a hold is on.</summary>
    public bool IsStopped => _timeScale <= 0f || _holds.Count > 0;

    public void Hold(object owner)
    {
        if (!_holds.Contains(owner)) _holds.Add(owner);
    }

    public void Release(object owner) => _holds.Remove(owner);

    internal void Advance(float unscaledDelta)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTime += unscaledDelta;
        var scaled = _holds.Count > 0 ? 0f : MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        DeltaTime = scaled;
        ElapsedAsDouble += scaled;
    }
}
