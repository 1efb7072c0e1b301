/*
 * Runs small physics scenes frame by frame and checks which trigger and collision messages arrive,
 * on which object and in what order. Each test builds its objects through a PhysicsFixture, hangs
 * an EventLog on those it listens to and adds the moving ones to the scene. It then alternates a
 * change (a transform, a flag, a layer rule) with f.Frames, which gives the world its steps, and
 * compares the logged lines. The last test counts allocations instead of checking message order.
 */
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

/// <summary>
/// The collection covers the whole class, so the message tests also run outside the parallel ones,
/// for the sake of the single allocation count at the end.
/// </summary>
[Collection(SteadyStateCollection.Name)]
public class EventTests
{
    /// <summary>A kinematic body carried through a static trigger by its transform.</summary>
    private static (PhysicsFixture f, EventLog zoneLog, EventLog moverLog, SceneObject mover, BoxCollider zone) KinematicThroughZone()
    {
        var f = new PhysicsFixture();
        // The zone spans -1 to 1 on x and the mover -3.25 to -2.75, so they start 1.75 apart and
        // stay silent until a test moves the mover.
        var zone = f.Box("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<EventLog>();
        var mover = f.Object("Mover", new Vector3(-3, 0, 0));
        f.Add<BoxCollider>(mover, b => b.size = new Vector3(0.5f, 0.5f, 0.5f));
        f.Add<Rigidbody>(mover, r => r.isKinematic = true);
        var moverLog = mover.AddComponent<EventLog>();
        f.Scene.Add(mover);
        return (f, zoneLog, moverLog, mover, zone);
    }

    [Fact]
    public void Trigger_enter_stay_exit_reach_both_objects_in_order()
    {
        var (f, zoneLog, moverLog, mover, _) = KinematicThroughZone();
        // Deconstruction cannot declare a using variable, so this alias is what disposes the
        // fixture the helper handed over.
        using var _f = f;
        f.Frames(2);
        Assert.Empty(zoneLog.Lines);
        mover.Transform.LocalPosition = new Vector3(0, 0, 0);
        f.Frames(1);
        Assert.Equal(new[] { "Enter:Mover" }, zoneLog.Lines);
        Assert.Equal(new[] { "Enter:Zone" }, moverLog.Lines);
        f.Frames(3);
        // The frame that reports Enter reports no Stay: one frame inside and three more give one
        // Enter and three Stays.
        Assert.Equal(new[] { "Enter:Mover", "Stay:Mover", "Stay:Mover", "Stay:Mover" }, zoneLog.Lines);
        mover.Transform.LocalPosition = new Vector3(3, 0, 0);
        f.Frames(2);
        // Folded merges repeated lines, so the order is checked without fixing the number of
        // Stays.
        Assert.Equal(new[] { "Enter:Mover", "Stay:Mover", "Exit:Mover" }, zoneLog.Folded());
        Assert.Equal(new[] { "Enter:Zone", "Stay:Zone", "Exit:Zone" }, moverLog.Folded());
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("trigger off")]
    public void Leaving_a_trigger_by_switching_off_still_delivers_exit(string how)
    {
        var (f, zoneLog, moverLog, mover, zone) = KinematicThroughZone();
        using var _f = f;
        mover.Transform.LocalPosition = Vector3.Zero;
        f.Frames(2);
        switch (how)
        {
            case "disable collider": mover.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": mover.SetActive(false); break;
            case "destroy object": f.Engine.Destroy(mover); break;
            case "trigger off": zone.isTrigger = false; break;
        }
        // The mover has not moved out of the zone, so the Exit can only come from the switch
        // itself.
        f.Frames(3);
        Assert.Equal(new[] { "Enter:Mover", "Stay:Mover", "Exit:Mover" }, zoneLog.Folded());
        // After a destroy only the zone's log is held to the Exit; in the other cases the mover
        // must hear it too, as its last message.
        if (how != "destroy object") Assert.Equal("Exit:Zone", moverLog.Lines[^1]);
    }

    [Fact]
    public void Static_colliders_do_not_report_to_static_triggers_and_layer_matrix_silences_pairs()
    {
        using var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), layer: 10, trigger: true);
        var log = zone.SceneObject.AddComponent<EventLog>();
        // The wall lies inside the zone but has no Rigidbody, and neither has the zone, so this
        // pair must stay silent throughout.
        f.Box("Wall", Vector3.Zero, Vector3.One);
        var mover = f.Object("Mover", Vector3.Zero, layer: 11);
        f.Add<SphereCollider>(mover);
        f.Add<Rigidbody>(mover, r => r.isKinematic = true);
        f.World.IgnoreLayerCollision(10, 11);
        f.Scene.Add(mover);
        f.Frames(3);
        Assert.Empty(log.Lines);
        // Passing false lets the two layers meet again. The mover already stands in the zone, so
        // the next frame reports Enter without any movement.
        f.World.IgnoreLayerCollision(10, 11, false);
        f.Frames(1);
        Assert.Equal(new[] { "Enter:Mover" }, log.Lines);
    }

    [Fact]
    public void Dynamic_body_falling_on_ground_raises_collision_enter_on_both_and_exit_on_destroy()
    {
        using var f = new PhysicsFixture();
        var ground = f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.SceneObject.AddComponent<EventLog>();
        var ball = f.Object("Ball", new Vector3(0, 2, 0));
        f.Add<SphereCollider>(ball);
        f.Add<Rigidbody>(ball);
        var ballLog = ball.AddComponent<EventLog>();
        f.Scene.Add(ball);
        f.Frames(90);
        // One line after 90 frames: a ball resting on the ground neither repeats its Enter nor
        // logs anything for the lasting contact.
        Assert.Equal(new[] { "CollisionEnter:Ground" }, ballLog.Lines);
        Assert.Equal(new[] { "CollisionEnter:Ball" }, groundLog.Lines);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        f.Engine.Destroy(ball);
        // The destroyed ball can no longer move away, yet the ground must still be told that the
        // contact ended.
        f.Frames(2);
        Assert.Equal(new[] { "CollisionEnter:Ball", "CollisionExit:Ball" }, groundLog.Lines);
    }

    /// <summary>A floor switched to a trigger under a resting ball lets it fall, and switched back, with the ball put
    /// above it again, holds it: what is and is not a trigger decides which pairs the world keeps.</summary>
    [Fact]
    public void A_floor_switched_to_a_trigger_and_back_lets_a_ball_through_and_holds_it_again()
    {
        using var f = new PhysicsFixture();
        // Catches the ball below the floor: its top is at y = -10, so a ball of radius 0.5 comes
        // to rest near -9.5, inside the range checked later.
        f.Box("Ground", new Vector3(0, -10.5f, 0), new Vector3(20, 1, 20));
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var ball = f.Object("Ball", new Vector3(0, 2, 0));
        f.Add<SphereCollider>(ball);
        f.Add<Rigidbody>(ball);
        f.Scene.Add(ball);
        f.Frames(90);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
        floor.isTrigger = true;
        f.Frames(90);
        Assert.InRange(ball.Transform.Position.Y, -10.05f, -9.48f);
        // Both changes land before the next frame, so the ball is already above the floor, whose
        // top is at y = 0, when that floor turns solid.
        ball.Transform.Position = new Vector3(0, 2, 0);
        floor.isTrigger = false;
        f.Frames(90);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.52f);
    }

    [Fact]
    public void Dynamic_body_passes_through_a_trigger_and_reports_it()
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The zone spans y 2.5 to 3.5, so a ball of radius 0.25 falling from 6 touches it at 3.75
        // and is clear of it below 2.25.
        var zone = f.Box("Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
        var log = zone.SceneObject.AddComponent<EventLog>();
        var ball = f.Object("Ball", new Vector3(0, 6, 0));
        f.Add<SphereCollider>(ball, s => s.radius = 0.25f);
        f.Add<Rigidbody>(ball);
        f.Scene.Add(ball);
        f.Frames(120);
        Assert.Equal(new[] { "Enter:Ball", "Stay:Ball", "Exit:Ball" }, log.Folded());
        // A zone that held the ball would keep it near 3.75; below 1 it must have fallen through.
        Assert.True(ball.Transform.Position.Y < 1f);
    }

    [Fact]
    public void Steps_with_bodies_triggers_and_listeners_allocate_nothing_once_settled()
    {
        using var f = new PhysicsFixture();
        f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).SceneObject.AddComponent<EventLog>();
        var zone = f.Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 2, 6), trigger: true);
        for (var i = 0; i < 5; i++)
        {
            var crate = f.Object("Crate" + i, new Vector3(i * 1.5f - 3, 0.6f, 0));
            f.Add<BoxCollider>(crate);
            f.Add<Rigidbody>(crate);
            f.Scene.Add(crate);
        }
        var mover = f.Object("Mover", new Vector3(0, 1, 2));
        f.Add<SphereCollider>(mover);
        f.Add<Rigidbody>(mover, r => r.isKinematic = true);
        f.Scene.Add(mover);
        // Lets the crates settle before anything is measured; the counter joins afterwards and
        // gets two frames of its own, so its arrival is not measured either.
        f.Frames(240);
        var counter = zone.SceneObject.AddComponent<StayCounter>();
        f.Frames(2);
        // The sine keeps x between -1 and 1 while z stays at 2, inside the zone's -3 to 3, so the
        // pair never exits and each frame is a Stay.
        void Sway()
        {
            for (var i = 0; i < 60; i++)
            {
                mover.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.1f), 1, 2); // keeps a trigger pair alive and moving
                f.Frames(1);
            }
        }
        Assert.Equal(0, Allocations.SteadyState(Sway));
        // Guards against an empty success: zero allocations count only if the listener was really
        // called, at least once for each of the 60 frames.
        Assert.True(counter.Stays >= 60);
    }

    /// <summary>
    /// Only raises an integer, where an EventLog would add lines to its list and so spoil the
    /// count.
    /// </summary>
    private sealed class StayCounter : Behaviour, ITriggerListener
    {
        public int Stays;
        public void OnTriggerEnter(Collider other) { }
        public void OnTriggerStay(Collider other) => Stays++;
        public void OnTriggerExit(Collider other) { }
    }
}
