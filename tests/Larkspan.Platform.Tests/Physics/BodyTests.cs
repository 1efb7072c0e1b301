/*
 * Checks how rigid bodies, colliders and joints behave when the engine steps the physics world.
 * Each test makes its own PhysicsFixture, places objects in it, runs frames and compares
 * transforms with simple hand-worked motion. Ranges are used where damping or the solver shifts
 * the result, and exact equality where nothing may move at all. One test calls Simulate directly
 * to look at a single step.
 */
using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The collider and the body, with its setup applied, are attached before the object joins the
    /// scene, so the body enters the world with its final settings.
    /// </summary>
    private static SceneObject Crate(PhysicsFixture f, Vector3 at, Action<Rigidbody>? setup = null)
    {
        var o = f.Object("Crate", at);
        f.Add<BoxCollider>(o);
        f.Add(o, setup);
        f.Scene.Add(o);
        return o;
    }

    [Fact]
    public void Gravity_steps_follow_game_time_and_stop_at_time_scale_zero()
    {
        using var f = new PhysicsFixture();
        var crate = Crate(f, new Vector3(0, 100, 0));
        f.Frames(60);
        // Free fall for ~1 s: about 4.9 m (Jitter's damping takes a little).
        Assert.InRange(100f - crate.Transform.Position.Y, 4.6f, 5.0f);
        Assert.Equal(60, f.World.StepCount);
        f.Engine.Time.TimeScale = 0f;
        var y = crate.Transform.Position.Y;
        f.Frames(10);
        // Compared without a tolerance: with no step run, the position must not change by even a
        // rounding error.
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.Equal(60, f.World.StepCount);
        f.Engine.Time.TimeScale = 1f;
        f.Host.FrameDelta = 1f / 30f; // two steps a frame
        f.Frames(5);
        // The ten frames at scale zero added nothing, and five frames of two steps each give 60 +
        // 10.
        Assert.Equal(70, f.World.StepCount);
    }

    [Fact]
    public void Kinematic_and_gravity_flags_change_at_run_time()
    {
        using var f = new PhysicsFixture();
        var crate = Crate(f, new Vector3(0, 10, 0), r => r.isKinematic = true);
        var rb = crate.GetComponent<Rigidbody>()!;
        f.Frames(30);
        Assert.Equal(10f, crate.Transform.Position.Y, 4);
        rb.isKinematic = false;
        rb.useGravity = false;
        rb.AddForce(new Vector3(2, 0, 0), ForceMode.Impulse); // mass 1: 2 m/s at once
        Assert.Equal(2f, rb.velocity.X, 3);
        f.Frames(30);
        Assert.Equal(10f, crate.Transform.Position.Y, 3);
        // Half a second at 2 m/s is 1 m. The range reaches lower than that because damping slows
        // the crate slightly.
        Assert.InRange(crate.Transform.Position.X, 0.9f, 1.01f);
        rb.useGravity = true;
        // Another half second of free fall is about 1.2 m, enough to pass the 9.5 mark clearly.
        f.Frames(30);
        Assert.True(crate.Transform.Position.Y < 9.5f);
    }

    [Fact]
    public void Force_modes_scale_with_mass_as_documented()
    {
        using var f = new PhysicsFixture();
        var rb = Crate(f, Vector3.Zero, r => { r.mass = 4f; r.useGravity = false; }).GetComponent<Rigidbody>()!;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // An impulse is divided by mass, 8 / 4 = 2 m/s. The velocity change that follows ignores
        // mass and adds its full 1 m/s.
        Assert.Equal(2f, rb.velocity.X, 3);
        rb.AddForce(new Vector3(1, 0, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.velocity.X, 3);
        // Cleared so that the next check sees only what the force adds.
        rb.velocity = Vector3.Zero;
        rb.AddForce(new Vector3(240, 0, 0)); // 60 N·step over 1/60 s on 4 kg: +1 m/s
        f.World.Simulate(1f / 60f);
        Assert.Equal(1f, rb.velocity.X, 2);
    }

    [Fact]
    public void Door_on_a_hinge_swings_about_its_edge_within_limits()
    {
        using var f = new PhysicsFixture();
        var door = f.Object("Door", new Vector3(0.5f, 1, 0));
        f.Add<BoxCollider>(door, b => b.size = new Vector3(1, 2, 0.1f));
        f.Add<Rigidbody>(door, r => r.useGravity = false);
        var hinge = f.Add<HingeJoint>(door, h =>
        {
            // The anchor is local to the door, whose centre is at x = 0.5, so the hinge line
            // passes through x = 0, z = 0 in the world.
            h.anchor = new Vector3(-0.5f, 0, 0);
            h.axis = Vector3.UnitY;
            h.useLimits = true;
            h.minLimit = -80f;
            h.maxLimit = 80f;
        });
        f.Scene.Add(door);
        f.Frames(1);
        // Push the free edge sideways: it swings open to the limit and no further.
        door.GetComponent<Rigidbody>()!.AddForceAtPosition(new Vector3(0, 0, 0.6f), new Vector3(1, 1, 0), ForceMode.Impulse);
        var widest = 0f;
        for (var i = 0; i < 150; i++)
        {
            f.Frames(1);
            // The door may swing back from the limit, so the widest angle is tracked instead of
            // the final one. The range allows a few degrees past the 80 degree stop.
            widest = MathF.Max(widest, MathF.Abs(hinge.angle));
        }
        Assert.InRange(widest, 70f, 83f);
        var yaw = Transform.ToEuler(door.Transform.Rotation).Y;
        // Yaw is read on a 0 to 360 scale, so a swing the other way, say 300, is folded to 60
        // before it is compared with the size of the hinge angle.
        var swung = yaw > 180 ? 360 - yaw : yaw;
        Assert.InRange(swung, 20f, 83f);
        Assert.Equal(swung, MathF.Abs(hinge.angle), 1);
        // The hinge line stays put: the centre keeps 0.5 from it.
        var c = door.Transform.Position;
        Assert.Equal(0.5f, Vector2.Distance(new Vector2(c.X, c.Z), Vector2.Zero), 2);
        Assert.Equal(1f, c.Y, 2);
    }

    [Fact]
    public void Fixed_joint_keeps_two_bodies_together_while_falling()
    {
        using var f = new PhysicsFixture();
        var a = Crate(f, new Vector3(0, 10, 0));
        var b = f.Object("B", new Vector3(1.5f, 10, 0));
        f.Add<BoxCollider>(b);
        var rbB = f.Add<Rigidbody>(b);
        // The joint is made while B is still outside the scene, so it must take hold once B joins.
        f.Add<FixedJoint>(a, j => j.connectedBody = rbB);
        f.Scene.Add(b);
        f.Frames(60);
        Assert.Equal(1.5f, Vector3.Distance(a.Transform.Position, b.Transform.Position), 2);
        // A fall of more than 4 m shows that the pair was moving freely and not merely held in
        // place.
        Assert.True(a.Transform.Position.Y < 6f);
    }

    [Fact]
    public void Static_collider_under_a_new_rigidbody_joins_it_and_returns_to_static_when_removed()
    {
        using var f = new PhysicsFixture();
        var box = f.Box("Box", new Vector3(0, 5, 0), Vector3.One);
        f.Frames(1);
        Assert.Null(box.attachedRigidbody);
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        f.Frames(30);
        Assert.Same(rb, box.attachedRigidbody);
        Assert.True(box.Transform.Position.Y < 4.5f);
        // Disabling the body is enough to make the collider static again. The frame after it lets
        // the change take effect before the resting height is read.
        rb.Enabled = false;
        f.Frames(1);
        var y = box.Transform.Position.Y;
        f.Frames(10);
        Assert.Null(box.attachedRigidbody);
        Assert.Equal(y, box.Transform.Position.Y);
        // The ray goes up from below and must find the box, which shows that the collider is still
        // in the world without a body.
        Assert.True(f.World.Raycast(new Vector3(0, -10, 0), Vector3.UnitY, out var hit));
        Assert.Same(box, hit.collider);
    }

    [Fact]
    public void Template_copies_get_their_own_bodies()
    {
        using var f = new PhysicsFixture();
        var template = Crate(f, new Vector3(0, 5, 0));
        f.Frames(1);
        var copy = f.Engine.Instantiate(template);
        // Moved before any step runs. The copy is made where the template stands, and two
        // overlapping boxes would push each other aside and spoil the x checks.
        copy.Transform.Position = new Vector3(3, 5, 0);
        f.Frames(20);
        Assert.Equal(3f, copy.Transform.Position.X, 3);
        Assert.Equal(0f, template.Transform.Position.X, 3);
        Assert.NotSame(template.GetComponent<BoxCollider>()!.attachedRigidbody, copy.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Same(copy.GetComponent<Rigidbody>(), copy.GetComponent<BoxCollider>()!.attachedRigidbody);
    }
}
