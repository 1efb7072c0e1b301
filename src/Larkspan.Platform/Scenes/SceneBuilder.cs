namespace Larkspan.Platform.Scenes;

/// <summary>Collects a scene's root objects while it is built; components are created only when it activates.</summary>
public sealed class SceneBuilder
{
    internal readonly List<SceneObject> Roots = new();

    internal SceneBuilder(Engine engine, BuildEntry entry)
    {
        Engine = engine;
        Entry = entry;
    }

    public Engine Engine { get; }
    public BuildEntry Entry { get; }

    public void AddRoot(SceneObject obj) => Roots.Add(obj);
}
