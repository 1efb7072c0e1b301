using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Larkspan.Platform.Scenes.Data;

/// <summary>
/// Turns parsed object definitions into scene objects in two passes: first every object with its components,
/// then every field value, so that a reference may name any object of the tree, earlier or later in the file.
/// Runs on the game thread; nothing here is awake until the scene activates.
/// </summary>
internal sealed class ObjectTreeBuilder
{
    /// <summary>An object definition in depth-first order, with the index of its parent node (-1 for a root).</summary>
    internal readonly record struct Node(ObjectDef Def, int Parent, string Path);

    private readonly record struct Pending(Component Component, ComponentDef Def, SceneObject Owner, string Path);

    private readonly IReadOnlyList<Node> _nodes;
    private readonly SceneObject[] _objects;
    private readonly List<Pending> _pending = new();
    private readonly Dictionary<SceneObject, int> _index = new(ReferenceEqualityComparer.Instance);

    public ObjectTreeBuilder(IReadOnlyList<Node> nodes)
    {
        _nodes = nodes;
        _objects = new SceneObject[nodes.Count];
    }

    public List<SceneObject> Roots { get; } = new();
    public int ComponentCount => _pending.Count;

    /// <summary>Flattens object trees depth first and counts the field values they set.</summary>
    public static List<Node> Flatten(IEnumerable<ObjectDef> roots, out int fieldCount)
    {
        var nodes = new List<Node>();
        fieldCount = 0;
        foreach (var r in roots) Add(r, -1, r.Name, nodes, ref fieldCount);
        return nodes;
    }

    private static void Add(ObjectDef def, int parent, string path, List<Node> nodes, ref int fieldCount)
    {
        var index = nodes.Count;
        nodes.Add(new Node(def, parent, path));
        foreach (var c in def.Components) fieldCount += c.Fields.Count;
        foreach (var child in def.Children) Add(child, index, path + "/" + child.Name, nodes, ref fieldCount);
    }

