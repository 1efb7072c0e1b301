namespace Larkspan;

/// <summary>
/// The one live <typeparamref name="T"/> of a running engine, kept as that engine's service: set by the
/// component's <c>Awake</c> under its own rule, cleared by its <c>OnDestroy</c> only while it still points there, so
/// a destroyed manager is never handed out and a game in another engine (tests side by side) never sees it.
/// </summary>
public static class Singleton<T> where T : Component
{
    /// <summary>The live one of the engine made or stepped last on this thread (as <c>Camera.Main</c>), or null.</summary>
    public static T? Current => Engine.Current?.GetService<T>();

    /// <summary>A later one replaces the earlier.</summary>
    public static void Replace(T component) => component.Engine.SetService(component);

    /// <summary>The first live one stays; false for a newcomer while another is there.</summary>
    public static bool Claim(T component)
    {
        var engine = component.Engine;
        var live = engine.GetService<T>();
        if (live != null && live != component) return false;
        engine.SetService(component);
        return true;
    }

    /// <summary>From the component's OnDestroy: forgets it unless another has taken its place.</summary>
    public static void Release(T component)
    {
        if (component.Engine is { } engine) engine.RemoveService(component);
    }
}
