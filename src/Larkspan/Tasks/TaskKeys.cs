using System.Globalization;
using Larkspan.Platform.Storage;

namespace Larkspan;

/// <summary>
/// Where a task's state lives in the save store, one key per fact and task ID; the names are a file format.
/// </summary>
public static class TaskKeys
{
    public static string Done(int id) => "Task" + id.ToString(CultureInfo.InvariantCulture);
    public static string Amount(int id) => "Task_Amount" + id.ToString(CultureInfo.InvariantCulture);
    public static string Assigned(int id) => "TaskAssigned" + id.ToString(CultureInfo.InvariantCulture);
    public static string Pending(int id) => "TaskPending" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The saved state of a task at scene start; a done task keeps the amount it was made with.</summary>
    public static void Load(KeyValueStore store, TaskItem t)
    {
        t.isDone = store.GetInt(Done(t.ID)) != 0;
        if (!t.isDone) t.Amount = store.GetInt(Amount(t.ID), t.TotalAmount);
        t.isAssigned = store.GetInt(Assigned(t.ID)) != 0;
    }

    public static void MarkPending(KeyValueStore store, int id, int stage)
    {
        store.SetInt(Pending(id), stage);
        store.Save();
    }

    /// <summary>Deletes a completion's stage record, saving only when there was one; id 0 is no task.</summary>
    public static void ClearPending(KeyValueStore store, int id)
    {
        if (id == 0 || !store.HasKey(Pending(id))) return;
        store.DeleteKey(Pending(id));
        store.Save();
    }
}
