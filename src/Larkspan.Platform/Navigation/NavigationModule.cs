using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Navigation;

/// <summary>
/// The engine's navigation: bakes the scene's <see cref="NavMeshSurface"/> into a <see cref="NavGrid"/> before the
/// first updates, answers path requests a few per frame (so many agents asking at once spread their searches),
/// then moves every agent along its path, steering round the others and round obstacles. Runs after physics.
/// </summary>
public sealed class NavigationModule : EngineModule
{
    private readonly List<NavMeshSurface> _surfaces = new();
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private readonly Queue<NavMeshAgent> _requests = new();
    private NavMeshSurface? _baked;
    private NavPathfinder? _finder;

    public override int Priority => -50;

    public NavGrid? Grid { get; private set; }

    /// <summary>Where baked grids are kept between runs (the game's data folder); null bakes every time.</summary>
    public NavGridCache? Cache { get; set; }

    /// <summary>At most this many path searches run in one frame; the rest wait, pending.</summary>
    public int MaxSearchesPerFrame { get; set; } = 4;

    /// <summary>Once this many cells were expanded in a frame, further searches wait for the next frame.</summary>
    public int ExpansionBudgetPerFrame { get; set; } = 40000;

    /// <summary>Searches run since the module was made.</summary>
    public long SearchCount { get; private set; }

    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    internal void AddSurface(NavMeshSurface s) { if (!_surfaces.Contains(s)) _surfaces.Add(s); }

    internal void RemoveSurface(NavMeshSurface s)
    {
        _surfaces.Remove(s);
        if (_baked != s) return;
        _baked = null;
        Grid = null;
        _finder = null;
    }

    internal void AddAgent(NavMeshAgent a)
    {
        if (_agents.Contains(a)) return;
        _agents.Add(a);
        // Everyone may ask at once (a whole town heading home), and a cancelled ask keeps its place until dequeued.
        _requests.EnsureCapacity(2 * _agents.Count);
    }
    internal void RemoveAgent(NavMeshAgent a) => _agents.Remove(a);
    internal void AddObstacle(NavObstacle o) { if (!_obstacles.Contains(o)) _obstacles.Add(o); }
    internal void RemoveObstacle(NavObstacle o) => _obstacles.Remove(o);

    internal void Request(NavMeshAgent a)
    {
        if (a.Queued) return;
        a.Queued = true;
        _requests.Enqueue(a);
    }

    internal void Cancel(NavMeshAgent a) => a.Queued = false;

    /// <summary>Bakes the first surface now (done by itself before the first update that needs it).</summary>
    public NavGrid? Bake()
    {
        if (_surfaces.Count == 0) return null;
        _baked = _surfaces[0];
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var physics = Engine.Module<PhysicsWorld>();
        var hits = Cache?.Hits ?? 0;
        Grid = Cache != null ? Cache.Get(physics, _baked.Settings, _baked.SceneObject.Scene?.Name ?? "scene") : NavGrid.Bake(physics, _baked.Settings);
        _finder = new NavPathfinder(Grid);
        Log.Info($"navigation: {(Cache?.Hits > hits ? "read" : "baked")} {Grid.Width}x{Grid.Depth} cells, {Grid.WalkableCount} walkable " +
                 $"in {Grid.RegionCount} areas, {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        for (var i = 0; i < _agents.Count; i++)
            if (_agents[i].NeedsWarp) _agents[i].Warp(_agents[i].Transform.Position);
        return Grid;
    }

    /// <summary>The walkable point nearest <paramref name="position"/> within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 onGround)
    {
        onGround = position;
        if (Grid == null) return false;
        var cell = Grid.FindNearest(position, maxDistance);
        if (cell < 0) return false;
        var p = Grid.CellPoint(cell);
        // Keep the exact spot when it lies in that cell; only its height comes from the ground.
        onGround = Grid.TryCell(position, out var at) && at == cell ? new Vector3(position.X, p.Y, position.Z) : p;
        return true;
    }

    /// <summary>A path now, outside the frame's budget (tools, tests, benchmarks).</summary>
    public NavPathStatus CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        if (Grid == null) Bake();
        if (_finder == null) { corners.Clear(); return NavPathStatus.Invalid; }
        SearchCount++;
        return _finder.FindPath(from, to, corners);
    }

