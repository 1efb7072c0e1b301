namespace Larkspan.Platform.Hooks;

/// <summary>
/// An event without arguments whose listeners come from scene data (object path + method name)
/// or are added in code.
/// </summary>
public sealed class WiredEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Listeners as the scene file names them, resolved when the scene is built.</summary>
    public List<WiredListener> Wired { get; } = new();

    public int ListenerCount => _listeners.Count + Wired.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        for (var i = 0; i < Wired.Count; i++) Wired[i].Invoke();
        for (var i = 0; i < _listeners.Count; i++) _listeners[i]();
    }
}
