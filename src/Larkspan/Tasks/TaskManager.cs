using System.Collections;
using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The numbered task list: assigns tasks, counts them by the objective names other parts report, pays their
/// coins, chains each to its successor and keeps every task's state in the save store.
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

    public static string DoneKey(int id) => "Task" + id.ToString(CultureInfo.InvariantCulture);
    public static string AmountKey(int id) => "Task_Amount" + id.ToString(CultureInfo.InvariantCulture);
    public static string AssignedKey(int id) => "TaskAssigned" + id.ToString(CultureInfo.InvariantCulture);
    public static string PendingKey(int id) => "TaskPending" + id.ToString(CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        Singleton<TaskManager>.Replace(this);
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
        foreach (var t in Tasks)
        {
            t.isDone = store.GetInt(DoneKey(t.ID)) != 0;
            if (!t.isDone) t.Amount = store.GetInt(AmountKey(t.ID), t.TotalAmount);
            t.isAssigned = store.GetInt(AssignedKey(t.ID)) != 0;
        }

        foreach (var t in Tasks)
        {
            if (t.isDone || !t.isAssigned) continue;
            CreateRow(t);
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
        CreateRow(task);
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
        var row = FindRow(task.ID);
        if (row != null)
        {
            TaskUIs.Remove(row);
            row.SceneObject.SetActive(false);
            Destroy(row.SceneObject);
            LayoutRows();
        }
        if (_marked != task) return;
        _marked = null;
        PointAt(null);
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
            SetCounters(task);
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
            SetCounters(task);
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
        SetCounters(task);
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
        if (row.Image != null) row.Image.sprite = Sprite_Tick;
        if (row.Description != null) row.Description.color = DoneColor;
        RemoveTarget();
        yield return Wait.Seconds(EndDelay);
        _completing.Remove(taskID);
        PayAndMark(task);
        row.SceneObject.SetActive(false);
        LayoutRows();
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
    public TaskItem? MarkedTask => _marked;

    private TaskItem? _marked;
    private bool _markerExhausted;
    private readonly List<ItemScript> _itemScratch = new();

    /// <summary>Points at a task's marker; the lowest-numbered marked task that is not done wins.</summary>
    private void MarkTask(TaskItem task)
    {
        if (!task.ShowMarker || string.IsNullOrEmpty(task.MarkerName)) return;
        if (_marked != null && !_marked.isDone && _marked.ID < task.ID && _marked != task) return;
        _marked = task;
        _markerExhausted = false;
        var marker = MarkerFor(task);
        if (marker != null) Log.Debug($"task {task.ID} marker: {marker.Name}");
        PointAt(marker);
    }

    protected override void Update()
    {
        // Cheap while the marker stands; only a used-up marker (a cleaned window, a taken key) searches.
        var task = _marked;
        if (task == null || _markerExhausted) return;
        if (task.isDone) { _marked = null; return; }
        var pointer = TargetPointer.Instance;
        if (pointer == null) return;
        var target = pointer.PointedTarget;
        if (_binMarker)
        {
            // A bin job leads to a box while the hands are empty and to the bin while one is carried; the search
            // runs when the hands change, the box is gone, or now and then for a box that rolled away.
            var holding = HeroPlayerScript.Instance is { isHoldingBox: true };
            if (holding == _wasHolding && target != null && !UsedUp(target) && Time.FrameCount % 30 != 0) return;
            _wasHolding = holding;
            var wanted = MarkerFor(task);
            if (wanted != target) PointAt(wanted);
            return;
        }
        if (target != null && !UsedUp(target)) return;
        var next = MarkerFor(task);
        if (next == null) _markerExhausted = true;
        PointAt(next);
    }

    /// <summary>
    /// The task's own marker while it stands, else the nearest usable item the task counts (by its name or its
    /// interaction type), so that a two-window job still leads to the second window once the first is clean.
    /// </summary>
    private SceneObject? MarkerFor(TaskItem task)
    {
        var marker = Engine.Find(task.MarkerName);
        _binMarker = marker != null && marker.GetComponent<BinScript>() != null;
        if (_binMarker && HeroPlayerScript.Instance is { isHoldingBox: false } && NearestBox(marker!) is { } box) return box;
        if (marker != null && !UsedUp(marker)) return marker;
        var scene = Engine.ActiveScene;
        if (scene == null) return null;
        var from = HeroPlayerScript.Instance is { } hero ? hero.Transform.Position : Vector3.Zero;
        SceneObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var root in scene.Roots)
        {
            _itemScratch.Clear();
            root.GetComponentsInChildren(_itemScratch);
            foreach (var item in _itemScratch)
            {
                if (!item.Enabled || item.SceneObject == marker || UsedUp(item.SceneObject) || !CountsFor(item, task.ObjectiveName)) continue;
                var d = Vector3.DistanceSquared(item.Transform.Position, from);
                if (d < bestDistance) { best = item.SceneObject; bestDistance = d; }
            }
        }
        _itemScratch.Clear();
        return best;
    }

    /// <summary>How far from its bin a loose box still belongs to that bin's job.</summary>
    public const float BoxReach = 15f;

    private bool _binMarker;
    private bool _wasHolding;

    /// <summary>The loose box or bag nearest the bin, within <see cref="BoxReach"/>; null when none is left.</summary>
    private SceneObject? NearestBox(SceneObject bin)
    {
        var scene = Engine.ActiveScene;
        if (scene == null) return null;
        var at = bin.Transform.Position;
        SceneObject? best = null;
        var bestDistance = BoxReach * BoxReach;
        foreach (var root in scene.Roots)
        {
            _itemScratch.Clear();
            root.GetComponentsInChildren(_itemScratch);
            foreach (var item in _itemScratch)
            {
                if (item.itemType != ItemType.Box || UsedUp(item.SceneObject)) continue;
                if (item.GetComponent<BoxScript>() is not { isHolding: false }) continue;
                var d = Vector3.DistanceSquared(item.Transform.Position, at);
                if (d < bestDistance) { best = item.SceneObject; bestDistance = d; }
            }
        }
        _itemScratch.Clear();
        return best;
    }

    /// <summary>Whether using the item reports the objective: by its name, its interaction type or a reporter on it.</summary>
    internal static bool CountsFor(ItemScript item, string objective)
    {
        if (string.Equals(item.Name, objective, StringComparison.Ordinal)) return true;
        if (string.Equals(EnumNames<InteractionType>.Of(item.interactionType), objective, StringComparison.Ordinal)) return true;
        foreach (var c in item.SceneObject.Components)
            if (c is TaskReporter r && string.Equals(r.objectiveName, objective, StringComparison.Ordinal)) return true;
        return false;
    }

    private static bool UsedUp(SceneObject o)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return true;
        var item = o.GetComponent<ItemScript>();
        if (item != null && (!item.Enabled || item.isInteracted)) return true;
        // An opened drawer or cabinet has done its part; what it holds is the next thing to take.
        return o.GetComponent<DrawerScript>() is { isOpened: true } || o.GetComponent<CabinetScript>() is { isOpened: true };
    }

    private static void PointAt(SceneObject? marker)
    {
        var pointer = TargetPointer.Instance;
        if (pointer == null) return;
        if (marker != null) pointer.Enabled = true;
        pointer.PointedTarget = marker;
    }

    private void MarkPending(int id, int stage)
    {
        var store = this.Store();
        store.SetInt(PendingKey(id), stage);
        store.Save();
    }

    private void ClearPending(int id)
    {
        if (id == 0) return;
        var store = this.Store();
        if (!store.HasKey(PendingKey(id))) return;
        store.DeleteKey(PendingKey(id));
        store.Save();
    }

    private void CreateRow(TaskItem t)
    {
        if (TaskPrefab == null || Panel_Task == null)
        {
            Log.Warning("TaskManager: no row template or task panel; task rows cannot be shown");
            return;
        }
        var copy = Instantiate(TaskPrefab, Panel_Task.Transform);
        copy.SetActive(true);
        var row = copy.GetComponent<TaskItemUI>();
        if (row == null)
        {
            Log.Warning($"TaskManager: the row template '{TaskPrefab.Name}' has no TaskItemUI");
            return;
        }
        if (row.Description != null) row.Description.text = KeyBindings.Of(this).Format(Input, t.Description);
        if (row.Image != null) row.Image.sprite = t.Icon;
        row.ID = t.ID;
        if (t.Amount > 1)
        {
            row.Counter_Image?.SceneObject.SetActive(true);
            if (row.Counter_Text != null) row.Counter_Text.text = t.Amount.ToString(CultureInfo.InvariantCulture);
        }
        else row.Counter_Image?.SceneObject.SetActive(false);
        TaskUIs.Add(row);
        LayoutRows();
    }

    private void SetCounters(TaskItem task)
    {
        var text = task.Amount.ToString(CultureInfo.InvariantCulture);
        foreach (var row in TaskUIs)
            if (row.ID == task.ID && row.Counter_Text != null) row.Counter_Text.text = text;
    }

    /// <summary>Stacks the visible rows from the top of the panel; runs only when a row appears or hides.</summary>
    private void LayoutRows()
    {
        if (Panel_Task == null) return;
        var y = 0f;
        var panel = Panel_Task.Transform;
        for (var i = 0; i < panel.ChildCount; i++)
        {
            var child = panel.GetChild(i).SceneObject;
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, -y);
            y += rt.sizeDelta.Y + RowSpacing;
        }
    }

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

    private TaskItemUI? FindRow(int id)
    {
        foreach (var r in TaskUIs) if (r.ID == id) return r;
        return null;
    }

    private bool HasBlocker(int id)
    {
        foreach (var t in Tasks) if (t.ID < id && !t.isDone) return true;
        return false;
    }
}