    // Where every agent and obstacle stands and whether it takes part, read once a frame: each agent steers round all
    // the others, and reading a transform is far dearer than an array. An agent's entry follows it as it moves, so
    // those after it in the list see where it went, as they did when they read its transform.
    private Vector3[] _agentPos = new Vector3[16];
    private bool[] _agentOn = new bool[16];
    // The same places and the radii as plain numbers, for the everyone-against-everyone test of steering.
    private float[] _agentX = new float[16];
    private float[] _agentZ = new float[16];
    private float[] _agentRadius = new float[16];
    private Vector3[] _obstaclePos = new Vector3[4];
    private bool[] _obstacleOn = new bool[4];
    private float _now;

    public override void BeforeUpdate()
    {
        if (Grid == null && _surfaces.Count > 0) Bake();
        RunSearches();
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f || Grid == null) return;
        Snapshot();
        _now = Engine.Time.Elapsed;
        for (var i = 0; i < _agents.Count; i++)
            if (_agentOn[i]) Move(_agents[i], i, dt);
    }

    private void Place(int index, Vector3 at)
    {
        _agentPos[index] = at;
        _agentX[index] = at.X;
        _agentZ[index] = at.Z;
    }

    private void Snapshot()
    {
        if (_agentPos.Length < _agents.Count)
        {
            _agentPos = new Vector3[_agents.Count * 2];
            _agentOn = new bool[_agents.Count * 2];
            _agentX = new float[_agents.Count * 2];
            _agentZ = new float[_agents.Count * 2];
            _agentRadius = new float[_agents.Count * 2];
        }
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            _agentOn[i] = a.IsActiveAndEnabled;
            if (!_agentOn[i]) continue;
            Place(i, a.Transform.Position);
            _agentRadius[i] = a.radius;
        }
        if (_obstaclePos.Length < _obstacles.Count)
        {
            _obstaclePos = new Vector3[_obstacles.Count * 2];
            _obstacleOn = new bool[_obstacles.Count * 2];
        }
        for (var i = 0; i < _obstacles.Count; i++)
        {
            var o = _obstacles[i];
            _obstacleOn[i] = o.IsActiveAndEnabled;
            if (_obstacleOn[i]) _obstaclePos[i] = o.Transform.Position;
        }
    }

    public override void SceneUnloaded(Scene scene)
    {
        _requests.Clear();
        _agents.RemoveAll(static a => a.IsDestroyed);
        _obstacles.RemoveAll(static o => o.IsDestroyed);
        _surfaces.RemoveAll(static s => s.IsDestroyed);
        if (_baked != null && _baked.IsDestroyed) RemoveSurface(_baked);
    }

    private void RunSearches()
    {
        if (_finder == null) return;
        var searches = 0;
        var expanded = 0;
        while (_requests.Count > 0 && searches < MaxSearchesPerFrame && expanded < ExpansionBudgetPerFrame)
        {
            var a = _requests.Dequeue();
            if (!a.Queued || a.IsDestroyed || !a.IsActiveAndEnabled) { a.Queued = false; continue; }
            a.Queued = false;
            a.Status = _finder.FindPath(a.Transform.Position, a.Destination, a.Corners);
            a.CornerIndex = 0;
            a.StuckTime = 0f;
            expanded += _finder.LastExpanded;
            searches++;
            SearchCount++;
        }
    }

    private void Move(NavMeshAgent a, int index, float dt)
    {
        var grid = Grid!;
        var t = a.Transform;
        var pos = _agentPos[index];
        var desired = Vector3.Zero;
        var corners = a.Corners;
        if (!a.isStopped && corners.Count > 0)
        {
            while (a.CornerIndex < corners.Count - 1 && FlatDistance(pos, corners[a.CornerIndex]) < 0.2f) a.CornerIndex++;
            var remaining = RemainingDistance(a, pos);
            // Brake to a stop a little inside the stopping distance, so "within it" holds once it stands.
            var stopAt = a.stoppingDistance * 0.75f;
            if (remaining > stopAt && FlatDistance(pos, corners[^1]) > 0.05f)
            {
                var to = corners[a.CornerIndex] - pos;
                to.Y = 0f;
                var len = to.Length();
                if (len > 1e-4f)
                {
                    var s = a.speed;
                    if (a.autoBraking) s = MathF.Min(s, MathF.Sqrt(2f * a.acceleration * MathF.Max(0f, remaining - stopAt)) + 0.05f);
                    desired = to / len * s;
                    desired = Avoid(a, index, pos, desired);
                }
            }
        }

        // Accelerate towards the wish; brake twice as hard.
        var dv = desired - a.Velocity;
        var rate = (desired.LengthSquared() < a.Velocity.LengthSquared() ? 2f : 1f) * a.acceleration * dt;
        var dl = dv.Length();
        a.Velocity = dl <= rate ? desired : a.Velocity + dv / dl * rate;

        var moved = pos;
        if (a.Velocity.LengthSquared() > 1e-8f)
        {
            moved = Constrain(grid, pos, pos + a.Velocity * dt);
            var actual = (moved - pos) / dt;
            actual.Y = 0f;
            a.Velocity = actual;
        }
        moved = KeepClear(grid, a, pos, moved);
        if (grid.TryCell(moved, out var cell) && grid.IsWalkable(cell))
        {
            // Ease onto kerbs and steps rather than jumping a whole step in one frame.
            var h = grid.HeightOf(cell);
            moved.Y = MathF.Abs(h - moved.Y) < 0.01f ? h : moved.Y + (h - moved.Y) * MathF.Min(1f, dt * 12f);
        }
        // The turn does not depend on the position, so both are written at once.
        var turns = a.updateRotation && a.Velocity.LengthSquared() > 0.01f;
        var turned = Quaternion.Identity;
        if (turns)
        {
            var look = Transform.LookRotation(new Vector3(a.Velocity.X, 0f, a.Velocity.Z), Vector3.UnitY);
            var q = t.Rotation;
            var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(q, look)), 0f, 1f)) * 180f / MathF.PI;
            var step = a.angularSpeed * dt;
            turned = angle <= step ? look : Quaternion.Slerp(q, look, step / angle);
        }
        if (moved != pos)
        {
            if (turns) t.SetPositionAndRotation(moved, turned);
            else t.Position = moved;
            // Read back rather than kept: under a parent the stored position is what the transform makes of it.
            Place(index, t.Position);
        }
        else if (turns) t.Rotation = turned;

        // Blocked for a second while wanting to walk: look for another way.
        if (desired.LengthSquared() > 0.04f && a.Velocity.LengthSquared() < desired.LengthSquared() * 0.04f) a.StuckTime += dt;
        else a.StuckTime = 0f;
        if (a.StuckTime > 1f && _now > a.LastRepath + 1f)
        {
            a.LastRepath = _now;
            a.StuckTime = 0f;
            Request(a);
        }
    }

    /// <summary>
    /// Out of every obstacle's way, walking or standing: steering only bends a walk, so a player who walks into a
    /// standing agent would otherwise end up inside it. Stays on walkable ground.
    /// </summary>
    private Vector3 KeepClear(NavGrid grid, NavMeshAgent a, Vector3 from, Vector3 to)
    {
        var moved = to;
        for (var i = 0; i < _obstacles.Count; i++)
        {
            if (!_obstacleOn[i]) continue;
            var o = _obstacles[i];
            var rel = moved - _obstaclePos[i];
            rel.Y = 0f;
            var min = a.radius + o.radius;
            var d = rel.Length();
            if (d >= min) continue;
            // Dead centre: out the way the agent faces.
            var n = d > 1e-4f ? rel / d : Vector3.Normalize(a.Transform.Forward with { Y = 0f } + new Vector3(1e-3f, 0f, 0f));
            moved += n * (min - d);
        }
        return moved == to ? to : Constrain(grid, from, moved);
    }

    /// <summary>What <see cref="NavMeshAgent.remainingDistance"/> says, from a position already read.</summary>
    private static float RemainingDistance(NavMeshAgent a, Vector3 p)
    {
        var corners = a.Corners;
        if (corners.Count == 0) return 0f;
        var d = 0f;
        for (var i = a.CornerIndex; i < corners.Count; i++)
        {
            d += Vector3.Distance(p, corners[i]);
            p = corners[i];
        }
        return d;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Bends the wish round agents and obstacles ahead (passing on the right) and away from ones too close.</summary>
    private Vector3 Avoid(NavMeshAgent self, int index, Vector3 pos, Vector3 desired)
    {
        var speed = desired.Length();
        var dir = desired / speed;
        var steer = Vector3.Zero;
        var count = _agents.Count;
        var at = _agentPos;
        var on = _agentOn;
        var xs = _agentX;
        var zs = _agentZ;
        var radii = _agentRadius;
        var selfRadius = self.radius;
        for (var i = 0; i < count; i++)
        {
            if (i == index || !on[i]) continue;
            var min = selfRadius + radii[i];
            // Far off along either axis is out of reach for sure (the margin covers rounding): what AvoidOne would
            // add is nothing, and adding nothing changes no sum.
            var reach = (min + AvoidLook) * 1.001f + 1e-3f;
            var dx = xs[i] - pos.X;
            if (dx > reach || dx < -reach) continue;
            var dz = zs[i] - pos.Z;
            if (dz > reach || dz < -reach) continue;
            steer += AvoidOne(pos, dir, speed, at[i], min);
        }
        for (var i = 0; i < _obstacles.Count; i++)
        {
            if (!_obstacleOn[i]) continue;
            steer += AvoidOne(pos, dir, speed, _obstaclePos[i], self.radius + _obstacles[i].radius);
        }
        if (steer == Vector3.Zero) return desired;
        var result = desired + steer;
        var len = result.Length();
        return len > speed ? result / len * speed : result;
    }

    private const float AvoidLook = 1.6f;

    private static Vector3 AvoidOne(Vector3 pos, Vector3 dir, float speed, Vector3 other, float minDistance)
    {
        const float Look = AvoidLook;
        var rel = other - pos;
        rel.Y = 0f;
        var dist = rel.Length();
        if (dist > minDistance + Look || dist < 1e-4f) return Vector3.Zero;
        var n = rel / dist;
        var result = Vector3.Zero;
        var gap = dist - minDistance;
        if (gap < 0.3f) result -= n * speed * Math.Clamp((0.3f - gap) / 0.3f, 0f, 1.5f);
        var ahead = Vector3.Dot(n, dir);
        if (ahead > 0.2f)
        {
            var side = n.X * dir.Z - n.Z * dir.X >= 0f ? new Vector3(-n.Z, 0f, n.X) : new Vector3(n.Z, 0f, -n.X);
            result += side * speed * ahead * (1f - MathF.Max(0f, gap) / Look) * 1.2f;
        }
        return result;
    }

    /// <summary>The farthest of the move, or a slide along one axis, that stays on connected walkable ground.</summary>
    private static Vector3 Constrain(NavGrid grid, Vector3 from, Vector3 to)
    {
        if (!grid.TryCell(from, out var start) || !grid.IsWalkable(start))
            return grid.TryCell(to, out var c) && grid.IsWalkable(c) ? to : from;
        if (CanStand(grid, start, to)) return to;
        var slideX = new Vector3(to.X, from.Y, from.Z);
        if (CanStand(grid, start, slideX)) return slideX;
        var slideZ = new Vector3(from.X, from.Y, to.Z);
        if (CanStand(grid, start, slideZ)) return slideZ;
        return from;
    }

    private static bool CanStand(NavGrid grid, int start, Vector3 p)
    {
        if (!grid.TryCell(p, out var cell)) return false;
        if (cell == start) return true;
        return grid.IsWalkable(cell) && grid.LineOfSight(start, cell);
    }
}
