using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

/// <summary>
/// The engine's physics over Jitter2. Runs fixed steps of <see cref="GameTime.FixedDeltaTime"/> for the game time
/// that passed, before the updates (none while the time scale is 0), then delivers trigger and collision callbacks.
/// Components register themselves when enabled; nothing scans the scene. One thread: the game thread.
/// </summary>
public sealed partial class PhysicsWorld : EngineModule
{
    /// <summary>All layers except "Ignore Raycast", the default mask of ray casts.</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Joint> _joints = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly HashSet<ulong> _triggerShapes = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly int[] _matrix = new int[32];
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Arbiter> _onEndCollide;
    private float _accumulator;
    private long _syncedFrame = -1;
    private int _nextId;
    private bool _disposed;

    public PhysicsWorld()
    {
        // The default solver does not take contacts in a repeatable order: two processes with the same inputs came
        // apart in the first step where a crate settled on the ground. The deterministic one sorts them by their pair.
        _world = new World { Gravity = new JVector(0f, -9.81f, 0f), SolveMode = SolveMode.Deterministic };
        _world.BroadPhaseFilter = new PairFilter(this);
        // A trigger's shapes never make solver contacts (the pair filter turns them down), yet Jitter would keep a
        // pair for each of them with everything near and ask about it every step: a townsperson's reach zone by the
        // ground, the street and the shop fronts made most of the pairs. Keep them out of the tree's pair list.
        _world.DynamicTree.Filter = (a, b) => World.DefaultDynamicTreeFilter(a, b) && !IsTriggerShape(a) && !IsTriggerShape(b);
        for (var i = 0; i < 32; i++) _matrix[i] = ~0;
        _onBeginCollide = a => _contactEvents.Add((a.Body1, a.Body2, true));
        _onEndCollide = a => _contactEvents.Add((a.Body1, a.Body2, false));
        InitQueries();
    }

    /// <summary>The world of <see cref="Engine.Current"/>; what the static <see cref="Physics"/> helpers use.</summary>
    public static PhysicsWorld? Current => Engine.Current?.FindModule<PhysicsWorld>();

    public override int Priority => -100;

    internal World JitterWorld => _world;

    public Vector3 Gravity
    {
        get => _world.Gravity.ToV();
        set => _world.Gravity = value.ToJ();
    }

    /// <summary>At most this many steps per frame; a longer stall is dropped rather than caught up.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Steps run since the world was made.</summary>
    public long StepCount { get; private set; }

    public int ColliderCount => _colliders.Count;

    /// <summary>The colliders in the world, in the order they came in (what a bake of the ground reads).</summary>
    internal IReadOnlyList<Collider> Colliders => _colliders;

    // ---- layer matrix ----

