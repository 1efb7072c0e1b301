/*
 * Compares QuickOverlap.Test, which answers true, false or null for "undecided", with Jitter's
 * NarrowPhase.Overlap. Random pairs check the answers it gives, and fixed pairs check where it
 * must decline.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Tests.Physics;

public class QuickOverlapTests
{
    /// <summary>Spheres against spheres, capsules and boxes, bare and placed in their body (offset and turned), at
    /// random poses around touching: every answer the distance test gives is Jitter's own.</summary>
    [Fact]
    public void Agrees_with_the_general_test_wherever_it_answers()
    {
        var random = new Random(31);
        float R(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
        Quaternion Turn() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        // About half the shapes stay bare; the rest are wrapped with a random offset and turn.
        RigidBodyShape Placed(RigidBodyShape s) => random.Next(2) == 0 ? s
            : new TransformedShape(s, new JVector(R(-1, 1), R(-1, 1), R(-1, 1)), JConvert.ToJMatrix(Turn()));
        var answered = 0;
        const int cases = 3000;
        for (var i = 0; i < cases; i++)
        {
            RigidBodyShape a = Placed(new SphereShape(R(0.2f, 2.5f)));
            RigidBodyShape b = Placed((i % 3) switch
            {
                0 => new SphereShape(R(0.2f, 2f)),
                1 => new CapsuleShape(R(0.2f, 1f), R(0.1f, 2f)),
                _ => new BoxShape(R(0.1f, 3f), R(0.1f, 3f), R(0.1f, 3f)),
            });
            // Swapping on odd passes while the kind cycles by three puts each kind on both sides.
            if (i % 2 == 1) (a, b) = (b, a);
            var qa = Turn().ToJ();
            var qb = Turn().ToJ();
            var pa = new JVector(R(-1, 1), R(-1, 1), R(-1, 1));
            var pb = pa + new JVector(R(-5, 5), R(-5, 5), R(-5, 5));
            var quick = QuickOverlap.Test(a, qa, pa, b, qb, pb);
            if (quick == null) continue;
            answered++;
            // The argument order differs: here both orientations come first, then both positions.
            Assert.Equal(NarrowPhase.Overlap(a, b, qa, qb, pa, pb), quick.Value);
        }
        // Without this, a test that always declined would pass; more than 2850 of the 3000 must be
        // answered.
        Assert.True(answered > cases * 0.95, $"answered {answered} of {cases}");
    }

    [Fact]
    public void Leaves_near_touching_and_other_shapes_to_the_general_test()
    {
        var q = JQuaternion.Identity;
        var sphere = new SphereShape(1f);
        // Radii 1 + 1 equal the distance of 2: exact touching is left undecided.
        Assert.Null(QuickOverlap.Test(sphere, q, JVector.Zero, new SphereShape(1f), q, new JVector(2f, 0, 0)));
        // Half the box (1) plus the radius (1) leaves a gap of half the margin, still too close to
        // call.
        Assert.Null(QuickOverlap.Test(sphere, q, JVector.Zero, new BoxShape(2f), q, new JVector(2f + QuickOverlap.Margin * 0.5f, 0, 0)));
        // Plainly overlapping, yet declined, as neither shape is a sphere.
        Assert.Null(QuickOverlap.Test(new BoxShape(1f), q, JVector.Zero, new BoxShape(1f), q, new JVector(0.5f, 0, 0)));
        Assert.Null(QuickOverlap.Test(sphere, q, JVector.Zero, new CylinderShape(1f, 1f), q, JVector.Zero));
    }
}
