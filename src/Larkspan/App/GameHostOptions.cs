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

    /// <summary>
    /// The save to play on, open or still opening on a worker (the set-up takes it once open, so start-up overlaps
    /// the two; a failure to open comes out of <see cref="GameHost.Create"/>). Null: a fresh in-memory store that the
    /// host owns.
    /// </summary>
    public Opening<KeyValueStore>? Store { get; init; }

    /// <summary>Whether disposing the host disposes <see cref="Store"/> (the game does; a test reopening its save does not).</summary>
    public bool OwnsStore { get; init; }

    /// <summary>A window with audio instead of the headless host.</summary>
    public bool Window { get; init; }

    /// <summary>How the window opens (size, vsync, hidden); null for the game's defaults.</summary>
    public WindowOptions? WindowOptions { get; init; }

    /// <summary>What was opened before the game was set up (the window, the clouds); null: the window host opens its own.</summary>
    public StartupDevices? Devices { get; init; }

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

    /// <summary>
    /// Where scenes come from and the first scene, read or still being read on a worker (the game starts reading its
    /// content before the window opens; a failure comes out of <see cref="GameHost.Create"/>). Null: the content
    /// shipped with the game, no scene loaded.
    /// </summary>
    public Opening<GameContent>? Content { get; init; }
}

/// <summary>
/// The scenes a game plays and the one to load and build before its first frame (none when null), with that scene's
/// files already parsed by <see cref="JsonSceneSource.Prepare"/> when <paramref name="FirstParsed"/> is given.
/// </summary>
public sealed record GameContent(JsonSceneSource Scenes, BuildEntry? First = null, object? FirstParsed = null);

/// <summary>Something a game is built on, given as it is or still being made on a worker.</summary>
public sealed class Opening<T>
    where T : class
{
    private readonly Task<T> _task;

    private Opening(Task<T> task) => _task = task;

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(value))]
    public static implicit operator Opening<T>?(T? value) => value == null ? null : new(Task.FromResult(value));

    [return: System.Diagnostics.CodeAnalysis.NotNullIfNotNull(nameof(task))]
    public static implicit operator Opening<T>?(Task<T>? task) => task == null ? null : new(task);

    /// <summary>Waits for it; a failure to make it comes out of here.</summary>
    public T Take() => _task.GetAwaiter().GetResult();

    /// <summary>Whether it is still being made.</summary>
    public bool Pending => !_task.IsCompleted;
}
