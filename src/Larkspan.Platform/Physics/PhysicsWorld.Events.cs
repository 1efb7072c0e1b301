using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Larkspan.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public int IdA;
        public int IdB;
        public long OrderB;
        public readonly bool Live => A.State.Id == IdA && B.State.Id == IdB;
        /// <summary>
        /// Same key for both orders, smaller id in the high half: ids 5 and 3 give (3 &lt;&lt; 32)
        /// | 5 = 12884901893 either way. The uint cast keeps the low half from spilling sign bits
        /// into the high one.
        /// </summary>
        public readonly long Key => IdA < IdB ? ((long)IdA << 32) | (uint)IdB : ((long)IdB << 32) | (uint)IdA;
    }

    private struct ContactPair
    {
        public RigidBody A;
        public RigidBody B;
        public Collider CA;
        public Collider CB;
    }

    /// <summary>
    /// A struct handed to the tree query by ref. It holds a reference to the list, so the hits land
    /// in the caller's list.
    /// </summary>
    private struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    // Sized for a busy moment up front: the first time more pairs touch than ever before is mid-game.
    private const int PairRoom = 64;
    /// <summary>
    /// Written by the begin and end handlers made in the constructor and emptied by
    /// ProcessContacts, so the handlers themselves run no listener code.
    /// </summary>
    private readonly List<(RigidBody A, RigidBody B, bool Begin)> _contactEvents = new(PairRoom);
    private readonly List<ContactPair> _contacts = new(PairRoom);
    /// <summary>
    /// Holds the key of each entry in _contacts; the two must be changed together, as
    /// ProcessContacts and BodyGone do.
    /// </summary>
    private readonly HashSet<(ulong, ulong)> _contactKeys = new(PairRoom);
    /// <summary>
    /// Two entries per event, one from each side's point of view, waiting for FlushCollisionEvents.
    /// </summary>
    private readonly List<(Collider Self, Collider Other, Vector3 RelVel, bool Enter)> _collisionOut = new();

    private List<TriggerPair> _triggerPairs = new(PairRoom);
    private List<TriggerPair> _nextPairs = new(PairRoom);
    private HashSet<long> _triggerKeys = new(PairRoom);
    private HashSet<long> _nextKeys = new(PairRoom);
    private readonly List<TriggerPair> _pendingExits = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();

    // A trigger that meets at most this many colliders tries each of them instead of asking the tree.
    private const int FewMet = 24;
    private readonly List<Collider>[] _byLayer = NewLayerLists();
    private readonly int[] _metCount = new int[32];
    private readonly List<Collider> _triggers = new();
    private bool _layersDirty = true;

    private static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (var i = 0; i < 32; i++) lists[i] = new List<Collider>();
        return lists;
    }

    // ---- triggers: overlap queries each step ----

    private void UpdateTriggers()
    {
        SortByLayer();
        _nextPairs.Clear();
        _nextKeys.Clear();
        for (var i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.isTrigger || t.State.Body == null) continue;
            var ts = t.State;
            var tb = ts.Body!;
            // The layer the collider was attached with: the sync at the start of the step rebuilt any that changed.
            var tMask = _matrix[ts.Layer & 31];
            var first = _nextPairs.Count;
            // Few colliders on the layers it meets (a townsperson's reach zone meets only the player): try those
            // few rather than ask the tree for everything about it. Either way the same pairs come out.
            var fewMet = _metCount[ts.Layer & 31] <= FewMet;
            for (var si = 0; si < ts.Shapes.Count; si++)
            {
                var shape = ts.Shapes[si];
                var box = shape.WorldBoundingBox;
                if (fewMet)
                {
                    for (var layer = 0; layer < 32; layer++)
                    {
                        if ((tMask & (1 << layer)) == 0) continue;
                        var onLayer = _byLayer[layer];
                        for (var k = 0; k < onLayer.Count; k++)
                        {
                            var o = onLayer[k];
                            var shapes = o.State.Shapes;
                            for (var m = 0; m < shapes.Count; m++) TryTriggerPair(t, tb, tMask, shape, in box, shapes[m], o);
                        }
                    }
                    continue;
                }
                _candidates.Clear();
                var sink = new ProxySink { List = _candidates };
                _world.DynamicTree.Query(ref sink, in box);
                for (var k = 0; k < _candidates.Count; k++)
                {
                    if (_candidates[k] is not RigidBodyShape other || !_byShape.TryGetValue(other.ShapeId, out var o)) continue;
                    TryTriggerPair(t, tb, tMask, shape, in box, other, o);
                }
            }
            SortByOther(_nextPairs, first);
        }

        Engine.Probe?.Enter(this, "trigger callbacks");
        // Exits first (pairs that were and are not), then enters and stays: by trigger, then by what it touches.
        for (var i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            if (!p.Live || _nextKeys.Contains(p.Key)) continue;
            SendTrigger(p.A, p.B, 2);
            SendTrigger(p.B, p.A, 2);
        }
        for (var i = 0; i < _nextPairs.Count; i++)
        {
            var p = _nextPairs[i];
            if (!p.Live) continue;
            var kind = _triggerKeys.Contains(p.Key) ? 1 : 0;
            SendTrigger(p.A, p.B, kind);
            if (p.Live) SendTrigger(p.B, p.A, kind);
        }
        (_triggerPairs, _nextPairs) = (_nextPairs, _triggerPairs);
        (_triggerKeys, _nextKeys) = (_nextKeys, _triggerKeys);
        Engine.Probe?.Exit();
    }

    private void TryTriggerPair(Collider t, RigidBody tb, int tMask, RigidBodyShape shape, in JBoundingBox box, RigidBodyShape other, Collider o)
    {
        // The tree answers with its enlarged boxes; shapes whose own boxes are apart cannot overlap. Most are
        // apart, so this goes first and the bodies' poses are read only for what is left.
        var otherBox = other.WorldBoundingBox;
        if (JBoundingBox.Disjoint(in box, in otherBox)) return;
        var ob = o.State.Body;
        if (o == t || ob == null || ob == tb) return;
        // Two static things never report to each other.
        if (IsStaticBody(tb) && IsStaticBody(ob)) return;
        if ((tMask & (1 << (o.State.Layer & 31))) == 0) return;
        var tq = tb.Orientation;
        var tp = tb.Position;
        var pair = new TriggerPair { A = t, B = o, IdA = t.State.Id, IdB = o.State.Id, OrderB = o.Order };
        var key = pair.Key;
        if (_nextKeys.Contains(key)) return;
        var oq = ob.Orientation;
        var op = ob.Position;
        var overlap = QuickOverlap.Test(shape, in tq, in tp, other, in oq, in op) ?? NarrowPhase.Overlap(in shape, in other, in tq, in oq, in tp, in op);
        if (!overlap) return;
        _nextKeys.Add(key);
        _nextPairs.Add(pair);
    }

    /// <summary>The triggers in the world in scene order, the colliders by the layer they were attached with, and how
    /// many each layer meets; made again after any collider comes, goes or is rebuilt (a change of layer, trigger flag
    /// or layer rule rebuilds it, in the sync at the start of the step).</summary>
    private void SortByLayer()
    {
        if (!_layersDirty) return;
        _layersDirty = false;
        for (var l = 0; l < 32; l++) _byLayer[l].Clear();
        _triggers.Clear();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.State.Body == null) continue;
            _byLayer[c.State.Layer & 31].Add(c);
            if (c.State.IsTrigger) _triggers.Add(c);
        }
        for (var l = 0; l < 32; l++)
        {
            var n = 0;
            for (var m = 0; m < 32; m++)
                if ((_matrix[l] & (1 << m)) != 0) n += _byLayer[m].Count;
            _metCount[l] = n;
        }
    }

    /// <summary>A trigger's pairs in the scene order of what they touch: the tree answers in an order of its own,
    /// which changes with how things were put into it, and listeners see that order.</summary>
    private static void SortByOther(List<TriggerPair> list, int from)
    {
        var pairs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        for (var i = from + 1; i < pairs.Length; i++)
        {
            var p = pairs[i];
            var j = i - 1;
            while (j >= from && pairs[j].OrderB > p.OrderB)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
    }

    private static bool IsStaticBody(RigidBody b) => b.MotionType == MotionType.Static;

    /// <summary>A collider leaves the world: the pairs it was in get their exit on the next delivery.</summary>
    private void TriggerGone(Collider c)
    {
        // Must run while the collider still has its id: Detach calls this before it sets the id to
        // 0, otherwise no pair would match and the exits would be lost.
        var id = c.State.Id;
        for (var i = 0; i < _triggerPairs.Count; i++)
        {
            var p = _triggerPairs[i];
            if (!p.Live || (p.IdA != id && p.IdB != id)) continue;
            if (p.A != c && p.B != c) continue;
            _pendingExits.Add(p);
        }
    }

    private void DeliverPendingExits()
    {
        if (_pendingExits.Count > 0)
        {
            // The count is read anew on each pass, so exits queued by a listener during this loop
            // are delivered too before the list is cleared.
            for (var i = 0; i < _pendingExits.Count; i++)
            {
                var p = _pendingExits[i];
                SendTrigger(p.A, p.B, 2);
                SendTrigger(p.B, p.A, 2);
            }
            _pendingExits.Clear();
        }
        FlushCollisionEvents();
    }

    /// <summary>kind: 0 enter, 1 stay, 2 exit. Goes to the collider's object and, if different, its body's object.</summary>
    private static void SendTrigger(Collider self, Collider other, int kind)
    {
        if (self.IsDestroyed && kind != 2) return;
        if (!self.IsAttached) return;
        if ((ListenersOf(self) & ListenerMethods.TriggerKind(kind)) == 0) return;
        SendTriggerTo(self.SceneObject, other, kind);
        var rb = self.State.Rigidbody;
        if (rb != null && rb.IsAttached && rb.SceneObject != self.SceneObject) SendTriggerTo(rb.SceneObject, other, kind);
    }

    /// <summary>The messages that the collider's object and its body's object handle, kept until either changes.</summary>
    private static int ListenersOf(Collider self)
    {
        var s = self.State;
        var obj = self.SceneObject;
        var rb = s.Rigidbody;
        var bodyObj = rb != null && rb.IsAttached && rb.SceneObject != obj ? rb.SceneObject : null;
        var bodyVersion = bodyObj?.ComponentsVersion ?? -1;
        if (s.ListenObject == obj && s.ListenVersion == obj.ComponentsVersion && s.ListenBodyObject == bodyObj && s.ListenBodyVersion == bodyVersion)
            return s.ListenMask;
        var mask = MessagesOf(obj);
        if (bodyObj != null) mask |= MessagesOf(bodyObj);
        s.ListenMask = mask;
        s.ListenObject = obj;
        s.ListenVersion = obj.ComponentsVersion;
        s.ListenBodyObject = bodyObj;
        s.ListenBodyVersion = bodyVersion;
        return mask;
    }

    private static int MessagesOf(SceneObject obj)
    {
        var mask = 0;
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerListener or ICollisionListener) mask |= ListenerMethods.Of(comps[i].GetType());
        return mask;
    }

    private static void SendTriggerTo(SceneObject obj, Collider other, int kind)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerListener l || comps[i].IsDestroyed) continue;
            // Disposed at the end of each pass, so the hook covers one component's callback. An
            // exception is reported against that component and the loop goes on to the next.
            using var hook = comps[i].Engine.EnterHook(comps[i], kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit");
            try
            {
                switch (kind)
                {
                    case 0: l.OnTriggerEnter(other); break;
                    case 1: l.OnTriggerStay(other); break;
                    default: l.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex) { comps[i].Engine.HookFailed(comps[i], kind == 0 ? "OnTriggerEnter" : kind == 1 ? "OnTriggerStay" : "OnTriggerExit", ex); }
        }
    }

    // ---- solid contacts: Jitter's begin/end events on dynamic bodies ----

    private static (ulong, ulong) KeyOf(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void ProcessContacts()
    {
        for (var i = 0; i < _contactEvents.Count; i++)
        {
            var (a, b, begin) = _contactEvents[i];
            var key = KeyOf(a, b);
            if (begin)
            {
                // Bodies with several shapes can raise more than one begin event; the first one
                // counts.
                if (_contactKeys.Contains(key)) continue;
                var ca = FirstCollider(a);
                var cb = FirstCollider(b);
                // Nothing is recorded for a body without colliders, so the matching end event
                // finds no key below and is dropped as well.
                if (ca == null || cb == null) continue;
                _contactKeys.Add(key);
                _contacts.Add(new ContactPair { A = a, B = b, CA = ca, CB = cb });
                QueueCollision(a, b, ca, cb, true);
            }
            else
            {
                if (!_contactKeys.Remove(key)) continue;
                for (var k = 0; k < _contacts.Count; k++)
                {
                    var p = _contacts[k];
                    if (KeyOf(p.A, p.B) != key) continue;
                    _contacts.RemoveAt(k);
                    // Uses the colliders stored at the beginning, so enter and exit name the same
                    // pair even if the body's collider list has changed since.
                    QueueCollision(p.A, p.B, p.CA, p.CB, false);
                    break;
                }
            }
        }
        _contactEvents.Clear();
    }

    private void QueueCollision(RigidBody a, RigidBody b, Collider ca, Collider cb, bool enter)
    {
        // The other side's velocity as seen from a, read after the step. With a moving at 2 and b
        // at -1 along x, a is told -3 and b is told 3.
        var rel = (b.Velocity - a.Velocity).ToV();
        _collisionOut.Add((ca, cb, rel, enter));
        _collisionOut.Add((cb, ca, -rel, enter));
    }

    /// <summary>A body leaves the world: its contacts end.</summary>
    private void BodyGone(RigidBody body)
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (var k = _contacts.Count - 1; k >= 0; k--)
        {
            var p = _contacts[k];
            if (p.A != body && p.B != body) continue;
            _contacts.RemoveAt(k);
            _contactKeys.Remove(KeyOf(p.A, p.B));
            _collisionOut.Add((p.CA, p.CB, Vector3.Zero, false));
            _collisionOut.Add((p.CB, p.CA, Vector3.Zero, false));
        }
        // Events recorded but not yet processed are dropped, or ProcessContacts would open a
        // contact with a body that is gone.
        for (var k = _contactEvents.Count - 1; k >= 0; k--)
            if (_contactEvents[k].A == body || _contactEvents[k].B == body) _contactEvents.RemoveAt(k);
    }

    private void FlushCollisionEvents()
    {
        if (_collisionOut.Count == 0) return;
        // Listeners may end more contacts while we deliver; take what is queued now.
        var n = _collisionOut.Count;
        for (var i = 0; i < n && i < _collisionOut.Count; i++)
        {
            var (self, other, rel, enter) = _collisionOut[i];
            if (!self.IsAttached || (self.IsDestroyed && enter)) continue;
            if ((ListenersOf(self) & (enter ? ListenerMethods.CollisionEnter : ListenerMethods.CollisionExit)) == 0) continue;
            Collision? info = null;
            SendCollisionTo(self.SceneObject, other, rel, enter, ref info);
            var rb = self.State.Rigidbody;
            if (rb != null && rb.IsAttached && rb.SceneObject != self.SceneObject) SendCollisionTo(rb.SceneObject, other, rel, enter, ref info);
        }
        _collisionOut.RemoveRange(0, Math.Min(n, _collisionOut.Count));
    }

    private static void SendCollisionTo(SceneObject obj, Collider other, Vector3 rel, bool enter, ref Collision? info)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionListener l || comps[i].IsDestroyed) continue;
            info ??= new Collision(other, rel);
            using var hook = comps[i].Engine.EnterHook(comps[i], enter ? "OnCollisionEnter" : "OnCollisionExit");
            try
            {
                if (enter) l.OnCollisionEnter(info);
                else l.OnCollisionExit(info);
            }
            catch (Exception ex) { comps[i].Engine.HookFailed(comps[i], enter ? "OnCollisionEnter" : "OnCollisionExit", ex); }
        }
    }
}
