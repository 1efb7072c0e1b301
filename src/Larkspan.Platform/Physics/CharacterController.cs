using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Larkspan.Platform.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it sweeps through the world, slides along walls, climbs
/// steps up to <see cref="stepOffset"/> and slopes up to <see cref="slopeLimit"/>, and keeps <see cref="skinWidth"/>
/// away from what it touches. Other colliders (walls, dynamic bodies) block it; it pushes nothing by itself,
/// but reports each contact to <see cref="IControllerColliderHitListener"/> components on its object.
/// For triggers it counts as a moving body. Colliders on its own object and children are ignored.
/// </summary>
public sealed class CharacterController : Collider
{
    public Vector3 center;
    public float height = 2f;
    public float radius = 0.5f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float slopeLimit = 45f;
    public float stepOffset = 0.3f;
    public float skinWidth = 0.02f;
    /// <summary>Moves shorter than this are skipped (and keep the previous flags).</summary>
    public float minMoveDistance;

    private const int MaxSlides = 4;

    /// <summary>Touched walkable ground during the last Move.</summary>
    public bool isGrounded { get; private set; }

    /// <summary>Where the last Move touched something.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>Actual displacement of the last Move divided by the frame time.</summary>
    public Vector3 velocity { get; private set; }

    private CollisionFlags _flags;
    private bool _landedWalkable;

    private float Radius => MathF.Max(0.01f, radius);
    private float HalfLength => MathF.Max(0f, height * 0.5f - Radius);

    internal override void CreateShapes(List<RigidBodyShape> into, Vector3 scale, Vector3 offsetPos, Quaternion offsetRot)
    {
        RigidBodyShape shape = HalfLength > 1e-4f ? new CapsuleShape(Radius, HalfLength * 2f) : new SphereShape(Radius);
        into.Add(Place(shape, center, offsetPos, offsetRot, Quaternion.Identity));
    }

    internal override void ShapeParams(out Vector3 a, out Vector3 b) { a = center; b = new Vector3(radius, height, 0); }

    /// <summary>Moves by <paramref name="motion"/> (world units, this frame) as far as the world allows.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled || State.World == null) return CollisionFlags.None;
        var world = State.World;
        world.EnsureSynced();
        if (motion.LengthSquared() < minMoveDistance * minMoveDistance) return collisionFlags;

        var start = CapsuleCenter();
        var p = start + world.Depenetrate(this, Radius, HalfLength, start, MathF.Min(skinWidth, 0.005f) + 1e-4f);
        _flags = CollisionFlags.None;
        _landedWalkable = false;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var up = MathF.Max(0f, motion.Y);
        var down = MathF.Max(0f, -motion.Y);
        var cosLimit = MathF.Cos(slopeLimit * MathF.PI / 180f);

        // Up (step), across (slide), down (land): the usual three passes.
        var stepUp = 0f;
        if (stepOffset > 0f && horizontal.LengthSquared() > 1e-10f && up <= 0f)
            stepUp = FreeDistance(p, Vector3.UnitY, stepOffset);
        var q = p + Vector3.UnitY * stepUp;
        if (up > 0f) q = Slide(q, new Vector3(0, up, 0), cosLimit, side: false);
        q = Slide(q, horizontal, cosLimit, side: true);
        var drop = stepUp + down;
        if (drop > 0f) q = Land(q, drop, cosLimit);

        if (stepUp > 0f && !_landedWalkable && IsClimbOnto(p, q))
        {
            // The step lifted us onto something we may not stand on: take the move again without it.
            _flags = CollisionFlags.None;
            q = Slide(p, horizontal, cosLimit, side: true);
            if (down > 0f) q = Land(q, down, cosLimit);
        }

