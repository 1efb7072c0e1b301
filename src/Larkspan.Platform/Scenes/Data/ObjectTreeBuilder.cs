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
        return obj;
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
