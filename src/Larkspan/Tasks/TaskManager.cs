using Larkspan.Platform;

namespace Larkspan;

/// <summary>The numbered task list; interactions report to it by name.</summary>
public sealed class TaskManager : Behaviour
{
    public static TaskManager Instance = null!;

    protected override void Awake() => Instance = this;

    public void CheckTask(string objectiveName) { }

    public void ReverseCheckTask(string objectiveName) { }
}