    /// <summary>Stops (or restarts) collisions and trigger contacts between two layers.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        // The uint cast turns negative layers into huge numbers, so one comparison catches both
        // ends of the range.
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), $"layers are 0..31 (got {layer1}, {layer2})");
        if (ignore)
        {
            // Layers 3 and 5, for example, clear bit 5 in row 3 and bit 3 in row 5.
            _matrix[layer1] &= ~(1 << layer2);
            _matrix[layer2] &= ~(1 << layer1);
        }
        else
        {
            _matrix[layer1] |= 1 << layer2;
            _matrix[layer2] |= 1 << layer1;
        }
        // Pairs already found by the broad phase keep their verdict; rebuild so the new rule holds at once.
        foreach (var c in _colliders) c.State.Layer = -1;
    }

    /// <summary>
    /// Layers outside 0..31 wrap here instead of throwing: 33 is read as 1.
    /// </summary>
    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (_matrix[layer1 & 31] & (1 << (layer2 & 31))) == 0;

    /// <summary>Mask of the layers that <paramref name="layer"/> collides with.</summary>
    public int GetLayerCollisionMask(int layer) => _matrix[layer & 31];

    internal bool LayersCollide(int a, int b) => (_matrix[a & 31] & (1 << (b & 31))) != 0;

    // ---- frame ----

    public override void BeforeUpdate()
    {
        // These two run before the time check, so new components appear and pending exits arrive
        // even while the game is paused.
        Flush();
        DeliverPendingExits();
        var dt = Engine.Time.DeltaTime;
        if (dt <= 0f) return;
        var step = Engine.Time.FixedDeltaTime;
        _accumulator += dt;
        var n = 0;
        // A small tolerance keeps a frame delta equal to the step from alternating between 0 and 2 steps.
        while (_accumulator >= step * 0.999f && n < MaxStepsPerFrame)
        {
            // Thanks to the tolerance this may go slightly below zero; the shortfall carries over
            // to the next frame, so no time is gained.
            _accumulator -= step;
            Simulate(step);
            n++;
        }
        // Limits what is carried over to one step. With a step of 0.02 and five steps per frame, a
        // stall of 0.5 leaves 0.4, which is cut to 0.02.
        if (_accumulator > step) _accumulator = step;
    }

    /// <summary>Runs one fixed step now (tests, tools).</summary>
    public void Simulate(float dt)
    {
        Flush();
        if (_colliders.Count == 0 && _bodies.Count == 0 && _joints.Count == 0)
        {
            // Nothing to move or touch (a menu): leave the solver alone, it costs a first-use stall at start-up.
            StepCount++;
            _syncedFrame = Engine.Time.FrameCount;
            DeliverPendingExits();
            return;
        }
        var probe = Engine.Probe;
        probe?.Enter(this, "sync colliders");
        SyncColliders();
        probe?.Exit();
        probe?.Enter(this, "bodies in");
        SyncBodiesIn(dt);
        probe?.Exit();
        probe?.Enter(this, "step");
        _world.Step(dt, false);
        probe?.Exit();
        probe?.Enter(this, "bodies out");
        SyncBodiesOut();
        probe?.Exit();
        StepCount++;
        _syncedFrame = Engine.Time.FrameCount;
        probe?.Enter(this, "contacts");
        ProcessContacts();
        probe?.Exit();
        probe?.Enter(this, "triggers");
        UpdateTriggers();
        DeliverPendingExits();
        probe?.Exit();
    }

    /// <summary>Pushes moved transforms of colliders into the world so queries see them at once.</summary>
    public void SyncTransforms()
    {
        // Unlike EnsureSynced, this syncs even if the frame was already synced, for transforms
        // changed after that. Poses of rigid bodies are not pushed here; they go in with the next
        // step.
        Flush();
        SyncColliders();
        _syncedFrame = Engine.Time.FrameCount;
    }

    /// <summary>Before a query: attach new colliders, and move static ones once per frame.</summary>
    internal void EnsureSynced()
    {
        // Done for every query so that a collider enabled a moment ago is found. Moves are picked
        // up once per frame: one made after that is seen after the next step, frame or
        // SyncTransforms.
        Flush();
        if (_syncedFrame == Engine.Time.FrameCount) return;
        SyncColliders();
        _syncedFrame = Engine.Time.FrameCount;
    }

    public override void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _world.Dispose();
    }

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        var s = c.State;
        s.World = this;
        if (s.Registered) return;
        s.Registered = true;
        // Pending is tracked apart from Registered because CreateBody and RemoveRigidbody also
        // queue colliders that are already registered; the flag keeps a collider from being queued
        // twice.
        if (!s.Pending) { s.Pending = true; _pendingColliders.Add(c); }
    }

    internal void RemoveCollider(Collider c)
    {
        var s = c.State;
        if (!s.Registered) return;
        s.Registered = false;
        if (s.Pending) { s.Pending = false; _pendingColliders.Remove(c); }
        // A collider that was still waiting has no body yet and needs no detaching.
        if (s.Body != null) Detach(c);
        _colliders.Remove(c);
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        var s = rb.State;
        s.World = this;
        if (s.Registered) return;
        s.Registered = true;
        // The solver body is made in the next Flush, so fields set right after enabling still
        // count.
        _pendingBodies.Add(rb);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        var s = rb.State;
        if (!s.Registered) return;
        // Cleared first so that BodyFor no longer offers this body when its colliders are attached
        // again.
        s.Registered = false;
        _pendingBodies.Remove(rb);
        _bodies.Remove(rb);
        if (s.Body == null) return;
        // Its colliders fall back to static ones (or go, if they are being switched off too).
        _scratchColliders.Clear();
        // Copied because Detach removes each collider from the list being walked.
        _scratchColliders.AddRange(s.Colliders);
        foreach (var c in _scratchColliders)
        {
            Detach(c);
            _colliders.Remove(c);
            // Those still enabled are queued again; the next Flush attaches them to a rigid body
            // further up or gives them a static body.
            if (c.State.Registered && !c.State.Pending) { c.State.Pending = true; _pendingColliders.Add(c); }
        }
        s.Colliders.Clear();
        // Constraints on the body are destroyed before the body itself. The joints stay listed,
        // and Flush tries to create them again.
        RemoveJointsOf(s.Body);
        BodyGone(s.Body);
        s.Body.BeginCollide -= _onBeginCollide;
        s.Body.EndCollide -= _onEndCollide;
        _world.Remove(s.Body);
        s.Body = null;
    }

    internal void AddJoint(Joint j)
    {
        j.World = this;
        // The constraint is made by Flush, which tries again each time until the joint has one.
        if (!_joints.Contains(j)) _joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        _joints.Remove(j);
        j.DestroyConstraint(_world);
    }

    private void RemoveJointsOf(RigidBody body)
    {
        foreach (var j in _joints)
            if (j.Uses(body)) j.DestroyConstraint(_world);
    }

    /// <summary>Creates bodies and shapes for components enabled since the last call.</summary>
    internal void Flush()
    {
        if (_pendingBodies.Count > 0)
        {
            // Bodies come first because BodyFor accepts only rigid bodies that already have a
            // solver body. CreateBody may queue more colliders, which the loop below attaches in
            // the same call.
            for (var i = 0; i < _pendingBodies.Count; i++) CreateBody(_pendingBodies[i]);
            _pendingBodies.Clear();
        }
        if (_pendingColliders.Count > 0)
        {
            for (var i = 0; i < _pendingColliders.Count; i++)
            {
                var c = _pendingColliders[i];
                c.State.Pending = false;
                if (!c.State.Registered || c.IsDestroyed) continue;
                Attach(c);
            }
            _pendingColliders.Clear();
        }
        for (var i = 0; i < _joints.Count; i++)
            if (!_joints[i].HasConstraint) _joints[i].TryCreate(_world);
    }

    private void CreateBody(Rigidbody rb)
    {
        var s = rb.State;
        if (!s.Registered || s.Body != null || rb.IsDestroyed) return;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        s.Body = body;
        // Marks the present transform as known, so the first SyncBodiesIn does not take it for a
        // move.
        s.TransformVersion = rb.Transform.Version;
        // Neither value is expected in real settings, so ApplySettings sees a difference and
        // writes mass and axis locks; its force flag covers just the kinematic and gravity
        // settings.
        s.Mass = -1f;
        s.Constraints = (RigidbodyConstraints)(-1);
        ApplySettings(rb, force: true);
        if (!rb.isKinematic)
        {
            body.Velocity = rb.PendingVelocity.ToJ();
            body.AngularVelocity = rb.PendingAngularVelocity.ToJ();
        }
        body.BeginCollide += _onBeginCollide;
        body.EndCollide += _onEndCollide;
        InsertByOrder(_bodies, rb);
        // Colliders already standing as static ones under this body join it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            // A collider that already has a rigid body keeps it, so a nested body does not lose
            // its colliders to this one.
            if (!c.State.Registered || c is CharacterController || c.State.Rigidbody != null) continue;
            if (c.State.Body != null) { Detach(c); _colliders.Remove(c); }
            if (!c.State.Pending) { c.State.Pending = true; _pendingColliders.Add(c); }
        }
    }

    private static void InsertByOrder<T>(List<T> list, T item) where T : Component
    {
        // Searches from the end, so components of equal order stay in the order they were added.
        var i = list.Count;
        while (i > 0 && list[i - 1].Order > item.Order) i--;
        list.Insert(i, item);
    }

    private Rigidbody? BodyFor(Collider c)
    {
        // Controllers and meshes get a body of their own, even below a rigid body.
        if (c is CharacterController || c is MeshCollider) return null;
        // Starts at the collider's own object and climbs, so the nearest rigid body that is ready
        // wins.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb != null && rb.State.Registered && rb.State.Body != null) return rb;
        }
        return null;
    }

    private readonly List<RigidBodyShape> _shapeScratch = new();

    private void Attach(Collider c, bool rebuild = false)
    {
        var s = c.State;
        var t = c.Transform;
        var rb = BodyFor(c);
        var scale = Vector3.Abs(t.LossyScale);
        RigidBody body;
        Vector3 offPos;
        Quaternion offRot;
        if (rb != null)
        {
            body = rb.State.Body!;
            var inv = Quaternion.Inverse(rb.Transform.Rotation);
            offPos = Vector3.Transform(t.Position - rb.Transform.Position, inv);
            offRot = Quaternion.Normalize(inv * t.Rotation);
            s.OwnsBody = false;
        }
        else
        {
            body = _world.CreateRigidBody();
            body.Tag = c;
            body.MotionType = c is CharacterController ? MotionType.Kinematic : MotionType.Static;
            body.Position = t.Position.ToJ();
            body.Orientation = t.Rotation.ToJ();
            offPos = Vector3.Zero;
            offRot = Quaternion.Identity;
            s.OwnsBody = true;
        }
        _shapeScratch.Clear();
        try { c.CreateShapes(_shapeScratch, scale, offPos, offRot); }
        catch (Exception ex)
        {
            Engine.HookFailed(c, "collision shape", ex);
            _shapeScratch.Clear();
        }
        s.Shapes.Clear();
        s.Shapes.AddRange(_shapeScratch);
        if (s.Shapes.Count > 0)
        {
            // Known as a trigger's before the tree sees the shapes, and until they have left it (see the tree filter).
            if (c.isTrigger)
                foreach (var shape in s.Shapes) _triggerShapes.Add(shape.ShapeId);
            body.AddShapes(s.Shapes, MassInertiaUpdateMode.Preserve);
            foreach (var shape in s.Shapes) _byShape[shape.ShapeId] = c;
        }
        s.Body = body;
        s.Rigidbody = rb;
        if (!rebuild || s.Id == 0) s.Id = ++_nextId;
        s.OffPos = offPos;
        s.OffRot = offRot;
        s.TransformVersion = t.Version;
        KeepLocalPose(s, t);
        s.Scale = scale;
        c.ShapeParams(out s.ParamA, out s.ParamB);
        s.IsTrigger = c.isTrigger;
        s.Layer = c.SceneObject.Layer;
        if (rb != null)
        {
            rb.State.Colliders.Add(c);
            UpdateMass(rb);
        }
        InsertByOrder(_colliders, c);
        _layersDirty = true;
    }

    private void Detach(Collider c, bool rebuild = false)
    {
        var s = c.State;
        var body = s.Body;
        if (body == null) return;
        _layersDirty = true;
        if (!rebuild) TriggerGone(c);
        foreach (var shape in s.Shapes) _byShape.Remove(shape.ShapeId);
        if (s.OwnsBody)
        {
            BodyGone(body);
            _world.Remove(body);
        }
        else
        {
            if (s.Shapes.Count > 0) body.RemoveShapes(s.Shapes, MassInertiaUpdateMode.Preserve);
            if (s.Rigidbody != null)
            {
                s.Rigidbody.State.Colliders.Remove(c);
                if (s.Rigidbody.State.Body != null) UpdateMass(s.Rigidbody);
                if (s.Rigidbody.State.Colliders.Count == 0) BodyGone(body);
            }
        }
        foreach (var shape in s.Shapes) _triggerShapes.Remove(shape.ShapeId);
        s.Shapes.Clear();
        s.Body = null;
        s.Rigidbody = null;
        s.OwnsBody = false;
        if (!rebuild) s.Id = 0;
    }

    private static void UpdateMass(Rigidbody rb)
    {
        var body = rb.State.Body!;
        // The solver gets at least 1e-4, even when the field holds zero or less.
        var m = MathF.Max(1e-4f, rb.mass);
        // With shapes, the inertia follows from them and the mass. Without any there is nothing to
        // derive it from, so the identity is used.
        if (body.Shapes.Count > 0) body.SetMassInertia(m);
        else body.SetMassInertia(JSymmetricMatrix.Identity, m, false);
        // Stores the field, not the raised value; otherwise a mass of 0 would look changed on
        // every step.
        rb.State.Mass = rb.mass;
    }

    /// <summary>Pushes edited fields of a rigid body into its Jitter body.</summary>
    internal void ApplySettings(Rigidbody rb, bool force = false)
    {
        var s = rb.State;
        var body = s.Body;
        if (body == null) return;
        if (force || s.Kinematic != rb.isKinematic)
        {
            body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            // A body that turns kinematic must not drift on with the speed it had as a dynamic
            // one.
            if (rb.isKinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
            s.Kinematic = rb.isKinematic;
            // Wakes the body, since a sleeping one would not respond to the change.
            body.SetActivationState(true);
        }
        if (force || s.Gravity != rb.useGravity)
        {
            body.AffectedByGravity = rb.useGravity;
            s.Gravity = rb.useGravity;
            body.SetActivationState(true);
        }
        if (s.Mass != rb.mass) UpdateMass(rb);
        if (s.Drag != rb.drag || s.AngularDrag != rb.angularDrag)
        {
            var dt = Engine?.Time.FixedDeltaTime ?? 1f / 60f;
            // Turns drag per second into a share per step: drag 2 with a step of 0.02 gives 0.04.
            // The clamp keeps a large drag from going past a full stop.
            body.Damping = (Math.Clamp(rb.drag * dt, 0f, 1f), Math.Clamp(rb.angularDrag * dt, 0f, 1f));
            s.Drag = rb.drag;
            s.AngularDrag = rb.angularDrag;
        }
        if (s.Constraints != rb.constraints)
        {
            // Starts with all axes free and takes away the frozen ones, so clearing a flag frees
            // its axis again.
            var axes = MotionAxes.All;
            var k = rb.constraints;
            if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
            if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
            if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
            if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
            if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
            if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
            body.AllowedMotion = axes;
            s.Constraints = k;
        }
    }

    // ---- transform sync ----

    private void SyncColliders()
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var s = c.State;
            if (s.Body == null) continue;
            c.ShapeParams(out var a, out var b);
            var changed = a != s.ParamA || b != s.ParamB || s.IsTrigger != c.isTrigger || s.Layer != c.SceneObject.Layer;
            var version = c.Transform.Version;
            if (!changed && version != s.TransformVersion)
            {
                var scale = Vector3.Abs(c.Transform.LossyScale);
                if (Vector3.DistanceSquared(scale, s.Scale) > 1e-10f) changed = true;
                else if (s.OwnsBody)
                {
                    // Each pose setter refits the shape in the tree; the turn goes in first so that one refit serves both.
                    s.Body.Data.Orientation = c.Transform.Rotation.ToJ();
                    s.Body.Position = c.Transform.Position.ToJ();
                    s.TransformVersion = version;
                }
                else if (s.Rigidbody != null && c.Transform != s.Rigidbody.Transform)
                {
                    var rbt = s.Rigidbody.Transform;
                    var ct = c.Transform;
                    // Straight under its body with the same local pose: carried by the body, so it sits where it sat
                    // in it (a change of scale on the way down was caught above).
                    if (ct.Parent == rbt && ct.LocalPosition == s.LocalPos && ct.LocalRotation == s.LocalRot && ct.LocalScale == s.LocalScale)
                    {
                        s.TransformVersion = version;
                        continue;
                    }
                    // A child collider moved inside its body (not with it): rebuild its place.
                    var inv = Quaternion.Inverse(rbt.Rotation);
                    var offPos = Vector3.Transform(c.Transform.Position - rbt.Position, inv);
                    var offRot = inv * c.Transform.Rotation;
                    if (Vector3.DistanceSquared(offPos, s.OffPos) > 1e-8f || MathF.Abs(Quaternion.Dot(offRot, s.OffRot)) < 0.99999f) changed = true;
                    else
                    {
                        s.TransformVersion = version;
                        KeepLocalPose(s, ct);
                    }
                }
                else s.TransformVersion = version;
            }
            if (changed)
            {
                Detach(c, rebuild: true);
                Attach(c, rebuild: true);
                // Attach re-inserted it; keep the index pointing at the same place.
                _colliders.Remove(c);
                _colliders.Insert(i, c);
            }
        }
    }

    private static void KeepLocalPose(ColliderState s, Transform t)
    {
        s.LocalPos = t.LocalPosition;
        s.LocalRot = t.LocalRotation;
        s.LocalScale = t.LocalScale;
    }

    private void SyncBodiesIn(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var s = rb.State;
            var body = s.Body;
            if (body == null) continue;
            ApplySettings(rb);
            rb.ApplyForces(body, dt);
            s.KinematicTarget = false;
            var t = rb.Transform;
            // An unchanged version means nothing moved the object since the last sync, so the
            // solver's pose stands.
            if (t.Version == s.TransformVersion) continue;
            var pos = t.Position;
            var rot = t.Rotation;
            if (rb.isKinematic)
            {
                // Move by velocity over the step so that what it meets gets pushed, then snap after.
                body.Velocity = ((pos - body.Position.ToV()) / dt).ToJ();
                var dq = rot * Quaternion.Inverse(body.Orientation.ToQ());
                // A quaternion and its negative turn to the same place; a positive W takes the
                // shorter way, so 350 degrees becomes 10 the other way.
                if (dq.W < 0) dq = -dq;
                var angle = 2f * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                var len = axis.Length();
                // A 90 degree turn over a step of 0.02 gives 1.5708 / 0.02 = 78.5 radians per
                // second. With almost no turn the axis has no usable direction, so the speed is
                // zero.
                body.AngularVelocity = len > 1e-6f ? (axis / len * (angle / dt)).ToJ() : JVector.Zero;
                s.KinematicTarget = true;
                s.TargetPosition = pos;
                s.TargetRotation = rot;
            }
            else
            {
                // A dynamic body that was moved by hand is placed there directly, keeps its
                // velocity, and is woken so that it reacts to its new surroundings.
                body.Position = pos.ToJ();
                body.Orientation = rot.ToJ();
                body.SetActivationState(true);
            }
            s.TransformVersion = t.Version;
        }
    }

    private void SyncBodiesOut()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var s = rb.State;
            var body = s.Body;
            if (body == null) continue;
            if (s.KinematicTarget)
            {
                // The step moved the body by its velocity to within rounding of the target; put it there exactly.
                // The pose setters would also take each shape out of the tree and put it back (most of what a step
                // cost with townspeople about); the tree's box from the step still holds the shape, so only its
                // own box is refitted, and the tree updated where it does not.
                ref var data = ref body.Data;
                data.Position = s.TargetPosition.ToJ();
                data.Orientation = s.TargetRotation.ToJ();
                body.ClearContactCache();
                body.SetActivationState(true);
                RefitShapes(rb);
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                s.KinematicTarget = false;
                continue;
            }
            if (body.MotionType != MotionType.Dynamic || !body.IsActive) continue;
            var p = body.Position;
            var q = body.Orientation;
            // Awake but still (a door at rest on its hinge, a box about to sleep): the transform already holds this
            // pose to the bit, and setting it again would only walk the object's children to mark them moved.
            if (s.TransformVersion == rb.Transform.Version && SamePosition(p, s.OutPosition) && SameRotation(q, s.OutOrientation)) continue;
            rb.Transform.SetPositionAndRotation(p.ToV(), q.ToQ());
            s.TransformVersion = rb.Transform.Version;
            s.OutPosition = p;
            s.OutOrientation = q;
        }
    }

    private void RefitShapes(Rigidbody rb)
    {
        var tree = _world.DynamicTree;
        var colliders = rb.State.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].State.Shapes;
            for (var k = 0; k < shapes.Count; k++)
            {
                var shape = shapes[k];
                shape.UpdateWorldBoundingBox(0f);
                var box = shape.WorldBoundingBox;
                if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(in box)) tree.Update(shape);
            }
        }
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private static bool SamePosition(in JVector a, in JVector b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    private static bool SameRotation(in JQuaternion a, in JQuaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    private bool IsTriggerShape(IDynamicTreeProxy proxy) => proxy is RigidBodyShape shape && _triggerShapes.Contains(shape.ShapeId);

    internal bool TryGetCollider(IDynamicTreeProxy? proxy, out Collider collider)
    {
        if (proxy is RigidBodyShape shape && _byShape.TryGetValue(shape.ShapeId, out collider!)) return true;
        collider = null!;
        return false;
    }

    internal static Collider? FirstCollider(RigidBody body) => body.Tag switch
    {
        Collider c => c,
        Rigidbody rb when rb.State.Colliders.Count > 0 => rb.State.Colliders[0],
        _ => null,
    };

    /// <summary>Keeps solver contacts to pairs the layer matrix allows and that are not triggers.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        public PairFilter(PhysicsWorld owner) => _owner = owner;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Proxies that belong to no known collider are left to the solver.
            if (!_owner.TryGetCollider(proxyA, out var a) || !_owner.TryGetCollider(proxyB, out var b)) return true;
            // Triggers get no solver contacts; UpdateTriggers finds their overlaps itself.
            if (a.isTrigger || b.isTrigger) return false;
            return _owner.LayersCollide(a.State.Layer, b.State.Layer);
        }
    }
}
