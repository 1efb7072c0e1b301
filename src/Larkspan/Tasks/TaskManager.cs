using System.Collections;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The numbered task list: assigns tasks, counts them by the objective names other parts report, pays their
/// coins, chains each to its successor and keeps every task's state in the save store. The keys are
/// <see cref="TaskKeys"/>, the HUD rows <see cref="TaskRows"/> and the pointer's search <see cref="TaskMarkers"/>.
/// </summary>
/// <remarks>
/// A completion is saved at once but pays and chains seconds later; the stage it reached is kept under
/// "TaskPending" + ID (1: nothing paid yet, 2: paid and end message sent) until the successor's assignment
/// is written, so a quit in between finishes the rest at the next scene start.
/// </remarks>
public sealed class TaskManager : Behaviour
{
    public const float AssignDelay = 3f;
    public const float EndDelay = 2f;
    public const float SuccessorDelay = 1f;
    public const int PendingUnpaid = 1;
    public const int PendingPaid = 2;
    public static readonly Color DoneColor = new(0f, 1f, 0f, 1f);

    public List<TaskItem> Tasks = new();
    public List<TaskItemUI> TaskUIs = new();
    public SceneObject? TaskPrefab;
    public SceneObject? Panel_Task;
    public static TaskManager? Instance => Singleton<TaskManager>.Current;
    public Sprite? Sprite_Tick;
    public bool AssignTheTaskOnStart = true;

    /// <summary>A task catalogue under content/ (for example "catalogs/tasks.json"); its records follow the scene's own.</summary>
    public string TaskCatalog = "";

    /// <summary>Vertical gap between the visible rows of the task panel.</summary>
    public float RowSpacing = 6f;

    public static string DoneKey(int id) => TaskKeys.Done(id);
    public static string AmountKey(int id) => TaskKeys.Amount(id);
    public static string AssignedKey(int id) => TaskKeys.Assigned(id);
    public static string PendingKey(int id) => TaskKeys.Pending(id);

    // Made in Awake, so a copied manager gets helpers of its own.
    private TaskRows _rows = null!;
    private TaskMarkers _markers = null!;

    protected override void Awake()
    {
        Singleton<TaskManager>.Replace(this);
        _rows = new TaskRows(this);
        _markers = new TaskMarkers(this);
        if (!string.IsNullOrEmpty(TaskCatalog)) LoadCatalog(ContentRoot.Of(Engine), TaskCatalog);
    }

    protected override void OnDestroy() => Singleton<TaskManager>.Release(this);

    /// <summary>Adds the records of a catalogue file; two records with one ID are an error naming the file.</summary>
    public void LoadCatalog(string contentRoot, string file)
    {
        var loaded = Catalog.Load<List<TaskItem>>(contentRoot, file);
        var seen = new HashSet<int>();
        foreach (var t in Tasks) seen.Add(t.ID);
        for (var i = 0; i < loaded.Count; i++)
        {
            var t = loaded[i] ?? throw new SceneDataException(file, $"task [{i}] is null");
            if (!seen.Add(t.ID)) throw new SceneDataException(file, $"task [{i}] repeats ID {t.ID}");
            if (t.TotalAmount < 1) throw new SceneDataException(file, $"task [{i}] (ID {t.ID}): TotalAmount must be at least 1, got {t.TotalAmount}");
        }
        Tasks.AddRange(loaded);
    }

    protected override void Start()
    {
        var store = this.Store();
        foreach (var t in Tasks) TaskKeys.Load(store, t);

        foreach (var t in Tasks)
        {
            if (t.isDone || !t.isAssigned) continue;
            _rows.Create(t);
            SendMessageTo(t.Starting_GameObject, t.Starting_Event_Name);
            MarkTask(t);
        }

        if (AssignTheTaskOnStart)
        {
            TaskItem? first = null;
            foreach (var t in Tasks) if (first == null || t.ID < first.ID) first = t;
            if (first != null && !first.isDone) StartCoroutine(WaitAndAssign(first.ID));
        }

        ResumeCompletions(store);

        // What the world already shows for a restored task counts: a step whose save a quit cut off is not lost.
        // After the resumed completions, which must not see (and pay) a completion this makes.
        foreach (var t in Tasks)
            if (!t.isDone && t.isAssigned && FindRow(t.ID) != null) CountWorldProgress(t);
    }

    /// <summary>Finishes the completions a quit cut short, and chains old saves that have no stage recorded.</summary>
    private void ResumeCompletions(Platform.Storage.KeyValueStore store)
    {
        foreach (var t in Tasks)
        {
            if (!t.isDone) continue;
            var stage = store.GetInt(PendingKey(t.ID));
            if (stage != 0)
            {
                StartCoroutine(FinishCompletion(t, stage));
                continue;
            }
            if (t.NextTaskIDToAssign == 0) continue;
            var next = Find(t.NextTaskIDToAssign);
            if (next != null && !next.isDone && !next.isAssigned) StartCoroutine(WaitAndAssign(next.ID));
        }
    }

