namespace Larkspan.Platform;

/// <summary>One scene-wired listener: a method without arguments on an object's components.</summary>
public sealed class WiredListener
{
    public WiredListener(SceneObject target, string method, Component? component = null)
    {
        Target = target;
        Method = method;
        Component = component;
    }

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
            if (!Component.IsDestroyed) MethodCache.Find(Component.GetType(), Method)?.Invoke(Component);
            return;
        }
        Target.SendMessage(Method);
    }
}
