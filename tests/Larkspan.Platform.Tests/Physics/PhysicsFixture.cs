/*
 * Gives the physics tests an engine without a window, a scene to fill and a log of the callbacks
 * that objects receive. A test creates an object, adds its components, puts it in the scene and
 * then steps frames; Box does the first three at once for static shapes. Disposing the fixture
 * disposes the engine.
 */
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

/// <summary>A headless engine with an empty scene and helpers to put shapes in it.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture()
    {
        // The engine comes first because the host, the scene and the physics world are all
        // obtained from it.
        Engine = new Engine();
        Host = new HeadlessHost(Engine, 1f / 60f);
        Scene = Engine.Scenes.CreateEmptyScene("physics");
        World = Engine.Module<PhysicsWorld>();
    }

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public PhysicsWorld World { get; }

    /// <summary>
    /// The object is not in the scene yet: the caller adds components and then calls Scene.Add.
    /// </summary>
    public SceneObject Object(string name, Vector3 position, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.LocalPosition = position;
        return o;
    }

    public T Add<T>(SceneObject o, Action<T>? setup = null) where T : Component, new()
    {
        var c = new T();
        // Setup runs before the component is attached, so the object receives it already
        // configured.
        setup?.Invoke(c);
        o.AddComponent(c);
        return c;
    }

    /// <summary>A static box collider as a new root object.</summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = Object(name, position, layer);
        var box = new BoxCollider { size = size, isTrigger = trigger };
        o.AddComponent(box);
        Scene.Add(o);
        return box;
    }

    public void Frames(int n) => Host.Frames(n);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Records trigger and collision callbacks as "Enter:Other" lines.</summary>
internal sealed class EventLog : Behaviour, ITriggerListener, ICollisionListener
{
    /// <summary>
    /// Grows in the order the callbacks arrive, with both kinds mixed in one list.
    /// </summary>
    public readonly List<string> Lines = new();
    public void OnTriggerEnter(Collider other) => Lines.Add("Enter:" + other.Name);
    public void OnTriggerStay(Collider other) => Lines.Add("Stay:" + other.Name);
    public void OnTriggerExit(Collider other) => Lines.Add("Exit:" + other.Name);
    public void OnCollisionEnter(Collision c) => Lines.Add("CollisionEnter:" + c.collider.Name);
    public void OnCollisionExit(Collision c) => Lines.Add("CollisionExit:" + c.collider.Name);

    /// <summary>Lines with consecutive repeats folded ("Stay:x" x 5 becomes one).</summary>
    public List<string> Folded()
    {
        var r = new List<string>();
        // Compares with the last kept line only, so Enter, Stay, Stay, Exit, Enter keeps its
        // second Enter.
        foreach (var l in Lines) if (r.Count == 0 || r[^1] != l) r.Add(l);
        return r;
    }
}