    private IEnumerator FinishCompletion(TaskItem task, int stage)
    {
        if (stage == PendingUnpaid)
        {
            PayAndMark(task);
            AudioManager.Instance!.Play_ObjectiveCompleted();
            SendMessageTo(task.End_GameObject, task.End_Event_Name);
            yield return Wait.Seconds(SuccessorDelay);
        }
        RequestSuccessor(task);
    }

    public void AssignTask(int taskID) => StartCoroutine(WaitAndAssign(taskID));

    private IEnumerator WaitAndAssign(int taskID) => WaitAndAssign(taskID, 0);

    /// <param name="fromTaskID">The completed task whose stage record this request settles; 0 for none.</param>
    private IEnumerator WaitAndAssign(int taskID, int fromTaskID)
    {
        yield return Wait.Seconds(AssignDelay);
        var task = Find(taskID);
        if (task == null) { ClearPending(fromTaskID); yield break; }
        var store = this.Store();
        task.isDone = store.GetInt(DoneKey(task.ID)) != 0;
        task.Amount = store.GetInt(AmountKey(task.ID), task.TotalAmount);
        if (task.isDone || FindRow(task.ID) != null)
        {
            ClearPending(fromTaskID);
            yield break;
        }

        // The assignment and the steps the world already shows for it commit together.
        using var commit = WorldState.BeginAction(this);
        commit.OnRollback(() => UndoAssign(task));
        AudioManager.Instance!.Play_ObjectiveAssigned();
        _rows.Create(task);
        store.SetInt(AssignedKey(task.ID), 1);
        if (fromTaskID != 0) store.DeleteKey(PendingKey(fromTaskID));
        store.Save();
        SendMessageTo(task.Starting_GameObject, task.Starting_Event_Name);
        task.isAssigned = true;
        GameEvents.Emit(this, "task", ("state", "assigned"), ("id", task.ID), ("description", task.Description),
            ("amount", task.Amount));
        MarkTask(task);
        CountWorldProgress(task);
        commit.Complete();
    }

    // An assignment undone: no row, and nothing points at the task.
    private void UndoAssign(TaskItem task)
    {
        task.isAssigned = false;
        _rows.Remove(task.ID);
        _markers.Forget(task);
    }

    /// <summary>
    /// Counts the steps the world state already records for a task whose objective names world objects (a door
    /// already open, a job already finished, boxes already in the bin), so that doing things before their task
    /// comes never stalls the chain. Objectives that name a verb match no world object and count as reported.
    /// </summary>
    private void CountWorldProgress(TaskItem task)
    {
        var world = WorldState.Of(Engine);
        if (world == null) return;
        var shown = world.DoneCount(task.ObjectiveName);
        // In one step, whatever the saved amount says: a save edited to two billion steps must not commit each.
        var steps = shown - ((long)task.TotalAmount - task.Amount);
        if (steps > 0) CountSteps(task.ID, steps);
    }

    public void CheckTask(string objectiveName)
    {
        for (var i = 0; i < TaskUIs.Count; i++)
        {
            var id = TaskUIs[i].ID;
            var t = Find(id);
            if (t != null && !t.isDone && t.isAssigned && string.Equals(t.ObjectiveName, objectiveName, StringComparison.Ordinal))
                DoneTask(id);
        }
    }

    public void ReverseCheckTask(string objectiveName)
    {
        for (var i = 0; i < TaskUIs.Count; i++)
        {
            var id = TaskUIs[i].ID;
            var t = Find(id);
            if (t != null && !t.isDone && t.isAssigned && string.Equals(t.ObjectiveName, objectiveName, StringComparison.Ordinal))
                UnDoneTask(id);
        }
    }

    public void DoneTask(int taskID) => CountSteps(taskID, 1);

    /// <summary>Counts <paramref name="steps"/> steps of the task at once (one save, one trace line).</summary>
    private void CountSteps(int taskID, long steps)
    {
        var task = Find(taskID);
        if (task == null || task.isDone || HasBlocker(taskID)) return;
        var store = this.Store();
        RestoreIfUndone(task);
        task.Amount = (int)Math.Max(0, task.Amount - steps);
        if (task.Amount > 0)
        {
            store.SetInt(AmountKey(task.ID), task.Amount);
            store.Save();
            _rows.SetCounters(task);
            GameEvents.Emit(this, "task", ("state", "progress"), ("id", task.ID), ("amount", task.Amount));
            return;
        }
        task.isDone = true;
        store.SetInt(DoneKey(task.ID), 1);
        store.SetInt(PendingKey(task.ID), PendingUnpaid);
        store.Save();
        GameEvents.Emit(this, "task", ("state", "completed"), ("id", task.ID), ("description", task.Description));
        _completing[taskID] = StartCoroutine(TaskDone(taskID));
    }

