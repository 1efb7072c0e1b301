/*
 * Tests a character controller by walking it through small scenes of boxes and checking where it
 * ends up and what it reports. Walker builds a fixture with a ground slab and a player, and Walk
 * advances the engine and then moves the controller, frame by frame. Tests that look at contacts
 * read the list that the Pusher behaviour fills during those moves. Walker does not dispose the
 * fixture it returns, so the calling test takes it over with a using variable.
 */
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

[Collection(SteadyStateCollection.Name)]
public class ControllerTests
{
    /// <summary>Pushes loose bodies it walks into, the way the player's push script does.</summary>
    private sealed class Pusher : Behaviour, IControllerColliderHitListener
    {
        public readonly List<ControllerColliderHit> Hits = new();
        public float Strength = 1.1f;

        public void OnControllerColliderHit(ControllerColliderHit hit)
        {
            // Recorded before the filter below, so hits on static geometry are listed too; the
            // thin wall test depends on that.
            Hits.Add(hit);
            var rb = hit.rigidbody;
            // Skips colliders without a body, kinematic bodies, and moves heading down by more
            // than 0.3, so a crate the player stands on is not shoved.
            if (rb == null || rb.isKinematic || hit.moveDirection.Y < -0.3f) return;
            // Dropping Y keeps the impulse horizontal, so the fall that Walk adds does not press a
            // crate into the floor.
            rb.AddForce(new Vector3(hit.moveDirection.X, 0, hit.moveDirection.Z) * Strength, ForceMode.Impulse);
        }
    }

    private static (PhysicsFixture f, CharacterController cc, Pusher pusher) Walker(Vector3 at)
    {
        var f = new PhysicsFixture();
        // Centre -0.5 and height 1 put the top of the ground at y = 0, the level the height checks
        // measure from.
        f.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        var player = f.Object("Player", at);
        // With the centre at 1 and a height of 2, the capsule's lowest point is the object's
        // origin, so Position.Y reads directly as the height of the feet.
        var cc = f.Add<CharacterController>(player, c => { c.center = new Vector3(0, 1, 0); c.height = 2f; c.radius = 0.4f; c.stepOffset = 0.35f; });
        var pusher = f.Add<Pusher>(player);
        f.Scene.Add(player);
        return (f, cc, pusher);
    }

    /// <summary>Walks for n frames at speed along dir with the game's ground-hugging fall.</summary>
    private static void Walk(PhysicsFixture f, CharacterController cc, Vector3 dir, float speed, int frames)
    {
        // Must equal the fixture's frame length, or speed would no longer be in units per second
        // of engine time.
        const float dt = 1f / 60f;
        for (var i = 0; i < frames; i++)
        {
            f.Frames(1);
            // The downward part is 2/60 = 0.033 a frame and applies even at zero speed, which
            // keeps pressing the capsule onto the ground so that it goes on reporting contact
            // below.
            cc.Move(dir * speed * dt + new Vector3(0, -2f * dt, 0));
        }
    }

    [Fact]
    public void Stands_on_ground_and_reports_grounded()
    {
        var (f, cc, _) = Walker(new Vector3(0, 0.5f, 0));
        using var _f = f;
        // At 0.033 a frame the 0.5 drop takes about 15 frames, so 60 leave plenty of time on the
        // ground.
        Walk(f, cc, Vector3.Zero, 0, 60);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
        Assert.Equal(CollisionFlags.Below, cc.collisionFlags);
        // A big fall in one frame is stopped by the ground too.
        cc.Move(new Vector3(0, -50, 0));
        Assert.InRange(cc.Transform.Position.Y, 0f, 0.05f);
    }

