/*
 * Bakes walkable grids from small physics scenes and checks the cells, the paths, the agents that
 * follow them and the grids kept on disk. Yard is the scene shared by most tests: it places the
 * colliders, adds a NavMeshSurface and runs a frame, after which Grid can be read. A path request
 * made through an agent is answered in a later frame, while NavigationModule.CalculatePath answers
 * at once. The cache tests change that same yard step by step and compare each grid they get with
 * a fresh bake.
 */
using System.Numerics;
using Larkspan.Platform.Navigation;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Tests.Physics;

namespace Larkspan.Platform.Tests.Navigation;

/// <summary>
/// A 30 x 30 m yard: flat ground, a wall across the middle with a 2 m gap at its east end, a sealed hut
/// (nothing can reach inside), a 0.3 m platform (a step) and a 1 m ledge (too high), and a loose crate that
/// must not count as ground.
/// </summary>
internal sealed class Yard : IDisposable
{
    public readonly PhysicsFixture F = new();
    /// <summary>
    /// Fetched from the engine at the end of the constructor, once the colliders and the surface
    /// are in the scene.
    /// </summary>
    public readonly NavigationModule Nav;

    public Yard(float cellSize = 0.5f)
    {
        F.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(30, 1, 30));
        F.Box("Wall", new Vector3(-2.5f, 1.5f, 0), new Vector3(25, 3, 0.4f)); // x -15..10, a gap from 10 to the edge
        // The four hut walls meet at their corners and enclose x -11 to -5 and z 7 to 10, leaving
        // no doorway.
        F.Box("HutN", new Vector3(-8, 1.5f, 10), new Vector3(6, 3, 0.3f));
        F.Box("HutS", new Vector3(-8, 1.5f, 7), new Vector3(6, 3, 0.3f));
        F.Box("HutW", new Vector3(-11, 1.5f, 8.5f), new Vector3(0.3f, 3, 3.3f));
        F.Box("HutE", new Vector3(-5, 1.5f, 8.5f), new Vector3(0.3f, 3, 3.3f));
        // A box's top is its centre plus half its height: 0.15 + 0.15 gives 0.3 m here, and 0.5 +
        // 0.5 gives 1 m for the ledge.
        F.Box("Step", new Vector3(8, 0.15f, -8), new Vector3(4, 0.3f, 4));
        F.Box("Ledge", new Vector3(-8, 0.5f, -8), new Vector3(4, 1f, 4));
        var crate = F.Object("Crate", new Vector3(5, 0.5f, 8));
        crate.AddComponent(new BoxCollider { size = new Vector3(2, 1, 2) });
        // The Rigidbody is what makes the crate a moving thing; with the collider alone it would
        // be baked like the walls.
        crate.AddComponent(new Rigidbody { isKinematic = true });
        F.Scene.Add(crate);
        var surface = new NavMeshSurface { boundsMin = new Vector3(-15, -1, -15), boundsMax = new Vector3(15, 6, 15), cellSize = cellSize };
        var o = F.Object("Surface", Vector3.Zero);
        o.AddComponent(surface);
        F.Scene.Add(o);
        Nav = F.Engine.Module<NavigationModule>();
        // Lets the engine run a frame before a test reads Grid, which asserts that a grid is
        // there.
        F.Frames(1);
    }

    public NavGrid Grid => Nav.Grid!;

    /// <summary>
    /// Puts an agent into the running scene. The stopping distance of 0.3 m set here is what the
    /// arrival checks measure against.
    /// </summary>
    public NavMeshAgent Agent(string name, Vector3 at, float speed = 2f)
    {
        var o = F.Object(name, at);
        var agent = new NavMeshAgent { speed = speed, stoppingDistance = 0.3f, acceleration = 10f };
        o.AddComponent(agent);
        F.Scene.Add(o);
        return agent;
    }

    public void Dispose() => F.Dispose();
}

