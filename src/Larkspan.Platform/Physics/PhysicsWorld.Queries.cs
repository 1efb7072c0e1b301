/*
 * Answers ray casts, sphere overlaps and the character controller's capsule sweeps against the
 * solver's dynamic tree. Public queries first check their input, then call EnsureSynced, set the
 * filter fields and run the tree query, whose callbacks read those fields. SweepCapsule and
 * Depenetrate work on the world as last synced and filter by the layer matrix instead of a mask.
 * Because the filter state and candidate lists are shared by all calls, queries must stay on one
 * thread and must not be started from inside a filter callback.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Query filters are made once; their settings travel in these fields (one thread).
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.RayCastFilterPost _rayAllPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;
    private int _qMask;
    private bool _qTriggers;
    /// <summary>
    /// The caller's buffer, set just for the duration of a RaycastAll cast; RecordHit relies on it
    /// not being null.
    /// </summary>
    private RaycastHit[]? _qHits;
    private int _qCount;
    private JVector _qOrigin;
    private JVector _qDir;
    /// <summary>
    /// The controller being moved. SweepAccept needs it, so it is set before a sweep or Depenetrate
    /// pass and cleared afterwards.
    /// </summary>
    private CharacterController? _sweeper;
    private JVector _sweepDir;

    /// <summary>
    /// Called by the constructor. Making the delegates once keeps each query from allocating new
    /// ones.
    /// </summary>
    private void InitQueries()
    {
        _rayPre = RayAccept;
        // A distance of 0 means that the ray starts inside the shape; rejecting it lets the cast
        // look for a later hit.
        _rayPost = static r => r.Lambda > 0f;
        _rayAllPost = RecordHit;
        _sweepPre = SweepAccept;
        _sweepPost = SweepKeep;
    }

    private bool Accept(IDynamicTreeProxy proxy, out Collider c)
    {
        if (!TryGetCollider(proxy, out c)) return false;
        // The layer picks one bit of the mask: layer 2 tests bit 4, which DefaultRaycastLayers
        // leaves out. Both _qMask and _qTriggers must be set before the tree calls this.
        if ((_qMask & (1 << (c.SceneObject.Layer & 31))) == 0) return false;
        return _qTriggers || !c.isTrigger;
    }

    private bool RayAccept(IDynamicTreeProxy proxy) => Accept(proxy, out _);

    private bool ResolveTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    /// <summary>Nearest hit along the ray. A ray that starts inside a collider does not hit that collider.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        var len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones. The length check avoids dividing by nearly zero below.
        if (len < 1e-12f || !(maxDistance > 0f)) return false;
        EnsureSynced();
        // With a unit direction, lambda is a distance in world units: (0, 0, 2) becomes (0, 0, 1),
        // and a lambda of 5 means 5 units away.
        var dir = (direction / len).ToJ();
        _qMask = layerMask;
        _qTriggers = ResolveTriggers(triggers);
        // The cast gets a finite bound, so infinity becomes 1e9.
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir, max, _rayPre, _rayPost, out var proxy, out var normal, out var lambda)) return false;
        if (!TryGetCollider(proxy, out var c)) return false;
        hit = new RaycastHit { point = origin + dir.ToV() * lambda, normal = normal.ToV(), distance = lambda, collider = c };
        return true;
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Every hit along the ray into <paramref name="results"/>, nearest first; returns how many were written
    /// (at most the buffer's length; the nearest ones are kept). Allocates nothing.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || results.Length == 0) return 0;
        EnsureSynced();
        _qOrigin = origin.ToJ();
        _qDir = (direction / len).ToJ();
        _qMask = layerMask;
        _qTriggers = ResolveTriggers(triggers);
        _qHits = results;
        _qCount = 0;
        var max = float.IsFinite(maxDistance) ? maxDistance : 1e9f;
        // The result is ignored because RecordHit stores each hit itself and then rejects it,
        // which makes the tree carry on to the full distance.
        _world.DynamicTree.RayCast(_qOrigin, _qDir, max, _rayPre, _rayAllPost, out _, out _, out _);
        // Lets go of the caller's array, which would otherwise be kept alive until the next query.
        _qHits = null;
        return _qCount;
    }

    public int RaycastAll(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, results, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first, in a new array (for code that runs now and then).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new RaycastHit[64];
        var n = RaycastAll(origin, direction, buffer, maxDistance, layerMask, triggers);
        // A full buffer may have dropped hits, so the cast is repeated with four times the room:
        // 64, 256, 1024 and so on. Exactly 64 hits also cost a second cast, since that cannot be
        // told from overflow.
        while (n == buffer.Length)
        {
            buffer = new RaycastHit[buffer.Length * 4];
            n = RaycastAll(origin, direction, buffer, maxDistance, layerMask, triggers);
        }
        Array.Resize(ref buffer, n);
        return buffer;
    }

    private bool RecordHit(DynamicTree.RayCastResult r)
    {
        // Hits are recorded per shape, not per collider, so a collider with several shapes can
        // appear more than once.
        if (r.Lambda <= 0f || !TryGetCollider(r.Entity, out var c)) return false;
        var hits = _qHits!;
        var h = new RaycastHit { point = (_qOrigin + _qDir * r.Lambda).ToV(), normal = r.Normal.ToV(), distance = r.Lambda, collider = c };
        // Insertion into the sorted buffer; when full, a farther hit is dropped.
        var i = _qCount;
        // For example, a full buffer of 1, 4, 9 gets a hit at 2: the 9 gives up its slot, the 4
        // moves back and the result is 1, 2, 4. A hit at 9 or beyond is dropped.
        if (i == hits.Length)
        {
            if (hits[i - 1].distance <= h.distance) return false;
            i--;
        }
        else _qCount++;
        // The strict comparison leaves hits at equal distance in the order they were found.
        while (i > 0 && hits[i - 1].distance > h.distance)
        {
            hits[i] = hits[i - 1];
            i--;
        }
        hits[i] = h;
        return false; // keep going: we want them all
    }

    /// <summary>Colliders that overlap the sphere, each once, into <paramref name="results"/>; returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(center, radius, results, null, layerMask, triggers, false);

    /// <summary>Colliders that overlap the sphere, appended to <paramref name="results"/> (not cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(center, radius, null, results, layerMask, triggers, false);

    /// <summary>Colliders that overlap the sphere in a new array (for code that runs now and then).</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Overlap(center, radius, null, list, layerMask, triggers, false);
        return list.ToArray();
    }

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Overlap(center, radius, null, null, layerMask, triggers, true) > 0;

    /// <summary>
    /// Separate from _candidates, so an overlap query does not disturb that list.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new();

    private int Overlap(Vector3 center, float radius, Collider[]? array, List<Collider>? list, int mask, QueryTriggerInteraction q, bool any)
    {
        // Refuses negative and NaN radii; a radius of 0 is allowed and tests a point.
        if (!(radius >= 0f)) return 0;
        EnsureSynced();
        _qMask = mask;
        _qTriggers = ResolveTriggers(q);
        var c = center.ToJ();
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        _overlapCandidates.Clear();
        var sink = new ProxySink { List = _overlapCandidates };
        _world.DynamicTree.Query(ref sink, in box);
        // The support shape gets a tiny minimum size, so a zero radius still gives the narrow
        // phase a real sphere.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var count = 0;
        // Duplicates are looked for from here on only. A collider the caller's list already held
        // is appended again and counted.
        var listStart = list?.Count ?? 0;
        for (var i = 0; i < _overlapCandidates.Count; i++)
        {
            var proxy = _overlapCandidates[i];
            if (!Accept(proxy, out var col)) continue;
            // The cast cannot fail: Accept lets through just proxies that TryGetCollider has
            // recognised as body shapes.
            var shape = (RigidBodyShape)proxy;
            var body = shape.RigidBody;
            var bq = body.Orientation;
            var bp = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in bq, in c, in bp)) continue;
            // CheckSphere needs no more than one overlap, so the search ends here.
            if (any) return 1;
            if (array != null)
            {
                // Checked before the full-buffer test, so another shape of a collider already
                // stored does not end the search.
                if (Array.IndexOf(array, col, 0, count) >= 0) continue;
                if (count == array.Length) break;
                array[count++] = col;
            }
            else if (list != null)
            {
                if (list.IndexOf(col, listStart) >= 0) continue;
                list.Add(col);
                count++;
            }
        }
        return count;
    }

    // ---- sweeps for the character controller ----

    private bool SweepAccept(IDynamicTreeProxy proxy)
    {
        if (!TryGetCollider(proxy, out var c)) return false;
        var self = _sweeper!;
        // Triggers do not block movement, and the controller must not collide with itself.
        if (c.isTrigger || c == self) return false;
        // Colliders on the controller's child objects move along with it and would otherwise stop
        // it at once.
        if (c.Transform.IsChildOf(self.Transform)) return false;
        return LayersCollide(self.SceneObject.Layer, c.SceneObject.Layer);
    }

    // Grazing contacts (moving along or away from a surface) do not stop a sweep; overlaps (lambda 0) do.
    private bool SweepKeep(DynamicTree.SweepCastResult r) =>
        r.Lambda <= 0f || JVector.Dot(r.Normal, _sweepDir) > 1e-4f;

    /// <summary>
    /// Sweeps an unrotated capsule. The direction is passed on as given, without normalising. On a
    /// miss the collider is null and the other results are zero, so callers must test the return
    /// value first.
    /// </summary>
    internal bool SweepCapsule(CharacterController self, float radius, float halfLength, Vector3 position, Vector3 dir, float distance,
        out Collider collider, out Vector3 point, out Vector3 normal, out float hitDistance)
    {
        _sweeper = self;
        _sweepDir = dir.ToJ();
        var q = JQuaternion.Identity;
        var p = position.ToJ();
        var d = _sweepDir;
        var hit = _world.DynamicTree.SweepCastCapsule(radius, halfLength, in q, in p, in d, distance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pb, out var n, out var lambda);
        _sweeper = null;
        collider = null!;
        point = default;
        normal = default;
        hitDistance = 0f;
        if (!hit || !TryGetCollider(proxy, out collider)) return false;
        point = pb.ToV();
        // Jitter's normal points from the moving shape into what it hit; we report it facing the controller.
        normal = -n.ToV();
        hitDistance = lambda;
        return true;
    }

    /// <summary>Pushes a capsule out of the solid colliders it overlaps or touches, to <paramref name="margin"/> away; returns the correction.</summary>
    internal Vector3 Depenetrate(CharacterController self, float radius, float halfLength, Vector3 position, float margin)
    {
        var start = position;
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        var identity = JQuaternion.Identity;
        _sweeper = self;
        // Pushing out of one collider can push into another, so the pass is repeated, at most four
        // times, until nothing moves the capsule.
        for (var iter = 0; iter < 4; iter++)
        {
            var p = position.ToJ();
            // The capsule stands along Y, so only that axis adds the half length. Radius 0.5, half
            // length 0.5 and margin 0.01 give 0.51, 1.01, 0.51.
            var ext = new JVector(radius + margin, halfLength + radius + margin, radius + margin);
            var box = new JBoundingBox(p - ext, p + ext);
            _candidates.Clear();
            var sink = new ProxySink { List = _candidates };
            _world.DynamicTree.Query(ref sink, in box);
            var moved = false;
            for (var i = 0; i < _candidates.Count; i++)
            {
                if (!SweepAccept(_candidates[i])) continue;
                var shape = (RigidBodyShape)_candidates[i];
                var body = shape.RigidBody;
                var bq = body.Orientation;
                var bp = body.Position;
                // Read again for each candidate, because earlier ones in this pass may have moved
                // the capsule.
                p = position.ToJ();
                if (!NarrowPhase.Collision(in capsule, in shape, in identity, in bq, in p, in bp, out _, out _, out var n, out var pen)) continue;
                // Touching counts too: sweeps that start in contact report a hit at once and could not move.
                if (pen <= -margin) continue;
                // The normal points from the capsule into the shape, so moving against it
                // separates them. With margin 0.01, a depth of 0.03 moves it 0.04; a gap of 0.004
                // (depth -0.004) moves it 0.006.
                position -= n.ToV() * (pen + margin);
                moved = true;
            }
            if (!moved) break;
        }
        _sweeper = null;
        return position - start;
    }
}
