namespace Larkspan.Platform.Scenes;

/// <summary>Where scenes come from: the build list, and a two-stage build (parse anywhere, build on the game thread).</summary>
public interface ISceneSource
{
    BuildList BuildList { get; }

    /// <summary>Reads and parses a scene; safe to run on a worker thread. Throws on malformed data.</summary>
    object Prepare(BuildEntry entry);

    /// <summary>
    /// Builds the prepared scene's objects into <paramref name="target"/> on the game thread, a slice per step;
    /// each yielded value is the progress so far (0 to 1). Objects go in with <see cref="SceneBuilder.AddRoot"/>,
    /// so no component is created until the whole scene exists.
    /// </summary>
    IEnumerator<float> Build(object prepared, SceneBuilder target);
}