public class NavGridTests
{
    [Fact]
    public void Bake_marks_ground_steps_and_ledges_by_what_an_agent_can_stand_on()
    {
        using var y = new Yard();
        var g = y.Grid;
        // False both for a point outside the grid and for a cell that is not walkable; the height
        // in the query is 0 throughout, even for the step and the ledge.
        bool Walk(float x, float z) => g.TryCell(new Vector3(x, 0, z), out var c) && g.IsWalkable(c);
        float H(float x, float z) { g.TryCell(new Vector3(x, 0, z), out var c); return g.HeightOf(c); }
        Assert.True(Walk(0, 5));
        Assert.Equal(0f, H(0, 5), 2);
        Assert.False(Walk(0, 0));               // in the wall
        // The wall is 0.4 m thick, so its face lies at z = 0.2 and this point is only 0.15 m away
        // from it.
        Assert.False(Walk(0, 0.35f));           // within the agent's radius of it
        Assert.True(Walk(12.5f, 0));            // the gap
        Assert.Equal(0.3f, H(8, -8), 2);        // on the step
        Assert.Equal(1f, H(-8, -8), 2);         // on the ledge: ground, but an island
        Assert.True(Walk(-8, 8.5f));            // inside the hut: ground with head room, sealed off
        Assert.True(Walk(5, 8));                // under the loose crate: moving things are not baked
        // Cells share a region number when one can be walked to from the other. The hut and the
        // ledge are walkable in themselves but get regions of their own, while the step and the
        // far side of the wall belong to the open ground.
        Assert.NotEqual(g.RegionOf(Cell(g, 0, 5)), g.RegionOf(Cell(g, -8, 8.5f)));
        Assert.NotEqual(g.RegionOf(Cell(g, 0, 5)), g.RegionOf(Cell(g, -8, -8)));
        Assert.Equal(g.RegionOf(Cell(g, 0, 5)), g.RegionOf(Cell(g, 8, -8)));
        Assert.Equal(g.RegionOf(Cell(g, 0, 5)), g.RegionOf(Cell(g, 0, -5)));
    }

    /// <summary>
    /// The result of TryCell is dropped, so this is only for points known to lie inside the baked
    /// bounds.
    /// </summary>
    private static int Cell(NavGrid g, float x, float z) { g.TryCell(new Vector3(x, 0, z), out var c); return c; }

