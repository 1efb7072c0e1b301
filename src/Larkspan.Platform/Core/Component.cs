/*
 * Ties a component to its scene object and engine, and guards its single wake-up. Register stores
 * the engine and takes an order number; AwakeOnce then runs OnAwake in an engine hook scope. The
 * engine sets IsDestroyed before calling OnDestroyedInternal, after which waking does nothing.
 * Lookups forward to the scene object, copies and destruction to the engine, so they need an
 * attached or registered component.
 */
namespace Larkspan.Platform.Core;

/// <summary>
/// Base of everything attached to a scene object. Plain components have no lifecycle hooks;
/// see <see cref="Behaviour"/> for Awake/Start/Update.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _awoken;

    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
        internal set => _sceneObject = value;
    }

    public bool IsAttached => _sceneObject != null;
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;
    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Null until Register runs, despite the non-nullable type.
    /// </summary>
    public Engine Engine { get; private set; } = null!;
    public GameTime Time => Engine.Time;
    public Input.InputState Input => Engine.Input;
    /// <summary>
    /// Comes from the engine's rising counter; starts and frame hooks run in ascending order of it.
    /// </summary>
    public long Order { get; private set; }

    internal bool IsAwake => _awoken;

    internal virtual void Register(Engine engine)
    {
        // Registering again with the same engine keeps the order number and does not repeat
        // OnRegistered.
        if (Engine == engine) return;
        Engine = engine;
        Order = engine.NextOrder();
        OnRegistered();
    }

    /// <summary>Called once when the component joins a running engine, before Awake.</summary>
    protected virtual void OnRegistered() { }

    internal void AwakeOnce()
    {
        if (_awoken || IsDestroyed) return;
        // Set before the hook runs, so a nested call or a throwing Awake cannot run it twice.
        _awoken = true;
        // Without an engine there is no error policy, so an exception goes straight to the caller.
        if (Engine == null)
        {
            OnAwake();
            return;
        }
        using var hook = Engine.EnterHook(this, "Awake");
        try { OnAwake(); }
        catch (Exception ex) { Engine.HookFailed(this, "Awake", ex); }
    }

    internal virtual void OnAwake() { }

    internal virtual void OnDestroyedInternal() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Destroys an object or component at the end of the frame (or after a delay in game time).</summary>
    public void Destroy(SceneObject obj, float delay = 0f) => Engine.Destroy(obj, delay);
    public void Destroy(Component component) => Engine.Destroy(component);

    public SceneObject Instantiate(SceneObject template) => Engine.Instantiate(template);
    public SceneObject Instantiate(SceneObject template, Transform? parent) => Engine.Instantiate(template, parent);

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = Engine.Instantiate(template, parent);
        // A parented copy has already woken here, so its Awake sees the template's pose; Start
        // runs later and sees this one.
        copy.Transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    public void SendMessage(string method) => SceneObject.SendMessage(method);

    /// <summary>
    /// Reads the field because the property throws when detached.
    /// </summary>
    public override string ToString() => $"{(_sceneObject?.Path ?? "(detached)")} ({GetType().Name})";
}