    /// <summary>Creates node i (its parent was created before it) with its components, unbound.</summary>
    public SceneObject CreateObject(int i)
    {
        var (def, parent, path) = _nodes[i];
        var obj = new SceneObject(def.Name);
        if (def.Tag != null) obj.Tag = def.Tag;
        if (def.Layer != null)
        {
            var layer = Layers.NameToLayer(def.Layer);
            if (layer < 0) throw new SceneDataException(def.File, $"no layer is named '{def.Layer}'", path, field: "layer");
            obj.Layer = layer;
        }
        if (parent >= 0) obj.Transform.SetParent(_objects[parent].Transform, false);
        else Roots.Add(obj);
        if (def.Position is { } p) obj.Transform.LocalPosition = p;
        if (def.Rotation is { } r) obj.Transform.LocalEulerAngles = r;
        if (def.Scale is { } s) obj.Transform.LocalScale = s;

        foreach (var cd in def.Components)
        {
            Component component;
            try { component = (Component)Activator.CreateInstance(cd.Type)!; }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                throw new SceneDataException(cd.File, $"creating the component failed: {ex.InnerException.Message}", path, cd.Type.Name, inner: ex.InnerException);
            }
            if (cd.Enabled is { } enabled) ((Behaviour)component).Enabled = enabled;
            obj.AddComponent(component);
            _pending.Add(new Pending(component, cd, obj, path));
        }
        // Inactive last: the object is not in a scene yet, so this only sets the flag.
        if (def.Active == false) obj.SetActive(false);
        _objects[i] = obj;
        _index[obj] = i;
        return obj;
    }

    /// <summary>
    /// Places every object written "relativeTo" another: its position and rotation are read in that object's frame
    /// (its world position and rotation, not its scale) and turned into local values under its own parent, so an item
    /// written against its building moves with the building. Runs once all objects exist, before any field binds.
    /// </summary>
    public void PlaceInFrames(SceneLoadContext ctx)
    {
        var state = new byte[_nodes.Count];
        for (var i = 0; i < _nodes.Count; i++) Place(i, state, ctx);
        ctx.Owner = null;
        ctx.ObjectPath = null;
        ctx.Field = null;
    }

    // state: 0 not yet placed, 1 being placed (an anchor chain that comes back here is a cycle), 2 placed.
    private void Place(int i, byte[] state, SceneLoadContext ctx)
    {
        if (state[i] == 2) return;
        var (def, parent, path) = _nodes[i];
        if (state[i] == 1) throw new SceneDataException(def.File, $"'relativeTo' goes round in a circle back to '{path}'", path, field: "relativeTo");
        state[i] = 1;
        // The frame of the parent must be final before ours is worked out from it.
        if (parent >= 0) Place(parent, state, ctx);
        if (def.RelativeTo is { } anchorPath)
        {
            var obj = _objects[i];
            ctx.File = def.File;
            ctx.Owner = obj;
            ctx.ObjectPath = path;
            ctx.ComponentType = null;
            ctx.Field = "relativeTo";
            var anchor = ctx.ResolveObject(anchorPath);
            if (anchor == obj || anchor.Transform.IsChildOf(obj.Transform))
                throw ctx.Error($"an object cannot be placed relative to itself or its own child ('{anchorPath}')");
            for (var a = anchor.Transform; a != null; a = a.Parent)
                if (_index.TryGetValue(a.SceneObject, out var n)) Place(n, state, ctx);
            var (world, rotation) = InFrame(anchor.Transform, def.Position ?? Vector3.Zero, Transform.FromEuler(def.Rotation ?? Vector3.Zero));
            obj.Transform.SetPositionAndRotation(world, rotation);
        }
        state[i] = 2;
    }

    /// <summary>
    /// A point and rotation given in a frame, in world terms. Worked in double precision so that a box written to
    /// rest on the ground in a turned building still rests exactly on it (in floats its height comes out a hair low,
    /// and physics wakes it to settle).
    /// </summary>
    internal static (Vector3 Position, Quaternion Rotation) InFrame(Transform frame, Vector3 local, Quaternion localRotation)
    {
        var f = frame.Rotation;
        double qx = f.X, qy = f.Y, qz = f.Z, qw = f.W;
        double vx = local.X, vy = local.Y, vz = local.Z;
        // v + 2w(u x v) + 2u x (u x v), u the vector part of the frame's rotation.
        double cx = qy * vz - qz * vy, cy = qz * vx - qx * vz, cz = qx * vy - qy * vx;
        double ccx = qy * cz - qz * cy, ccy = qz * cx - qx * cz, ccz = qx * cy - qy * cx;
        var origin = frame.Position;
        var position = new Vector3(
            (float)(origin.X + vx + 2 * (qw * cx + ccx)),
            (float)(origin.Y + vy + 2 * (qw * cy + ccy)),
            (float)(origin.Z + vz + 2 * (qw * cz + ccz)));
        double lx = localRotation.X, ly = localRotation.Y, lz = localRotation.Z, lw = localRotation.W;
        var rx = qw * lx + qx * lw + qy * lz - qz * ly;
        var ry = qw * ly - qx * lz + qy * lw + qz * lx;
        var rz = qw * lz + qx * ly - qy * lx + qz * lw;
        var rw = qw * lw - qx * lx - qy * ly - qz * lz;
        var length = Math.Sqrt(rx * rx + ry * ry + rz * rz + rw * rw);
        return (position, new Quaternion((float)(rx / length), (float)(ry / length), (float)(rz / length), (float)(rw / length)));
    }

    /// <summary>Sets the written field values of the i-th created component; returns how many.</summary>
    public int BindComponent(int i, SceneLoadContext ctx)
    {
        var (component, def, owner, path) = _pending[i];
        ctx.Owner = owner;
        ctx.ObjectPath = path;
        ctx.ComponentType = def.Type.Name;
        foreach (var field in def.Fields)
        {
            ctx.File = field.File;
            ctx.Field = field.Member.Name;
            ValueBinder.BindMember(component, field.Member, field.Value, ctx);
        }
        ctx.Field = null;
        return def.Fields.Count;
    }

    /// <summary>Template paths that field values name with {"template": ...}, so they can be read ahead of the build.</summary>
    public static void CollectTemplateReferences(ObjectDef def, HashSet<string> into)
    {
        foreach (var c in def.Components)
            foreach (var f in c.Fields)
                Collect(f.Value, into);
        foreach (var child in def.Children) CollectTemplateReferences(child, into);
    }

    private static void Collect(JsonElement e, HashSet<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) Collect(item, into);
                break;
            case JsonValueKind.Object:
                if (e.TryGetProperty("template", out var t) && t.ValueKind == JsonValueKind.String) into.Add(t.GetString()!);
                foreach (var p in e.EnumerateObject()) Collect(p.Value, into);
                break;
        }
    }
}