    /// <summary>A hut whose only doorway is shut by a leaf: the grid runs through it only when the leaf is a NavOpening.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_door_leaf_marked_as_an_opening_joins_the_room_to_the_outside(bool opening)
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        f.Box("North", new Vector3(0, 1.5f, 3), new Vector3(6.3f, 3, 0.3f));
        f.Box("West", new Vector3(-3, 1.5f, 0), new Vector3(0.3f, 3, 6.3f));
        f.Box("East", new Vector3(3, 1.5f, 0), new Vector3(0.3f, 3, 6.3f));
        f.Box("SouthW", new Vector3(-1.85f, 1.5f, -3), new Vector3(2.3f, 3, 0.3f)); // a 1.4 m doorway from -0.7 to 0.7
        f.Box("SouthE", new Vector3(1.85f, 1.5f, -3), new Vector3(2.3f, 3, 0.3f));
        // As wide as the doorway, 1.4 m, and standing on the ground, so as a plain collider it
        // closes the room.
        var leaf = f.Box("Leaf", new Vector3(0, 1.2f, -3), new Vector3(1.4f, 2.4f, 0.06f));
        // The marker has to be on the leaf before the surface is added and the grid is baked.
        if (opening) leaf.SceneObject.AddComponent(new NavOpening());
        var o = f.Object("Surface", Vector3.Zero);
        o.AddComponent(new NavMeshSurface { boundsMin = new Vector3(-10, -1, -10), boundsMax = new Vector3(10, 6, 10) });
        f.Scene.Add(o);
        f.Frames(1);
        var g = f.Engine.Module<NavigationModule>().Grid!;
        // Compares the middle of the room with a point 3 m outside the doorway: one region with
        // the marker, two without it.
        Assert.Equal(opening, g.RegionOf(Cell(g, 0, 0)) == g.RegionOf(Cell(g, 0, -6)));
    }

    /// <summary>
    /// A goal that cannot be reached still gives a path, to some place short of it, and is Partial;
    /// only a start with no ground near it, such as 20 m up, is Invalid.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, NavPathStatus> Paths => new()
    {
        { "round the wall", new Vector3(0, 0, 5), new Vector3(0, 0, -5), NavPathStatus.Complete },
        { "up a step", new Vector3(0, 0, -5), new Vector3(8, 0.3f, -8), NavPathStatus.Complete },
        { "into the sealed hut", new Vector3(0, 0, 5), new Vector3(-8, 0, 8.5f), NavPathStatus.Partial },
        { "onto the ledge", new Vector3(0, 0, -5), new Vector3(-8, 1, -8), NavPathStatus.Partial },
        { "into the wall", new Vector3(0, 0, 5), new Vector3(-3, 1, 0), NavPathStatus.Partial },
        { "off the grid", new Vector3(0, 0, 5), new Vector3(40, 0, 40), NavPathStatus.Partial },
        { "from mid-air", new Vector3(0, 20, 5), new Vector3(0, 0, -5), NavPathStatus.Invalid },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Paths_keep_to_walkable_ground_and_say_how_far_they_get(string what, Vector3 from, Vector3 to, NavPathStatus expected)
    {
        using var y = new Yard();
        var corners = new List<Vector3>();
        var status = y.Nav.CalculatePath(from, to, corners);
        Assert.True(expected == status, $"{what}: {status}");
        // An invalid path leaves the list empty, so there are no legs to check.
        if (status == NavPathStatus.Invalid) { Assert.Empty(corners); return; }
        Assert.NotEmpty(corners);
        // Every straight leg stays on connected walkable cells.
        var g = y.Grid;
        // The corners do not include the start, so the first leg is measured from there.
        var prev = from;
        foreach (var c in corners)
        {
            Assert.True(g.TryCell(prev, out var a));
            Assert.True(g.TryCell(c, out var b));
            // The leg starts from the walkable cell nearest to the previous corner, because the
            // requested start need not lie on a walkable cell itself.
            Assert.True(g.LineOfSight(g.FindNearest(prev, 1f), b), $"{what}: leg {prev} -> {c} leaves the ground");
            prev = c;
        }
        // The path may end a little beside the goal; 0.6 m is slightly more than one 0.5 m cell. A
        // partial path ends elsewhere by its nature and is not checked.
        if (status == NavPathStatus.Complete) Assert.True(Vector3.Distance(corners[^1], to) < 0.6f, $"{what}: ends at {corners[^1]}");
    }

    [Fact]
    public void Smoothing_leaves_few_corners_and_a_path_round_the_wall_turns_at_the_gap()
    {
        using var y = new Yard();
        var corners = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, y.Nav.CalculatePath(new Vector3(-10, 0, 5), new Vector3(-10, 0, -5), corners));
        Assert.InRange(corners.Count, 2, 4);
        // The wall ends at x = 10, so a path that really turns in the gap has a corner about there
        // and close to z = 0.
        Assert.Contains(corners, c => c.X > 9.5f && MathF.Abs(c.Z) < 1.5f);
        // Open ground is one straight leg.
        Assert.Equal(NavPathStatus.Complete, y.Nav.CalculatePath(new Vector3(-10, 0, 3), new Vector3(10, 0, 12), corners));
        // The list still held the corners of the path before, at least two, so a single one also
        // shows that CalculatePath replaces the content and does not add to it.
        Assert.Single(corners);
    }
}

public class NavAgentTests
{
    [Fact]
    public void An_agent_waits_its_turn_then_walks_round_the_wall_and_stops_within_its_stopping_distance()
    {
        using var y = new Yard();
        var a = y.Agent("A", new Vector3(0, 3, 5));
        // No frame has run since the agent was added at 3 m: joining the scene is enough to set it
        // down.
        Assert.Equal(0f, a.Transform.Position.Y, 2); // snapped onto the ground
        a.SetDestination(new Vector3(0, 0, -5));
        // SetDestination only files the request. The search is made during the next frame, and
        // until then the status is Pending.
        Assert.True(a.pathPending);
        Assert.Equal(NavPathStatus.Pending, a.pathStatus);
        y.F.Frames(1);
        Assert.False(a.pathPending);
        Assert.Equal(NavPathStatus.Complete, a.pathStatus);
        var total = a.remainingDistance;
        // The shortest way round the wall's end at x = 10 is twice the root of 10² + 5², about
        // 22.4 m; the upper bound leaves room for keeping clear of the wall and for the grid's
        // coarseness.
        Assert.InRange(total, 21f, 27f);
        var g = y.Grid;
        // At most 20 seconds of frames. Some 24 m at 2 m/s takes about 12, so an agent that gets
        // stuck runs into the limit and fails the check after the loop.
        for (var i = 0; i < 60 * 20 && a.remainingDistance > a.stoppingDistance; i++)
        {
            y.F.Frames(1);
            Assert.True(g.IsOnWalkable(a.Transform.Position), $"off the ground at {a.Transform.Position}");
            Assert.True(a.velocity.Length() <= a.speed + 1e-3f);
        }
        Assert.True(a.remainingDistance <= a.stoppingDistance + 0.05f);
        // Half a second to brake, since crossing the stopping distance does not bring the speed to
        // zero at once.
        y.F.Frames(30);
        Assert.True(a.velocity.Length() < 0.05f);
        Assert.True(a.hasPath); // kept after arrival
        Assert.InRange(Vector3.Distance(a.Transform.Position, new Vector3(0, 0, -5)), 0f, a.stoppingDistance + 0.1f);
    }

