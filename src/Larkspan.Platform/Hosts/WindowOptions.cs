namespace Larkspan.Platform.Hosts;

/// <summary>How the window host opens its window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Larkspan";
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>4x multisampling (smoother edges, costs fill rate under software GL).</summary>
    public bool Msaa { get; init; }
    public bool Resizable { get; init; } = true;

    /// <summary>Keep the window hidden (benchmarks, tests that only read pixels back).</summary>
    public bool Hidden { get; init; }
}