    private readonly Dictionary<int, Coroutine> _completing = new();

    // A step or a completion undone with its action: the count, the row and the marker as they were.
    private void RestoreIfUndone(TaskItem task)
    {
        var store = this.Store();
        if (!store.InTransaction) return;
        var amount = task.Amount;
        var row = FindRow(task.ID);
        var (sprite, color) = (row?.Image?.sprite, row?.Description?.color);
        store.OnRollback(() =>
        {
            task.Amount = amount;
            _rows.SetCounters(task);
            if (!task.isDone) return;
            task.isDone = false;
            if (_completing.Remove(task.ID, out var running)) StopCoroutine(running);
            if (row != null && !row.IsDestroyed)
            {
                if (row.Image != null) row.Image.sprite = sprite;
                if (row.Description != null && color is { } c) row.Description.color = c;
            }
            MarkTask(task);
        });
    }

    public void UnDoneTask(int taskID)
    {
        var task = Find(taskID);
        if (task == null || task.isDone || HasBlocker(taskID)) return;
        // A step back never asks for more than the task ever needed.
        var store = this.Store();
        RestoreIfUndone(task);
        task.Amount = Math.Min(task.Amount + 1, task.TotalAmount);
        store.SetInt(AmountKey(task.ID), task.Amount);
        store.Save();
        _rows.SetCounters(task);
        GameEvents.Emit(this, "task", ("state", "progress"), ("id", task.ID), ("amount", task.Amount));
    }

    private IEnumerator TaskDone(int taskID)
    {
        var task = Find(taskID);
        var row = FindRow(taskID);
        if (task == null || row == null)
        {
            ClearPending(taskID);
            yield break;
        }
        _rows.ShowDone(row);
        RemoveTarget();
        yield return Wait.Seconds(EndDelay);
        _completing.Remove(taskID);
        PayAndMark(task);
        _rows.Hide(row);
        AudioManager.Instance!.Play_ObjectiveCompleted();
        SendMessageTo(task.End_GameObject, task.End_Event_Name);
        yield return Wait.Seconds(SuccessorDelay);
        RequestSuccessor(task);
    }

    /// <summary>
    /// The coins and the stage that says they were paid commit together: with two commits a kill between them paid the
    /// task again at the next start.
    /// </summary>
    private void PayAndMark(TaskItem task)
    {
        using var action = WorldState.BeginAction(this);
        Pay(task);
        MarkPending(task.ID, PendingPaid);
        action.Complete();
    }

    private void Pay(TaskItem task)
    {
        if (task.CoinAmount <= 0) return;
        AdvancedGameManager.Instance!.Get(CollactableType.Money, task.CoinAmount);
        GameEvents.Emit(this, "task", ("state", "coins"), ("id", task.ID), ("coins", task.CoinAmount));
    }

    private void RequestSuccessor(TaskItem task)
    {
        if (task.NextTaskIDToAssign != 0) StartCoroutine(WaitAndAssign(task.NextTaskIDToAssign, task.ID));
        else ClearPending(task.ID);
    }

    public void RemoveTarget()
    {
        if (TargetPointer.Instance != null) TargetPointer.Instance.PointedTarget = null;
    }

    /// <summary>The task the pointer leads to; it keeps a marker until it is done.</summary>
    public TaskItem? MarkedTask => _markers.Marked;

    /// <summary>How far from its bin a loose box still belongs to that bin's job.</summary>
    public const float BoxReach = TaskMarkers.BoxReach;

    private void MarkTask(TaskItem task) => _markers.Mark(task);

    protected override void Update() => _markers.Follow();

    /// <summary>Whether using the item reports the objective: by its name, its interaction type or a reporter on it.</summary>
    internal static bool CountsFor(ItemScript item, string objective) => TaskMarkers.CountsFor(item, objective);

    private void MarkPending(int id, int stage) => TaskKeys.MarkPending(this.Store(), id, stage);

    private void ClearPending(int id) => TaskKeys.ClearPending(this.Store(), id);

    private void SendMessageTo(string objectName, string message)
    {
        if (string.IsNullOrEmpty(objectName)) return;
        var target = Engine.Find(objectName);
        if (target != null && !string.IsNullOrEmpty(message)) target.SendMessage(message);
    }

    private TaskItem? Find(int id)
    {
        foreach (var t in Tasks) if (t.ID == id) return t;
        return null;
    }

    private TaskItemUI? FindRow(int id) => _rows.Find(id);

    private bool HasBlocker(int id)
    {
        foreach (var t in Tasks) if (t.ID < id && !t.isDone) return true;
        return false;
    }
}