    [Fact]
    public void Stopping_brakes_and_keeps_the_path_and_an_unreachable_goal_stops_at_the_nearest_place()
    {
        using var y = new Yard();
        var a = y.Agent("A", new Vector3(0, 0, 3));
        a.SetDestination(new Vector3(-8, 0, 8.5f)); // in the sealed hut
        // One second at 2 m/s is far too short for the way to the hut, so the agent is still
        // walking when it is told to stop.
        y.F.Frames(60);
        Assert.Equal(NavPathStatus.Partial, a.pathStatus);
        a.isStopped = true;
        y.F.Frames(30);
        Assert.True(a.velocity.Length() < 0.01f);
        Assert.True(a.hasPath);
        // No new destination is set: clearing the flag is enough to go on along the path that was
        // kept.
        a.isStopped = false;
        y.F.Frames(60 * 10);
        // Stands outside the hut's south wall, not inside and not stuck somewhere else.
        var p = a.Transform.Position;
        // The outer face of the south wall is at z = 6.85 and the hut spans x -11 to -5, so these
        // ranges describe the strip right in front of that wall.
        Assert.InRange(p.Z, 6f, 7.1f);
        Assert.InRange(p.X, -11f, -5f);
    }

    [Fact]
    public void Many_requests_in_one_frame_are_spread_over_frames()
    {
        using var y = new Yard();
        // With 10 requests and 4 searches a frame, 6 still wait after the first frame, and the
        // next two frames handle 4 and then 2.
        y.Nav.MaxSearchesPerFrame = 4;
        var agents = Enumerable.Range(0, 10).Select(i => y.Agent($"A{i}", new Vector3(-12 + i * 2, 0, 12))).ToList();
        foreach (var a in agents) a.SetDestination(new Vector3(0, 0, -12));
        // The counter runs on over the module's life, so the test looks at the difference.
        var before = y.Nav.SearchCount;
        y.F.Frames(1);
        Assert.Equal(4, y.Nav.SearchCount - before);
        Assert.Equal(6, agents.Count(a => a.pathPending));
        y.F.Frames(2);
        Assert.All(agents, a => Assert.Equal(NavPathStatus.Complete, a.pathStatus));
    }

    [Fact]
    public void Agents_walking_head_on_and_past_an_obstacle_pass_without_touching()
    {
        using var y = new Yard();
        var a = y.Agent("A", new Vector3(-10, 0, 8), 1.5f);
        var b = y.Agent("B", new Vector3(10, 0, 8), 1.5f);
        var post = y.F.Object("Player", new Vector3(-3, 0, 5));
        // An obstacle is no part of the baked grid; agents have to steer round it while they walk.
        post.AddComponent(new NavObstacle { radius = 0.4f });
        y.F.Scene.Add(post);
        var c = y.Agent("C", new Vector3(-3, 0, 2), 1.5f);
        a.SetDestination(new Vector3(10, 0, 8));
        b.SetDestination(new Vector3(-10, 0, 8));
        // The sum is 8, so C walks from z = 2 to z = 8 along x = -3, with the post at z = 5
        // exactly between.
        c.SetDestination(new Vector3(-3, 0, 8.5f - 2.5f + 2)); // straight through the obstacle
        var closestAb = float.MaxValue;
        var closestCp = float.MaxValue;
        for (var i = 0; i < 60 * 20; i++)
        {
            y.F.Frames(1);
            // The smallest distance over the whole run is kept, since a touch in a single frame is
            // enough to fail.
            closestAb = MathF.Min(closestAb, Flat(a, b.Transform.Position));
            closestCp = MathF.Min(closestCp, Flat(c, post.Transform.Position));
        }
        Assert.True(closestAb > a.radius + b.radius, $"A and B came within {closestAb:0.00} m");
        // The sum of the two radii is where they would touch; 5 cm of overlap is tolerated here,
        // none between the two agents.
        Assert.True(closestCp > c.radius + 0.4f - 0.05f, $"C came within {closestCp:0.00} m of the obstacle");
        Assert.True(a.remainingDistance < 0.5f && b.remainingDistance < 0.5f, "both got there");
    }

