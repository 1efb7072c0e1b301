using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

/// <summary>
/// The overlap of a sphere with a sphere, capsule or box from their distance, for the trigger pairs of every step
/// (a townsperson's reach zone against what is near). Only clear answers are given: where the two are within
/// <see cref="Margin"/> of touching, or the shapes are others, Jitter's general test decides as before.
/// </summary>
internal static class QuickOverlap
{
    public const float Margin = 1e-3f;

    /// <summary>True or false where the answer is clear, null where the general test must decide.</summary>
    public static bool? Test(RigidBodyShape a, in JQuaternion qa, in JVector pa, RigidBodyShape b, in JQuaternion qb, in JVector pb)
    {
        if (SphereOf(a, qa, pa, out var ca, out var ra)) return SphereAgainst(ca, ra, b, qb, pb);
        if (SphereOf(b, qb, pb, out var cb, out var rb)) return SphereAgainst(cb, rb, a, qa, pa);
        return null;
    }

    private static bool SphereOf(RigidBodyShape s, in JQuaternion q, in JVector p, out JVector center, out float radius)
    {
        var offset = JVector.Zero;
        var inner = s;
        if (s is TransformedShape t)
        {
            offset = t.Translation;
            inner = t.OriginalShape;
        }
        if (inner is not SphereShape sphere)
        {
            center = default;
            radius = 0f;
            return false;
        }
        center = p + JVector.Transform(offset, q);
        radius = sphere.Radius;
        return true;
    }

    private static bool? SphereAgainst(in JVector center, float radius, RigidBodyShape s, in JQuaternion q, in JVector p)
    {
        // The sphere's centre in the other shape's own frame.
        var local = JVector.ConjugatedTransform(center - p, q);
        var inner = s;
        if (s is TransformedShape t)
        {
            local = JVector.TransposedTransform(local - t.Translation, t.Transformation);
            inner = t.OriginalShape;
        }
        float gap;
        switch (inner)
        {
            case SphereShape o:
                gap = local.Length() - radius - o.Radius;
                break;
            case CapsuleShape o:
                var h = o.Length * 0.5f;
                var y = Math.Clamp(local.Y, -h, h);
                gap = new JVector(local.X, local.Y - y, local.Z).Length() - radius - o.Radius;
                break;
            case BoxShape o:
                var e = o.Size * 0.5f;
                var dx = MathF.Abs(local.X) - e.X;
                var dy = MathF.Abs(local.Y) - e.Y;
                var dz = MathF.Abs(local.Z) - e.Z;
                var outside = new JVector(MathF.Max(dx, 0f), MathF.Max(dy, 0f), MathF.Max(dz, 0f)).Length();
                var inside = MathF.Min(MathF.Max(dx, MathF.Max(dy, dz)), 0f);
                gap = outside + inside - radius;
                break;
            default:
                return null;
        }
        if (gap > Margin) return false;
        if (gap < -Margin) return true;
        return null;
    }
}
