using System.Numerics;
using Larkspan.Platform.Navigation;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.World;

/// <summary>The shipped Town's people over a whole day, headless.</summary>
public sealed class TownDayTests : IDisposable
{
    private readonly SceneRun _run = new("Town");

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Every_spawn_stroll_point_and_door_can_be_walked_to_from_the_high_street()
    {
        var nav = _run.Engine.Module<NavigationModule>();
        var points = CityPointsManager.Instance!;
        var corners = new List<Vector3>();
        var from = points.SpawnPoints[0].Position;
        foreach (var p in points.SpawnPoints.Concat(points.TargetPoints).Concat(points.Doors))
        {
            var status = nav.CalculatePath(from, p.Position, corners);
            Assert.True(status == NavPathStatus.Complete, $"{p.SceneObject.Path}: {status}");
            // At the point itself, height included: a civilian's arrival test measures to it in 3D.
            Assert.True(Vector3.Distance(corners[^1], p.Position) < 0.05f, $"{p.SceneObject.Path}: path ends at {corners[^1]}");
        }
    }

    /// <summary>
    /// Twenty people live a fast day: they stroll from 08:00, are sent home after 20:00 and must all be indoors
    /// before sunrise, never off walkable ground and never stuck for 10 s while they mean to walk.
    /// </summary>
    [Fact]
    public void A_day_with_twenty_civilians_keeps_them_on_the_ground_unstuck_and_home_by_night()
    {
        var manager = NPCManager.Instance!;
        var civilians = manager.Civilians;
        var parent = civilians[0].Transform.Parent;
        for (var i = civilians.Count; i < 20; i++)
        {
            var copy = _run.Engine.Instantiate(civilians[i % 12].SceneObject, parent);
            copy.Name = $"Extra{i}";
            civilians.Add(copy.GetComponent<CivilianController>()!);
        }
        var clock = DayNightManager.Instance!;
        clock.speed = 384;
        var grid = _run.Engine.Module<NavigationModule>().Grid!;
        var lastPos = new Vector3[20];
        var lastMove = new float[20];
        var wentHome = false;
        var frames = 0;
        while (frames++ < 60 * 400)
        {
            _run.Host.Step();
            var now = _run.Engine.Time.Elapsed;
            for (var i = 0; i < civilians.Count; i++)
            {
                var c = civilians[i];
                var agent = c.agent!;
                if (!c.SceneObject.ActiveSelf) { lastMove[i] = now; continue; }
                var pos = c.Transform.Position;
                Assert.True(grid.IsOnWalkable(pos), $"{c.Name} off the ground at {pos}, {clock.time / 3600f:0.00} h");
                var walking = c.hasPath && !agent.isStopped && agent.remainingDistance > agent.stoppingDistance;
                if (!walking || Vector3.Distance(pos, lastPos[i]) > 0.5f) { lastPos[i] = pos; lastMove[i] = now; }
                Assert.True(now - lastMove[i] <= 10f, $"{c.Name} stuck at {pos} for 10 s ({agent.pathStatus}, {clock.time / 3600f:0.00} h)");
            }
            if (manager.SendEveryoneToHome) wentHome = true;
            // Night is over when the clock wraps and nears sunrise: everyone must be in by then.
            if (wentHome && clock.time < 7.5f * 3600f && clock.time > 6f * 3600f) break;
        }
        Assert.True(wentHome, "the evening never came");
        foreach (var c in civilians.Where(c => c.SceneObject.ActiveSelf))
            Console.WriteLine($"OUT {c.Name} at {c.Transform.Position} going {c.isGoingHome} hasPath {c.hasPath} target {c.target?.SceneObject.Path} {c.target?.Position} agent {c.agent!.pathStatus} stopped {c.agent.isStopped} rem {c.agent.remainingDistance} en {c.agent.Enabled} v {c.agent.velocity}");
        Assert.All(civilians, c => Assert.False(c.SceneObject.ActiveSelf, $"{c.Name} is still out at {clock.time / 3600f:0.00} h"));
        // The morning brings them out again, each at a door.
        while (clock.time < 8.2f * 3600f) _run.Host.Step();
        _run.Seconds(12f);
        Assert.All(civilians, c => Assert.True(c.SceneObject.ActiveSelf, $"{c.Name} stayed in"));
    }
}
