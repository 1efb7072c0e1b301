namespace Larkspan.Platform.Hooks;

/// <summary>One scene-wired listener: a method without arguments on an object's components.</summary>
public sealed class WiredListener
{
    public WiredListener(SceneObject target, string method, Component? component = null)
    {
        Target = target;
        Method = method;
        Component = component;
        // Resolved once here, so raising the event does no look-up by name.
        if (component != null) _call = MethodCache.Find(component.GetType(), method);
    }

    private readonly Action<object>? _call;

    public SceneObject Target { get; }
    public string Method { get; }

    /// <summary>When set, only this component is called; otherwise every component with the method.</summary>
    public Component? Component { get; }

    /// <summary>Built-in target methods that are not component methods (activating the object).</summary>
    public void Invoke()
    {
        if (Target.IsDestroyed) return;
        switch (Method)
        {
            case "SetActive(true)": Target.SetActive(true); return;
            case "SetActive(false)": Target.SetActive(false); return;
        }
        if (Component != null)
        {
            if (!Component.IsDestroyed) _call?.Invoke(Component);
            return;
        }
        Target.SendMessage(Method);
    }
}