    [Fact]
    public void Never_tunnels_through_a_thin_wall_at_sprint_speed()
    {
        var (f, cc, pusher) = Walker(Vector3.Zero);
        using var _f = f;
        f.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.2f));
        // One frame covers 10/60 = 0.167, close to the wall's thickness of 0.2, and 120 frames
        // would reach z = 20 if nothing were in the way.
        Walk(f, cc, Vector3.UnitZ, 10f, 120);
        // The near face is at 3 - 0.1 = 2.9 and the capsule's radius is 0.4, so it stops at about
        // 2.5.
        Assert.InRange(cc.Transform.Position.Z, 2.4f, 2.9f - 0.4f + 0.01f);
        Assert.Contains(pusher.Hits, h => h.collider.Name == "Wall" && h.normal.Z < -0.9f);
        Assert.True((cc.collisionFlags & CollisionFlags.Sides) != 0);
        // One huge step is stopped as well.
        cc.Move(new Vector3(0, 0, 20));
        Assert.True(cc.Transform.Position.Z < 2.9f);
    }

    [Fact]
    public void Slides_along_a_wall_it_meets_at_an_angle()
    {
        var (f, cc, _) = Walker(Vector3.Zero);
        using var _f = f;
        f.Box("Wall", new Vector3(0, 1.5f, 2), new Vector3(20, 3, 0.2f));
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        Walk(f, cc, dir, 5f, 90); // 7.5 units of walking
        var p = cc.Transform.Position;
        Assert.InRange(p.Z, 1.4f, 1.9f - 0.4f + 0.01f);
        // Unhindered, 7.5 units on the diagonal give 7.5 * 0.707 = 5.3 along X. Asking for 4.5
        // allows a little loss but fails if the wall eats the sideways motion.
        Assert.True(p.X > 4.5f, $"slid only to x={p.X}");
    }

    [Fact]
    public void Climbs_a_low_step_but_not_a_high_one_nor_a_steep_slope()
    {
        var (f, cc, _) = Walker(Vector3.Zero);
        using var _f = f;
        f.Box("Step", new Vector3(0, 0.15f, 3), new Vector3(4, 0.3f, 2));      // top 0.3 < stepOffset 0.35
        f.Box("Ledge", new Vector3(10, 0.4f, 3), new Vector3(4, 0.8f, 2));     // top 0.8: too high
        var steep = f.Box("Steep", new Vector3(20, 0, 3), new Vector3(4, 0.2f, 6));
        steep.Transform.LocalEulerAngles = new Vector3(-60, 0, 0);             // rises along +Z at 60 degrees

        // 60 frames at speed 4 are 4 units, so the walk ends on the step, whose top spans z = 2 to
        // 4.
        Walk(f, cc, Vector3.UnitZ, 4f, 60);
        Assert.InRange(cc.Transform.Position.Y, 0.28f, 0.35f);
        Assert.True(cc.Transform.Position.Z > 2.5f);
        Assert.True(cc.isGrounded);

        // Moves the same controller to the lane at x = 10, where the ledge's front face is at z =
        // 2.
        cc.Transform.Position = new Vector3(10, 0, 0);
        Walk(f, cc, Vector3.UnitZ, 4f, 60);
        Assert.InRange(cc.Transform.Position.Y, -0.01f, 0.05f);
        Assert.True(cc.Transform.Position.Z < 2f);

        cc.Transform.Position = new Vector3(20, 0, -4);
        Walk(f, cc, Vector3.UnitZ, 4f, 90);
        Assert.True(cc.Transform.Position.Y < 0.6f, $"climbed the steep slope to y={cc.Transform.Position.Y}");
    }

    [Fact]
    public void Walks_up_a_gentle_ramp()
    {
        var (f, cc, _) = Walker(Vector3.Zero);
        using var _f = f;
        // Top face meets the ground near z = 1 and rises at 20 degrees.
        var ramp = f.Box("Ramp", new Vector3(0, 1.6f, 5.7f), new Vector3(4, 0.2f, 10));
        ramp.Transform.LocalEulerAngles = new Vector3(-20, 0, 0);
        // 90 frames cover 6 units, about 5 of them on the ramp, which would lift the feet by
        // roughly 1.7; the check asks for 1.
        Walk(f, cc, Vector3.UnitZ, 4f, 90);
        Assert.True(cc.Transform.Position.Y > 1f, $"stuck at y={cc.Transform.Position.Y}");
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Pushes_a_loose_crate_it_walks_into()
    {
        var (f, cc, pusher) = Walker(Vector3.Zero);
        using var _f = f;
        var crate = f.Object("Crate", new Vector3(0, 0.5f, 2));
        f.Add<BoxCollider>(crate);
        f.Add<Rigidbody>(crate);
        f.Scene.Add(crate);
        // Gives the crate half a second to come to rest before it is pushed.
        f.Frames(30);
        Walk(f, cc, Vector3.UnitZ, 3f, 120);
        Assert.True(crate.Transform.Position.Z > 3f, $"crate at z={crate.Transform.Position.Z}, player at {cc.Transform.Position}, hits {string.Join(",", pusher.Hits.Select(h => h.collider.Name).Distinct())}");
        Assert.Contains(pusher.Hits, h => h.rigidbody != null && h.collider.Name == "Crate");
        // It stays ahead of the player.
        Assert.True(crate.Transform.Position.Z > cc.Transform.Position.Z + 0.8f);
    }

    [Fact]
    public void Counts_as_a_moving_body_for_triggers_and_ignores_them_itself()
    {
        var (f, cc, _) = Walker(Vector3.Zero);
        using var _f = f;
        var zone = f.Box("Zone", new Vector3(0, 1, 3), new Vector3(2, 2, 1), trigger: true);
        var log = zone.SceneObject.AddComponent<EventLog>();
        Walk(f, cc, Vector3.UnitZ, 4f, 120);
        // The zone spans z = 2.5 to 3.5, so a trigger that blocked the player would hold it far
        // short of 6.
        Assert.True(cc.Transform.Position.Z > 6f);
        Assert.Equal(new[] { "Enter:Player", "Stay:Player", "Exit:Player" }, log.Folded());
    }

    [Fact]
    public void Move_allocates_nothing_in_the_steady_state()
    {
        var (f, cc, pusher) = Walker(Vector3.Zero);
        using var _f = f;
        pusher.Enabled = false;
        // Room reserved up front means that recording hits would not have to grow the list during
        // the measured run.
        pusher.SceneObject.GetComponent<Pusher>()!.Hits.Capacity = 10000;
        f.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.2f));
        // Brings the capsule up against the wall, at about z = 2.5, before anything is measured.
        Walk(f, cc, Vector3.UnitZ, 4f, 60);
        void Slide()
        {
            // Pushes sideways, down and forward at once, so the run starts out sliding along the
            // wall while pressed to the ground.
            for (var i = 0; i < 60; i++) cc.Move(new Vector3(0.05f, -0.03f, 0.07f));
        }
        Assert.Equal(0, Allocations.SteadyState(Slide));
    }
}
