using Larkspan.Platform.Hosts;
using Larkspan.Platform.Input;
using Larkspan.Platform.Scenes;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.App;

/// <summary>What a <see cref="GameHost"/> is built from. The defaults are a headless test run that fails fast.</summary>
public sealed record GameHostOptions
{
    public int Seed { get; init; }

    /// <summary>Where baked navigation grids are kept between runs (in the data folder); null bakes at every scene start.</summary>
    public string? NavigationCache { get; init; }

    /// <summary>The save to play on. Null: a fresh in-memory store that the host owns.</summary>
    public KeyValueStore? Store { get; init; }

    /// <summary>
    /// The save still opening on a worker (used when <see cref="Store"/> is null): the host takes it once open, so
    /// start-up overlaps the two. A failure to open comes out of <see cref="GameHost.Create"/>.
    /// </summary>
    public Task<KeyValueStore>? StoreOpening { get; init; }

    /// <summary>A scene to load and build before the first frame (while the window opens); null loads none.</summary>
    public BuildEntry? FirstScene { get; init; }

    /// <summary>Whether disposing the host disposes <see cref="Store"/> (the game does; a test reopening its save does not).</summary>
    public bool OwnsStore { get; init; }

    /// <summary>A window with audio instead of the headless host.</summary>
    public bool Window { get; init; }

    /// <summary>How the window opens (size, vsync, hidden); null for the game's defaults.</summary>
    public WindowOptions? WindowOptions { get; init; }

    public bool Touch { get; init; }

    /// <summary>Multiplies the day-night clock's speed, to see a day pass quickly.</summary>
    public float ClockSpeed { get; init; } = 1f;

    public HookErrorPolicy HookErrors { get; init; } = HookErrorPolicy.Fail;

    /// <summary>Where to write the trace, one JSON object a line; null for none.</summary>
    public string? Trace { get; init; }

    /// <summary>Scripted input; a headless run quits when it ends (exit 1 if a line failed).</summary>
    public InputScript? Script { get; init; }

    /// <summary>More input sources (a test's held keys, a benchmark's walker).</summary>
    public IReadOnlyList<IInputSource> Inputs { get; init; } = Array.Empty<IInputSource>();

    /// <summary>Where scenes come from; null for the content shipped with the game.</summary>
    public JsonSceneSource? Scenes { get; init; }

    /// <summary>
    /// The scenes and the first scene still being read on a worker, in place of <see cref="Scenes"/> and
    /// <see cref="FirstScene"/>: the game starts reading its content before the window opens. A failure comes out of
    /// <see cref="GameHost.Create"/>.
    /// </summary>
    public Task<(JsonSceneSource Scenes, BuildEntry First)>? ContentOpening { get; init; }
}
