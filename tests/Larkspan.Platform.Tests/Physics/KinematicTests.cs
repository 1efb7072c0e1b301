using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

public class KinematicTests
{
    /// <summary>A kinematic body carried by its transform is, after each step, exactly where the transform says,
    /// and queries and triggers find it there (and no longer where it was), however it got there.</summary>
    [Theory]
    [InlineData("walk")]
    [InlineData("turn")]
    [InlineData("jump")]
    [InlineData("frozen axes")]
    public void Queries_and_triggers_find_a_moved_kinematic_body_where_its_transform_is(string how)
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", new Vector3(20, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<EventLog>();
        var mover = f.Object("Mover", Vector3.Zero);
        f.Add<BoxCollider>(mover, b => b.size = new Vector3(1f, 0.5f, 0.5f));
        var rb = f.Add<Rigidbody>(mover, r => r.isKinematic = true);
        if (how == "frozen axes") rb.constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;
        var hand = f.Object("Hand", new Vector3(1.5f, 0, 0));
        f.Add<SphereCollider>(hand, s => s.radius = 0.3f);
        hand.Transform.SetParent(mover.Transform, false);
        f.Scene.Add(mover);
        f.Frames(2);
        var world = f.World;
        for (var i = 1; i <= 20; i++)
        {
            var t = mover.Transform;
            switch (how)
            {
                case "walk": t.Position += new Vector3(1f, 0, 0); break;
                case "turn": t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f); break;
                default: t.Position = new Vector3(i % 2 == 0 ? 20 : -20, 0, i * 0.5f); break;
            }
            var was = hand.Transform.Position;
            f.Frames(1);
            var body = rb.State.Body!;
            Assert.Equal(t.Position, body.Position.ToV());
            Assert.Equal(t.Rotation, body.Orientation.ToQ());
            var at = hand.Transform.Position;
            Assert.True(world.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore), $"step {i}: nothing at the hand");
            Assert.Same(hand, hit.collider.SceneObject);
            if (Vector3.Distance(at, was) > 1f) Assert.False(world.Raycast(was + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore), $"step {i}: still hit where the hand was");
        }
        if (how != "turn") Assert.Contains("Enter:Mover", zoneLog.Lines);
    }

    /// <summary>Several things entering one trigger in the same step are reported in their scene order, wherever
    /// they come from (the broad phase finds them in an order of its own).</summary>
    [Fact]
    public void Pairs_entering_a_trigger_together_come_in_scene_order()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(10, 2, 10), trigger: true);
        var log = zone.SceneObject.AddComponent<EventLog>();
        var movers = new List<SceneObject>();
        var random = new Random(5);
        for (var i = 0; i < 8; i++)
        {
            var m = f.Object("M" + i, new Vector3(30 + i * 3, 0, 0));
            f.Add<SphereCollider>(m, s => s.radius = 0.2f);
            f.Add<Rigidbody>(m, r => r.isKinematic = true);
            f.Scene.Add(m);
            movers.Add(m);
        }
        f.Frames(2);
        for (var round = 0; round < 4; round++)
        {
            log.Lines.Clear();
            foreach (var m in movers) m.Transform.Position = new Vector3(random.Next(-4, 5), 0, random.Next(-4, 5));
            f.Frames(1);
            Assert.Equal(movers.Select(m => "Enter:" + m.Name), log.Lines);
            foreach (var m in movers) m.Transform.Position += new Vector3(40, 0, 0);
            f.Frames(1);
        }
    }
}