    [Fact]
    public void A_standing_agent_steps_out_of_the_way_of_an_obstacle_walking_into_it()
    {
        using var y = new Yard();
        var a = y.Agent("A", new Vector3(-3, 0, 8), 1.5f);
        // Stopped means not following a path; the agent is still expected to give way.
        a.isStopped = true;
        var player = y.F.Object("Player", new Vector3(-6, 0, 8));
        player.AddComponent(new NavObstacle { radius = 0.4f });
        y.F.Scene.Add(player);
        y.F.Frames(2);
        var closest = float.MaxValue;
        // Straight through where the agent stands, at a walk.
        for (var i = 0; i < 120; i++)
        {
            // 4/60 m a frame for 120 frames is 8 m, which takes the player from x = -6 to x = 2,
            // past the agent at x = -3.
            player.Transform.Position += new Vector3(4f / 60f, 0, 0);
            y.F.Frames(1);
            closest = MathF.Min(closest, Flat(a, player.Transform.Position));
        }
        Assert.True(closest > a.radius + 0.4f - 0.02f, $"the player came within {closest:0.00} m of the standing agent");
    }

    /// <summary>
    /// Distance on the ground plane. Height is left out because the radii it is compared with are
    /// those of upright bodies.
    /// </summary>
    private static float Flat(NavMeshAgent a, Vector3 p)
    {
        var d = a.Transform.Position - p;
        return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
    }
}

/// <summary>
/// The steps share one cache, one folder and one yard, and each starts from what the step before
/// left behind, so their order cannot be changed.
/// </summary>
public class NavGridCacheTests
{
    [Fact]
    public void A_kept_grid_is_read_back_only_while_every_static_collider_and_setting_is_as_it_was_baked()
    {
        using var y = new Yard();
        var folder = Directory.CreateTempSubdirectory("navcache").FullName;
        try
        {
            var cache = new NavGridCache(folder);
            var physics = y.F.Engine.Module<PhysicsWorld>();
            var settings = y.Nav.Grid!.Settings;
            var (hits, misses) = (0, 0);
            // Asks for the grid once and checks both counters, so a hit wrongly taken for a miss
            // shows up, as does a counter that moves when it should not. The ref conditional
            // raises the one expected to change.
            void Expect(bool hit, string why)
            {
                var grid = cache.Get(physics, settings, "Yard");
                (hit ? ref hits : ref misses)++;
                Assert.True((cache.Hits, cache.Misses) == (hits, misses), why);
                // Read or baked, the grid is the one a bake of the world as it stands gives, cell for cell.
                Assert.True(grid.SameAs(NavGrid.Bake(physics, settings)), why);
            }

            Expect(false, "nothing kept yet");
            Expect(true, "nothing changed");
            y.F.Engine.Find("Crate")!.Transform.Position += new Vector3(3, 0, 0);
            Expect(true, "a body with a rigid body is no ground: moving it keeps the grid");
            var wall = y.F.Engine.Find("Wall")!.Transform;
            wall.Position += new Vector3(0, 0, 0.01f);
            Expect(false, "a wall moved by a centimetre");
            // Raises the step's top from 0.3 m to 0.325 m, as the box grows about its centre.
            y.F.Engine.Find("Step")!.GetComponent<BoxCollider>()!.size = new Vector3(4, 0.35f, 4);
            Expect(false, "a step made higher");
            y.F.Engine.Find("Ledge")!.Layer = 2;
            Expect(false, "the ledge on a layer the bake leaves out");
            settings.AgentRadius = 0.35f;
            Expect(false, "another agent size");
            // Shows that the bake for the new radius was itself kept, and did not just bypass the
            // cache.
            Expect(true, "as it was last baked");

            // Single also checks that the five bakes so far left one file behind: a new grid takes
            // the place of the old one.
            var file = Directory.GetFiles(folder).Single();
            File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
            Expect(false, "a cut-short file is baked again, not read");
            Expect(true, "and kept whole again");
            var bytes = File.ReadAllBytes(file);
            // Flips one bit and keeps the length, so the damage can only be noticed from the
            // content, unlike the cut-short file before.
            bytes[bytes.Length / 2] ^= 0x10;
            File.WriteAllBytes(file, bytes);
            Expect(false, "a file damaged in the middle is baked again, not read");
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
