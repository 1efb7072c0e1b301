using System.Numerics;
using Larkspan;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

/// <summary>
/// What a story level still asks of the player, shown as the Town shows a task: the objective arrow leads to the
/// nearest remaining target, and a small marker hangs over every remaining one. Targets are the level's usable
/// items (jobs, things to pick up, people to talk to) and its walk-in zones once they would count. A level where
/// searching is the point sets <see cref="hidden"/> and says so in its objective.
/// </summary>
public sealed class LevelTargets : Behaviour, IOverlay
{
    public float markerSize = 26f;
    public Color markerTint = new(1f, 0.76f, 0.22f, 1f);
    public bool hidden;

    private readonly List<ItemScript> _items = new();
    private readonly List<PlayerZone> _zones = new();
    private readonly List<Vector2> _marks = new();
    private SceneObject? _root;
    private SceneObject? _nearest;
    private long _marksFrame = -1;

    /// <summary>The markers as drawn on the last frame: their centres on the screen.</summary>
    public IReadOnlyList<Vector2> Marks => _marks;

    public long MarksFrame => _marksFrame;

    /// <summary>The target the arrow leads to now, if any.</summary>
    public SceneObject? Nearest => _nearest;

    public static LevelTargets? Instance => Singleton<LevelTargets>.Current;

    protected override void Awake() => Singleton<LevelTargets>.Replace(this);

    protected override void OnDestroy()
    {
        Singleton<LevelTargets>.Release(this);
    }

    private void Gather()
    {
        var ui = UiManager.Instance;
        var n = GameManager.Instance?.SelectedLevel ?? 0;
        if (ui == null || n < 1 || n > ui.levels.Length) return;
        _root = ui.levels[n - 1];
        _root.GetComponentsInChildren(_items, includeInactive: true);
        // A house's sealed front door answers the crosshair but asks nothing.
        _items.RemoveAll(i => i.itemType == ItemType.None);
        _root.GetComponentsInChildren(_zones, includeInactive: true);
    }

    protected override void LateUpdate()
    {
        if (_root == null) Gather();
        var pointer = TargetPointer.Instance;
        var hero = HeroPlayerScript.Instance;
        if (pointer == null || hero == null) return;
        var from = hero.Transform.Position;
        SceneObject? best = null;
        var bestD = float.MaxValue;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!Remaining(item)) continue;
            var d = Vector3.DistanceSquared(from, item.Transform.Position);
            if (d < bestD) { bestD = d; best = item.SceneObject; }
        }
        // A zone to walk into leads once nothing is left to gather for it.
        if (best == null)
            for (var i = 0; i < _zones.Count; i++)
                if (Open(_zones[i])) { best = _zones[i].SceneObject; break; }
        // Nothing to steer by while a cut scene plays or a pause or end screen covers the level.
        _nearest = hidden || Covered() ? null : best;
        pointer.PointedTarget = _nearest;
    }

    private static bool Covered()
    {
        if (CutScenePlayer.Current is { IsPlaying: true }) return true;
        var ui = UiManager.Instance;
        return ui != null
            && (ui.PauseScreen is { ActiveSelf: true } || ui.LevelCompleteScreen is { ActiveSelf: true } || ui.LevelFailedScreen is { ActiveSelf: true });
    }

    private static bool Remaining(ItemScript item) =>
        !item.IsDestroyed && item.Enabled && item.SceneObject.ActiveInHierarchy && !item.isInteracted;

    private static bool Open(PlayerZone zone) =>
        !zone.IsDestroyed && zone.SceneObject.ActiveInHierarchy && !zone.Done && (zone.requires == null || zone.requires.Reached);

    public void OnOverlay()
    {
        _marks.Clear();
        _marksFrame = Time.FrameCount;
        if (hidden || _root == null) return;
        var cam = Camera.Main;
        var arrow = TargetPointer.Instance?.arrow;
        if (cam == null || arrow == null || Covered()) return;
        var overlay = Engine.Module<Overlay>();
        var square = new Vector2(markerSize, markerSize);
        for (var i = 0; i < _items.Count; i++)
            if (Remaining(_items[i])) Mark(cam, overlay, arrow, square, Top(_items[i].SceneObject));
        for (var i = 0; i < _zones.Count; i++)
            if (Open(_zones[i])) Mark(cam, overlay, arrow, square, _zones[i].Transform.Position + Vector3.UnitY * (_zones[i].size.Y * 0.5f));
    }

    private void Mark(Camera cam, Overlay overlay, Sprite arrow, Vector2 square, Vector3 at)
    {
        var s = cam.WorldToScreenPoint(at + Vector3.UnitY * 0.3f);
        if (s.Z <= 0.2f) return;
        var size = cam.ScreenSize;
        if (s.X < 0f || s.Y < 0f || s.X > size.X || s.Y > size.Y) return;
        // Pointing down at the target, like the arrow over a task in view.
        var centre = new Vector2(s.X, s.Y - square.Y * 0.5f);
        overlay.DrawTexture(arrow, centre, square, 90f, markerTint);
        _marks.Add(centre);
    }

    /// <summary>The top middle of what is drawn for a target: its collider's box.</summary>
    private static Vector3 Top(SceneObject o)
    {
        var c = o.GetComponent<Collider>();
        if (c == null) return o.Transform.Position;
        var (min, max) = c.Bounds;
        return new Vector3((min.X + max.X) * 0.5f, max.Y, (min.Z + max.Z) * 0.5f);
    }
}
