using System.Numerics;

namespace Larkspan;

/// <summary>
/// What the target pointer leads to for the marked task: its own marker while that stands, else the nearest
/// usable item the task counts; for a bin job a loose box while the hands are empty.
/// </summary>
internal sealed class TaskMarkers
{
    /// <summary>How far from its bin a loose box still belongs to that bin's job.</summary>
    public const float BoxReach = 15f;

    private readonly Component _owner;
    private readonly List<ItemScript> _itemScratch = new();
    private TaskItem? _marked;
    private bool _markerExhausted;
    private bool _binMarker;
    private bool _wasHolding;

    public TaskMarkers(Component owner) => _owner = owner;

    /// <summary>The task the pointer leads to; it keeps a marker until it is done.</summary>
    public TaskItem? Marked => _marked;

    /// <summary>Points at a task's marker; the lowest-numbered marked task that is not done wins.</summary>
    public void Mark(TaskItem task)
    {
        if (!task.ShowMarker || string.IsNullOrEmpty(task.MarkerName)) return;
        if (_marked != null && !_marked.isDone && _marked.ID < task.ID && _marked != task) return;
        _marked = task;
        _markerExhausted = false;
        var marker = MarkerFor(task);
        if (marker != null) Log.Debug($"task {task.ID} marker: {marker.Name}");
        PointAt(marker);
    }

    /// <summary>An assignment undone: nothing points at that task any more.</summary>
    public void Forget(TaskItem task)
    {
        if (_marked != task) return;
        _marked = null;
        PointAt(null);
    }

    /// <summary>Every frame: cheap while the marker stands; only a used-up marker (a cleaned window, a taken key) searches.</summary>
    public void Follow()
    {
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
            if (holding == _wasHolding && target != null && !UsedUp(target) && _owner.Time.FrameCount % 30 != 0) return;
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
        var engine = _owner.Engine;
        var marker = engine.Find(task.MarkerName);
        _binMarker = marker != null && marker.GetComponent<BinScript>() != null;
        if (_binMarker && HeroPlayerScript.Instance is { isHoldingBox: false } && NearestBox(marker!) is { } box) return box;
        if (marker != null && !UsedUp(marker)) return marker;
        var scene = engine.ActiveScene;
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

    /// <summary>The loose box or bag nearest the bin, within <see cref="BoxReach"/>; null when none is left.</summary>
    private SceneObject? NearestBox(SceneObject bin)
    {
        var scene = _owner.Engine.ActiveScene;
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
    public static bool CountsFor(ItemScript item, string objective)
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
}
