namespace Larkspan;

/// <summary>Reports a fixed objective name to the task list when a wired event calls <see cref="Report"/> (a bin's full event, a trigger).</summary>
public sealed class TaskReporter : Behaviour
{
    public string objectiveName = "";

    public void Report()
    {
        if (!string.IsNullOrEmpty(objectiveName) && TaskManager.Instance != null) TaskManager.Instance.CheckTask(objectiveName);
    }
}
