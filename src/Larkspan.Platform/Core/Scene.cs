namespace Larkspan.Platform.Core;

/// <summary>A loaded scene: its root objects in scene order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Engine engine, string name, int buildIndex)
    {
        Engine = engine;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>Adds a new root object (and its subtree) to the running scene, creating its components at once.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Transform.Parent != null) throw new InvalidOperationException("only root objects can be added to a scene");
        AddRoot(obj);
        obj.AttachToScene(this);
        obj.AwakeTree();
        return obj;
    }

    /// <summary>Attaches a subtree without creating components yet (scene building: all objects exist before any Awake).</summary>
    internal void AddUnawakened(SceneObject obj)
    {
        AddRoot(obj);
        obj.AttachToScene(this);
    }

    /// <summary>Object by path ("Town/Shop/Door") or, for a bare name, the first match in scene order.</summary>
    public SceneObject? Find(string pathOrName) => FindIn(_roots, pathOrName);

    /// <summary>
    /// The same look-up over any list of root objects, so that a scene still being built (the loader's references)
    /// resolves paths exactly as the finished scene does.
    /// </summary>
    public static SceneObject? FindIn(IReadOnlyList<SceneObject> roots, string pathOrName)
    {
        var slash = pathOrName.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = pathOrName[..slash];
            foreach (var r in roots)
            {
                if (r.IsDestroyed || r.Name != rootName) continue;
                var t = r.Transform.Find(pathOrName[(slash + 1)..]);
                if (t != null) return t.SceneObject;
            }
            return null;
        }
        for (var i = 0; i < roots.Count; i++)
        {
            var found = FindDepthFirst(roots[i], pathOrName);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindDepthFirst(SceneObject obj, string name)
    {
        if (obj.IsDestroyed) return null;
        if (obj.Name == name) return obj;
        // By index: a boxed enumerator on every object walked otherwise.
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var f = FindDepthFirst(children[i].SceneObject, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth first in scene order.</summary>
    public void Walk(Action<SceneObject> visit)
    {
        foreach (var r in _roots.ToArray()) WalkFrom(r, visit);
    }

    private static void WalkFrom(SceneObject obj, Action<SceneObject> visit)
    {
        if (obj.IsDestroyed) return;
        visit(obj);
        foreach (var c in obj.Transform.Children.ToArray()) WalkFrom(c.SceneObject, visit);
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) r.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
