using Larkspan.Platform;

namespace Larkspan;

/// <summary>
/// Keeps a task's items out of reach until the task is handed out, so that nothing the task needs can be used up
/// before it counts. The task's start message ("Open") wakes them; once the task is done they are gone for good.
/// </summary>
public sealed class TaskGate : Behaviour
{
    public int taskID;
    public ItemScript[] items = Array.Empty<ItemScript>();

    protected override void Start()
    {
        if (this.Store().GetInt(TaskManager.DoneKey(taskID)) != 1) return;
        // The world is not saved, but what a finished task used up should not come back.
        foreach (var item in items)
            if (item != null && !item.IsDestroyed) Destroy(item.SceneObject);
    }

    public void Open()
    {
        foreach (var item in items)
            if (item != null && !item.IsDestroyed) item.Enabled = true;
    }
}
