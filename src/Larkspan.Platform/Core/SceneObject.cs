/*
 * Holds components and a place in the transform tree, and decides when those components are
 * registered, woken and switched on or off. Components added before the object has a scene only
 * wait in the list; AttachToScene registers them and AwakeTree then wakes and enables the active
 * part of the subtree. Later changes of the active flag spread down through PropagateActive, which
 * also wakes objects that were inactive until then. The lookups read the same component list in
 * the order of adding and pass over destroyed components.
 */
namespace Larkspan.Platform.Core;

/// <summary>An object in a scene: a transform, a few labels, components and children.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    /// <summary>
    /// Set once and not reset here, so switching the object off and on again does not wake its
    /// components twice.
    /// </summary>
    private bool _awakened;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public Engine? Engine => Scene?.Engine;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Changes whenever a component is added or removed (what caches of an object's components check).</summary>
    internal int ComponentsVersion { get; private set; }
    public bool IsDestroyed { get; internal set; }
    public bool DontDestroyOnLoad { get; internal set; }

    /// <summary>Creation order; update calls within a phase follow it.</summary>
    public long Order { get; internal set; }

    public string LayerName
    {
        get => Layers.NameOf(Layer);
        // Throws ArgumentException when no layer has the name. With the built-in names, "Water"
        // stores 4.
        set => Layer = Layers.ToIndex(value);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Walks from this object up to the root, so one switched-off ancestor is enough for false. The
    /// destroyed check covers this object only.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // Must be read before the flag changes, as the comparison needs the old state. Under an
        // inactive parent it is false before and after, so nothing is propagated.
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        // A child switched off by its own flag stays off when its parent comes on, and so does
        // everything below it.
        if (active && !_activeSelf) return;
        if (Scene == null) return;
        // Waking comes before enabling, so a behaviour is never made active here ahead of its
        // object's wake step.
        if (active) EnsureAwake();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b && b.Enabled) b.SetEffectiveActive(active);
        foreach (var c in Transform.Children)
            c.SceneObject.PropagateActive(active);
    }

    /// <summary>Creates components that were waiting for this object to become active.</summary>
    internal void EnsureAwake()
    {
        if (_awakened || Scene == null || !ActiveInHierarchy) return;
        // Set before the loop, so a nested call returns at once. The loop goes by index because an
        // Awake may add components, and a foreach over the list would then throw.
        _awakened = true;
        for (var i = 0; i < _components.Count; i++) _components[i].AwakeOnce();
    }

    internal void AttachToScene(Scene scene)
    {
        Scene = scene;
        // Taken before the children are visited, so a parent draws its number ahead of its
        // descendants.
        Order = scene.Engine.NextOrder();
        foreach (var c in _components) c.Register(scene.Engine);
        foreach (var child in Transform.Children) child.SceneObject.AttachToScene(scene);
    }

    /// <summary>Wakes the components of this subtree once it is in a scene (depth first).</summary>
    internal void AwakeTree()
    {
        // An inactive subtree is left unwoken; PropagateActive wakes it when it is switched on.
        if (!ActiveInHierarchy) return;
        EnsureAwake();
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b && b.Enabled) b.SetEffectiveActive(true);
        foreach (var child in Transform.Children) child.SceneObject.AwakeTree();
    }

    /// <summary>
    /// Changes only the scene reference across the subtree; Order and the engine registration stay
    /// as they were.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        if (scene == Scene) return;
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type) => AddComponent((Component)Activator.CreateInstance(type)!);

    public Component AddComponent(Component component)
    {
        // The owner is set first, so that Register and AwakeOnce can already reach the object.
        component.SceneObject = this;
        _components.Add(component);
        ComponentsVersion++;
        if (Scene != null)
        {
            component.Register(Scene.Engine);
            // On an object that was woken and then switched off, the new component is still woken
            // but not enabled. On one never yet active it waits for EnsureAwake.
            if (_awakened || ActiveInHierarchy)
            {
                _awakened = true;
                component.AwakeOnce();
                if (component is Behaviour b && b.Enabled && ActiveInHierarchy) b.SetEffectiveActive(true);
            }
        }
        return component;
    }

    internal void RemoveComponentNow(Component c)
    {
        _components.Remove(c);
        ComponentsVersion++;
    }

    /// <summary>
    /// Only lists the component: unlike AddComponent it sets no owner, registers nothing and wakes
    /// nothing, which is left to the caller.
    /// </summary>
    internal void AddComponentForCopy(Component c)
    {
        _components.Add(c);
        ComponentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
            if (type.IsInstanceOfType(_components[i]) && !_components[i].IsDestroyed) return _components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing the list, which lets GetComponentsInChildren gather a whole subtree
    /// into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>First match on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active either.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // By index: the list seen through its interface would box an enumerator on every object walked.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>First match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active state, so a component on a switched-off
        // ancestor is found too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls the public or private parameterless method of that name on every component.</summary>
    public void SendMessage(string methodName)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            // Components without such a method are skipped silently. Inactive objects and disabled
            // behaviours receive the call as well.
            MethodCache.Find(c.GetType(), methodName)?.Invoke(c);
        }
    }

    /// <summary>Slash-separated path from the scene root, as the dump and scripts name objects.</summary>
    public string Path
    {
        get
        {
            if (Transform.Parent == null) return Name;
            // Built anew on each read by recursion to the root: Door under Shop under Town asks
            // Shop, which asks Town, giving "Town/Shop/Door". Renaming or moving an ancestor
            // therefore changes it.
            return Transform.Parent.SceneObject.Path + "/" + Name;
        }
    }

    public override string ToString() => Path;
}
