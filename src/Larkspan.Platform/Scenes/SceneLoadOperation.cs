namespace Larkspan.Platform.Scenes;

/// <summary>
/// A scene loading in the background. Progress runs to 0.9 while loading and stops there until
/// activation is allowed; it is 1 once the scene is active.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(BuildEntry entry) => Entry = entry;

    public BuildEntry Entry { get; }
    public float Progress { get; internal set; }
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public Exception? Error { get; internal set; }

    internal Task<object>? Prepared;
    internal IEnumerator<float>? Steps;
    internal SceneBuilder? Builder;
    internal bool Built;

    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
