using System.Numerics;
using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Navigation;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests.World;

/// <summary>
/// Over the shipped Town's content: what a task asks the player to use can be aimed at from where a player can
/// stand, and an item reacts where it is drawn.
/// </summary>
public sealed class TaskReachTests : IDisposable
{
    private readonly GameHost _game;
    private readonly Engine _engine;
    private readonly HeadlessHost _host;

    public TaskReachTests()
    {
        _game = GameHost.Create(new GameHostOptions { Seed = 1 });
        _engine = _game.Engine;
        _host = _game.Headless!;
        _engine.Scenes.LoadScene("Town");
        _host.Frames(3);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// For every task, its marked item and every item it counts: some walkable spot of the player's own area puts
    /// the standing eye within the crosshair's reach of the item's middle, with the item the first thing the
    /// crosshair ray meets. Drawers and cabinets are checked shut, and what they hold once they stand open.
    /// </summary>
    [Fact]
    public void Every_task_item_can_be_aimed_at_within_reach_from_where_a_player_stands()
    {
        var hero = HeroPlayerScript.Instance!;
        var eye = Camera.Main!.Transform.Position - hero.Transform.Position;
        Assert.InRange(eye.Y, 1.2f, 1.9f);
        var grid = _engine.FindModule<NavigationModule>()!.Grid ?? _engine.FindModule<NavigationModule>()!.Bake()!;
        var spawn = grid.FindNearest(hero.Transform.Position, 1f);
        Assert.True(spawn >= 0, $"the spawn {hero.Transform.Position} stands on the walkable grid");
        var home = grid.RegionOf(spawn);
        var physics = _engine.Module<PhysicsWorld>();

        var unreachable = new List<string>();
        var checkedCount = 0;
        void Check(bool opened)
        {
            foreach (var task in TaskManager.Instance!.Tasks)
            {
                foreach (var item in TargetsOf(task))
                {
                    if (InsideContainer(item) != opened) continue;
                    checkedCount++;
                    if (!Reachable(item, grid, home, eye, physics, hero.LayersToCheck))
                        unreachable.Add($"task {task.ID} \"{task.ObjectiveName}\": {item.SceneObject.Name} at {item.Transform.Position}");
                }
            }
        }
        Check(opened: false);
        // A drawer takes a try a second at most.
        _host.Seconds(1.1f);
        foreach (var drawer in _engine.ActiveScene!.FindObjectsOfType<DrawerScript>())
        {
            drawer.isLocked = false;
            Assert.True(drawer.TryInteract(), $"{drawer.SceneObject.Name} opens");
        }
        foreach (var cabinet in _engine.ActiveScene!.FindObjectsOfType<CabinetScript>()) cabinet.Open();
        _host.Seconds(3f);
        physics.SyncTransforms();
        Check(opened: true);
        Assert.True(checkedCount >= 20, $"only {checkedCount} task items found");
        Assert.True(unreachable.Count == 0, "not reachable by the crosshair from a standing spot:\n" + string.Join("\n", unreachable));
    }

    /// <summary>
    /// An item's collider takes in what is drawn of it: the middle of each of its meshes, and the whole of a decal
    /// (a wide drawing on a narrow hit box reacts only at its very centre).
    /// </summary>
    [Fact]
    public void Every_item_collider_takes_in_its_drawing()
    {
        var wrong = new List<string>();
        foreach (var item in _engine.ActiveScene!.FindObjectsOfType<ItemScript>())
        {
            var collider = item.SceneObject.GetComponent<BoxCollider>();
            // A drawer's or cabinet's collider is the front that opens; the furniture round it is solid of its own.
            if (collider == null || !collider.Enabled || item.GetComponent<DrawerScript>() != null || item.GetComponent<CabinetScript>() != null) continue;
            var (min, max) = collider.Bounds;
            // Some slack for bevels, a bag's neck and a decal laid on the surface.
            min -= new Vector3(0.1f);
            max += new Vector3(0.1f);
            foreach (var p in DrawnPoints(item.SceneObject))
            {
                if (Vector3.Clamp(p, min, max) == p) continue;
                wrong.Add($"{item.SceneObject.Name}: drawn at {p}, collider {min}..{max}");
                break;
            }
        }
        Assert.True(wrong.Count == 0, "drawn outside the collider:\n" + string.Join("\n", wrong));
    }

    private IEnumerable<ItemScript> TargetsOf(TaskItem task)
    {
        var seen = new HashSet<ItemScript>();
        if (task.ShowMarker && _engine.Find(task.MarkerName)?.GetComponent<ItemScript>() is { } marked && seen.Add(marked)) yield return marked;
        foreach (var item in _engine.ActiveScene!.FindObjectsOfType<ItemScript>())
        {
            if (!TaskManager.CountsFor(item, task.ObjectiveName) || !seen.Add(item)) continue;
            yield return item;
        }
    }

    private static bool InsideContainer(ItemScript item)
    {
        for (var t = item.Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<DrawerScript>() != null || t.SceneObject.GetComponent<CabinetScript>() != null) return true;
        return false;
    }

    private static bool Reachable(ItemScript item, NavGrid grid, int home, Vector3 eye, PhysicsWorld physics, int mask)
    {
        var colliders = item.SceneObject.GetComponents<Collider>();
        foreach (var collider in colliders)
        {
            var (min, max) = collider.Bounds;
            var centre = (min + max) * 0.5f;
            var reach = HeroPlayerScript.RayLength + 0.6f;
            for (var dz = -reach; dz <= reach; dz += grid.CellSize)
            {
                for (var dx = -reach; dx <= reach; dx += grid.CellSize)
                {
                    if (!grid.TryCell(centre + new Vector3(dx, 0f, dz), out var cell) || grid.RegionOf(cell) != home) continue;
                    var from = grid.CellPoint(cell) + eye;
                    // Aimed at its middle, as a player aims, not at a lucky corner.
                    var d = centre - from;
                    if (d.Length() > HeroPlayerScript.RayLength) continue;
                    if (physics.Raycast(new Ray(from, Vector3.Normalize(d)), out var hit, HeroPlayerScript.RayLength, mask)
                        && hit.collider.SceneObject == item.SceneObject)
                        return true;
                }
            }
        }
        return false;
    }

    /// <summary>The middles of the meshes drawn for an object and its children, and a spread of points over its decals.</summary>
    private static IEnumerable<Vector3> DrawnPoints(SceneObject root)
    {
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.Enabled && r.Mesh is { } mesh) yield return r.Transform.TransformPoint(mesh.BoundsCenter);
        foreach (var s in root.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!s.Enabled || s.Billboard) continue;
            for (var i = 0; i < 9; i++)
                yield return s.Transform.TransformPoint(new Vector3((i % 3 - 1) * 0.4f * s.Size.X, (i / 3 - 1) * 0.4f * s.Size.Y, 0f));
        }
    }
}