        collisionFlags = _flags;
        isGrounded = (_flags & CollisionFlags.Below) != 0;
        var dt = Time.DeltaTime;
        velocity = dt > 0f ? (q - start) / dt : Vector3.Zero;
        SetCapsuleCenter(q);
        return _flags;
    }

    private static bool IsClimbOnto(Vector3 from, Vector3 to) => to.Y > from.Y + 1e-3f;

    private Vector3 CapsuleCenter() => Transform.Position + Vector3.Transform(center, Transform.Rotation);

    private void SetCapsuleCenter(Vector3 c)
    {
        Transform.Position = c - Vector3.Transform(center, Transform.Rotation);
        var s = State;
        if (s.Body == null) return;
        // Each pose setter refits the shape in the tree; the turn goes in first so that one refit serves both.
        s.Body.Data.Orientation = Transform.Rotation.ToJ();
        s.Body.Position = Transform.Position.ToJ();
        s.TransformVersion = Transform.Version;
    }

    /// <summary>How far the capsule can go along <paramref name="dir"/> (up to <paramref name="max"/>), keeping the skin.</summary>
    private float FreeDistance(Vector3 p, Vector3 dir, float max)
    {
        if (!State.World!.SweepCapsule(this, Radius, HalfLength, p, dir, max + skinWidth, out _, out _, out _, out var d)) return max;
        return Math.Clamp(d - skinWidth, 0f, max);
    }

    private Vector3 Slide(Vector3 p, Vector3 move, float cosLimit, bool side)
    {
        var world = State.World!;
        var remaining = move;
        var firstNormal = Vector3.Zero;
        for (var i = 0; i < MaxSlides; i++)
        {
            var dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!world.SweepCapsule(this, Radius, HalfLength, p, dir, dist + skinWidth, out var col, out var point, out var n, out var hitDist))
            {
                p += remaining;
                break;
            }
            var travel = Math.Clamp(hitDist - skinWidth, 0f, dist);
            p += dir * travel;
            if (n.LengthSquared() < 1e-10f) n = -dir; // overlapping: treat as a head-on wall
            Classify(n, cosLimit);
            Report(col, point, n, dir, travel);
            if (side && n.Y <= cosLimit)
            {
                // Walls and steep slopes block sideways only; never climb them by sliding.
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-8f) n = Vector3.Normalize(flat);
            }
            var rest = remaining - dir * travel;
            remaining = rest - n * Vector3.Dot(rest, n);
            if (i > 0 && Vector3.Dot(remaining, firstNormal) < 0f)
            {
                // In a crease between two surfaces: move along their edge only.
                var edge = Vector3.Cross(firstNormal, n);
                remaining = edge.LengthSquared() > 1e-8f ? Vector3.Normalize(edge) * Vector3.Dot(rest, Vector3.Normalize(edge)) : Vector3.Zero;
            }
            if (i == 0) firstNormal = n;
        }
        return p;
    }

    private Vector3 Land(Vector3 p, float drop, float cosLimit)
    {
        var world = State.World!;
        if (!world.SweepCapsule(this, Radius, HalfLength, p, -Vector3.UnitY, drop + skinWidth, out var col, out var point, out var n, out var hitDist))
            return p - Vector3.UnitY * drop;
        var travel = Math.Clamp(hitDist - skinWidth, 0f, drop);
        p -= Vector3.UnitY * travel;
        if (n.LengthSquared() < 1e-10f) n = Vector3.UnitY;
        // The round bottom resting on an edge (a stair nose, a kerb) has a steep contact normal; what counts
        // is the surface just past the edge.
        if (n.Y <= cosLimit && EdgeIsWalkable(p, point, cosLimit)) n = Vector3.UnitY;
        Classify(n, cosLimit);
        Report(col, point, n, -Vector3.UnitY, travel);
        if (n.Y > cosLimit)
        {
            _landedWalkable = true;
            return p;
        }
        // Too steep to stand on: slide down along it with what is left of the fall.
        var rest = new Vector3(0f, -(drop - travel), 0f);
        rest -= n * Vector3.Dot(rest, n);
        return Slide(p, rest, cosLimit, side: false);
    }

    private bool EdgeIsWalkable(Vector3 p, Vector3 point, float cosLimit)
    {
        var h = new Vector3(point.X - p.X, 0f, point.Z - p.Z);
        if (h.LengthSquared() < 1e-8f) return false;
        h = Vector3.Normalize(h);
        var origin = point + h * 0.02f + Vector3.UnitY * 0.05f;
        var world = State.World!;
        return world.Raycast(origin, -Vector3.UnitY, out var hit, 0.1f, world.GetLayerCollisionMask(SceneObject.Layer), QueryTriggerInteraction.Ignore)
            && hit.normal.Y > cosLimit;
    }

    private void Classify(Vector3 n, float cosLimit)
    {
        if (n.Y > cosLimit) _flags |= CollisionFlags.Below;
        else if (n.Y < -0.7f) _flags |= CollisionFlags.Above;
        else _flags |= CollisionFlags.Sides;
    }

    private void Report(Collider other, Vector3 point, Vector3 normal, Vector3 passDir, float travel)
    {
        var hit = new ControllerColliderHit(this, other, point, normal, passDir, travel);
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IControllerColliderHitListener l || comps[i].IsDestroyed) continue;
            using var hook = Engine.EnterHook(comps[i], "OnControllerColliderHit");
            try { l.OnControllerColliderHit(hit); }
            catch (Exception ex) { Engine.HookFailed(comps[i], "OnControllerColliderHit", ex); }
        }
    }
}
