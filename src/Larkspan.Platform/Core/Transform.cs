using System.Numerics;

namespace Larkspan.Platform.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are derived
/// and cached; the cache is dropped for the whole subtree whenever a local value or the parent changes.
/// Axes: +X right, +Y up, +Z forward. Euler angles are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private Matrix4x4 _worldToLocal;
    private bool _worldToLocalStale = true;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform or an ancestor; renderers use it to skip re-uploads.</summary>
    /// <remarks>Strictly: whoever read it sees a new value after any such change. A change under a subtree nobody
    /// looked at since its last change (see <see cref="Invalidate"/>) needs no new number, as nobody holds the old.</remarks>
    public int Version
    {
        get
        {
            if (_unseen) Seen();
            return _version;
        }
    }

    private int _version;

    // True while this transform and all below it are dirty and nobody has read their versions or world values since
    // they were last invalidated: invalidating it again would change nothing anyone can tell, so it stops there. A
    // walker's limbs and face are moved every frame and, with no window drawing them, never looked at.
    private bool _unseen;

    private void Seen()
    {
        for (var t = this; t != null && t._unseen; t = t._parent) t._unseen = false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Sets a rotation that is already normalised, as <see cref="LocalRotation"/> would have stored it.</summary>
    internal void SetNormalizedLocalRotation(Quaternion normalized)
    {
        _localRotation = normalized;
        Invalidate();
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix
    {
        get { Refresh(); return _world; }
    }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            if (_parent == null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = FromEuler(value);
    }

    /// <summary>World scale, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>The inverse of <see cref="WorldMatrix"/>, kept until the transform changes (rooms and parents that
    /// stand still are asked every frame).</summary>
    internal Matrix4x4 WorldToLocal
    {
        get
        {
            if (_worldToLocalStale)
            {
                Matrix4x4.Invert(WorldMatrix, out _worldToLocal);
                _worldToLocalStale = false;
            }
            return _worldToLocal;
        }
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot be parented to its own descendant.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);
        _parent = parent;
        Interlocked.Increment(ref _parentChanges);
        if (parent != null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.AddRoot(SceneObject);
        if (worldPositionStays)
        {
            _dirty = true;
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        Invalidate();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (_parent != null)
        {
            Position = position;
            Rotation = rotation;
            return;
        }
        // A root holds both as given: one change for the subtree rather than two.
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    /// <summary>Turns so that Forward points at the target, keeping worldUp as close to up as possible.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        Position += worldSpace ? delta : TransformDirection(delta);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Door/Handle").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            Transform? next = null;
            foreach (var c in current._children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            start = end + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int SiblingIndex => _parent == null ? SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0 : _parent._children.IndexOf(this);

    internal void DetachForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
        Interlocked.Increment(ref _parentChanges);
    }

    private static int _parentChanges;

    /// <summary>Counts every change of any transform's parent, in every engine: a reader that saw the same count
    /// before knows no parent has changed since.</summary>
    internal static int ParentChanges => Volatile.Read(ref _parentChanges);

    private void Invalidate()
    {
        if (_unseen) return;
        _worldToLocalStale = true;
        _dirty = true;
        _version++;
        var children = _children;
        for (var i = 0; i < children.Count; i++) children[i].Invalidate();
        _unseen = true;
    }

    private void Refresh()
    {
        if (!_dirty) return;
        if (_unseen) Seen();
        if (_parent == null)
        {
            _world = LocalMatrix;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = LocalMatrix * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private const float Deg = MathF.PI / 180f;

    /// <summary>Rotation from Euler degrees (x = pitch, y = yaw, z = roll), applied Z, then X, then Y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg, degrees.X * Deg, degrees.Z * Deg);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler degrees in [0, 360) for a rotation, the inverse of <see cref="FromEuler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Rotation matrix entries for q = Ry * Rx * Rz.
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrices: m.M32 = -sin(x) for this order.
        var sx = Math.Clamp(-m.M32, -1f, 1f);
        float x, y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            x = MathF.Asin(sx);
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            x = MathF.Asin(sx);
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap360(x / Deg), Wrap360(y / Deg), Wrap360(z / Deg));
    }

    public static float Wrap360(float degrees)
    {
        var r = degrees % 360f;
        if (r < 0) r += 360f;
        if (r >= 359.9995f) r = 0f;
        return r;
    }

    /// <summary>A rotation whose Forward (+Z) is the given direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
