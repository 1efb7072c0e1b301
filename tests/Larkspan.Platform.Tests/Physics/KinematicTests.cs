/*
 * Checks that kinematic bodies moved through their transforms are followed by the physics world:
 * body pose, raycasts and trigger messages. The tests move an object, or change its layer or
 * trigger flag, run one frame, then compare the body or an EventLog with the new state. Objects
 * are added to the scene in a deliberate order, because messages from one step are expected in
 * that order. State carries over from one loop pass or table row to the next, so the steps cannot
 * be reordered freely.
 */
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
        // Freezing limits what the simulation may do to the body; it must not stop the transform
        // from carrying it, so this case expects the same poses as "jump".
        if (how == "frozen axes") rb.constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotation;
        // A child collider without a Rigidbody of its own, carried by the mover's body. It starts
        // at x 1.2, clear of the mover's box, which ends at 0.5, so a ray down through its centre
        // meets only the hand.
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
                // Serves both "jump" and "frozen axes". Even steps land at x = 20, but z grows by
                // 0.5 a step, so only step 2 (z = 1) touches the zone, whose z range ends at 1; by
                // step 4 the box starts at 1.75.
                default: t.Position = new Vector3(i % 2 == 0 ? 20 : -20, 0, i * 0.5f); break;
            }
            var was = hand.Transform.Position;
            f.Frames(1);
            var body = rb.State.Body!;
            // Compared without tolerance: the body must take over the transform's values exactly,
            // not end up close to them.
            Assert.Equal(t.Position, body.Position.ToV());
            Assert.Equal(t.Rotation, body.Orientation.ToQ());
            var at = hand.Transform.Position;
            // The ray starts 5 above the hand and runs 10 down. Triggers are ignored, so the zone
            // cannot be hit in the hand's place.
            Assert.True(world.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore), $"step {i}: nothing at the hand");
            // The hit names the child that owns the collider, not the object that owns the body.
            Assert.Same(hand, hit.collider.SceneObject);
            if (Vector3.Distance(at, was) > 1f) Assert.False(world.Raycast(was + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f, PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore), $"step {i}: still hit where the hand was");
        }
        // Turning leaves the mover at the origin, far from the zone at x = 20, so that case has no
        // Enter to expect.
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
        // A fixed seed makes the positions the same on every run.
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
            // Next excludes its upper bound, so x and z run from -4 to 4, well inside the zone's
            // -5 to 5, and all eight enter in the same frame.
            foreach (var m in movers) m.Transform.Position = new Vector3(random.Next(-4, 5), 0, random.Next(-4, 5));
            f.Frames(1);
            // The expected order is that of Scene.Add, whatever positions were drawn.
            Assert.Equal(movers.Select(m => "Enter:" + m.Name), log.Lines);
            // Moves everyone to x 36 or beyond, so the next round starts with fresh Enters; the
            // Exits logged here are cleared at its start.
            foreach (var m in movers) m.Transform.Position += new Vector3(40, 0, 0);
            f.Frames(1);
        }
    }
    /// <summary>A townsperson's reach zone: a trigger on a child of a kinematic body, on a layer that meets only the
    /// player's. It follows the body, and its own moves in the body, the player's layer changes and its trigger flag
    /// going off and on, with few colliders on the player's layer (tried one by one) and with many (found through
    /// the tree): the same messages either way.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void A_reach_zone_on_a_moving_body_meets_the_player_alike_with_few_or_many_on_its_layer(int farOnPlayerLayer)
    {
        const int reachLayer = 2, playerLayer = 8;
        using var f = new PhysicsFixture();
        for (var l = 0; l < 32; l++)
            if (l != playerLayer) f.World.IgnoreLayerCollision(reachLayer, l);
        // These stand at x = 100 and beyond and never touch the zone; they only raise the number
        // of colliders on the player's layer.
        for (var i = 0; i < farOnPlayerLayer; i++) f.Box("Far" + i, new Vector3(100 + i * 3, 0, 0), Vector3.One, playerLayer);
        var walker = f.Object("Walker", new Vector3(-5, 0, 0));
        f.Add<CapsuleCollider>(walker);
        f.Add<Rigidbody>(walker, r => r.isKinematic = true);
        var reach = f.Object("Reach", Vector3.Zero, reachLayer);
        var zone = f.Add<SphereCollider>(reach, s => { s.radius = 1f; s.isTrigger = true; });
        var log = reach.AddComponent<EventLog>();
        reach.Transform.SetParent(walker.Transform, false);
        f.Scene.Add(walker);
        var player = f.Object("Player", Vector3.Zero, playerLayer);
        f.Add<SphereCollider>(player, s => s.radius = 0.5f);
        f.Add<Rigidbody>(player, r => r.isKinematic = true);
        f.Scene.Add(player);
        // Within the zone's reach once the walker comes near, but on a layer the zone ignores, so
        // it stays unreported until the last step.
        var stranger = f.Object("Stranger", new Vector3(-1, 0.5f, 0));
        f.Add<SphereCollider>(stranger, s => s.radius = 0.3f);
        f.Add<Rigidbody>(stranger, r => r.isKinematic = true);
        f.Scene.Add(stranger);
        f.Frames(2);
        Assert.Empty(log.Lines);
        // Each row starts from what the row before left behind. The zone (radius 1) and the player
        // (radius 0.5, at the origin) meet while their centres are less than 1.5 apart: at -1.2
        // they still touch, and with the zone moved back by 3 it is at -4.2 and out.
        var steps = new (string Why, Action Do, string Expect)[]
        {
            ("walker comes near", () => walker.Transform.LocalPosition = new Vector3(-1, 0, 0), "Enter:Player"),
            ("walker edges away", () => walker.Transform.LocalPosition = new Vector3(-1.2f, 0, 0), "Stay:Player"),
            ("zone moves back in the walker", () => reach.Transform.LocalPosition = new Vector3(-3, 0, 0), "Exit:Player"),
            ("zone comes back", () => reach.Transform.LocalPosition = Vector3.Zero, "Enter:Player"),
            ("player leaves the layer", () => player.Layer = 5, "Exit:Player"),
            ("player comes back to it", () => player.Layer = playerLayer, "Enter:Player"),
            ("walker goes and the zone reaches out as far", () =>
            {
                // The two moves add up to x = -1, so the zone is still on the player after the
                // frame and must report Stay, with no Exit and Enter between.
                walker.Transform.LocalPosition = new Vector3(-6, 0, 0);
                reach.Transform.LocalPosition = new Vector3(5, 0, 0);
            }, "Stay:Player"),
            ("trigger off", () => zone.isTrigger = false, "Exit:Player"),
            ("trigger on", () => zone.isTrigger = true, "Enter:Player"),
            ("a passer-by joins the player's layer", () => stranger.Layer = playerLayer, "Stay:Player, Enter:Stranger"),
        };
        foreach (var (why, act, expect) in steps)
        {
            log.Lines.Clear();
            act();
            f.Frames(1);
            // Compares the complete list, so an extra or misplaced message fails as surely as a
            // missing one.
            Assert.True(string.Join(", ", log.Lines) == expect, $"{why}: expected {expect}, got [{string.Join(", ", log.Lines)}]");
        }
    }
}
