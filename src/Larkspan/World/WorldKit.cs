using System.Numerics;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan;

/// <summary>
/// Shared pieces for the scenery builders: meshes and materials cached by their parameters (so equal props
/// land in one instanced batch), child objects with renderers, static box colliders and mesh merging.
/// </summary>
public static class WorldKit
{
    // Per engine: the game changes materials at run time (lamps at dusk), which must not reach another engine's town.
    private sealed class Cache
    {
        public readonly Dictionary<string, Mesh> Meshes = new(StringComparer.Ordinal);
        public readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
        public readonly Dictionary<Material, Material> Indoor = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<MergeKey, Mesh> Merged = new();
    }

    /// <summary>What a merged mesh is made of: the same cached meshes at the same places give the same mesh.</summary>
    private sealed class MergeKey : IEquatable<MergeKey>
    {
        private readonly string _name;
        private readonly (Mesh Mesh, Matrix4x4 At)[] _parts;
        private readonly int _hash;

        public MergeKey(string name, (Mesh, Matrix4x4)[] parts)
        {
            _name = name;
            _parts = parts;
            var h = new HashCode();
            h.Add(name, StringComparer.Ordinal);
            foreach (var (m, at) in parts)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
                h.Add(at);
            }
            _hash = h.ToHashCode();
        }

        public bool Equals(MergeKey? other)
        {
            if (other == null || other._hash != _hash || other._parts.Length != _parts.Length || !string.Equals(other._name, _name, StringComparison.Ordinal)) return false;
            for (var i = 0; i < _parts.Length; i++)
                if (!ReferenceEquals(_parts[i].Mesh, other._parts[i].Mesh) || !_parts[i].At.Equals(other._parts[i].At)) return false;
            return true;
        }

        public override bool Equals(object? obj) => Equals(obj as MergeKey);
        public override int GetHashCode() => _hash;
    }

    private static Cache Shared
    {
        get
        {
            var engine = Engine.RequireCurrent();
            var cache = engine.GetService<Cache>();
            if (cache == null) engine.SetService(cache = new Cache());
            return cache;
        }
    }

    private static Dictionary<string, Mesh> Meshes => Shared.Meshes;
    private static Dictionary<string, Material> Materials => Shared.Materials;

    /// <summary>The cached mesh for <paramref name="key"/>, built once.</summary>
    public static Mesh Mesh(string key, Func<Mesh> build)
    {
        var meshes = Meshes;
        {
            if (!meshes.TryGetValue(key, out var m)) meshes[key] = m = build();
            return m;
        }
    }

    public static Mesh Box(Vector3 size, float uvPerMetre = 0f) =>
        Mesh($"box {size.X:0.###} {size.Y:0.###} {size.Z:0.###} {uvPerMetre:0.###}", () => Platform.Rendering.Mesh.Box(size, uvPerMetre));

    public static Mesh Bevel(Vector3 size, float bevel, float uvPerMetre = 0f) =>
        Mesh($"bevel {size.X:0.###} {size.Y:0.###} {size.Z:0.###} {bevel:0.###} {uvPerMetre:0.###}",
            () => Platform.Rendering.Mesh.BevelledBox(size, bevel, uvPerMetre));

    public static Mesh Cylinder(float radius, float height, int segments = 12) =>
        Mesh($"cyl {radius:0.###} {height:0.###} {segments}", () => Platform.Rendering.Mesh.Cylinder(radius, height, segments));

    public static Mesh Sphere(float radius, int segments = 10, int rings = 7) =>
        Mesh($"sph {radius:0.###} {segments} {rings}", () => Platform.Rendering.Mesh.Sphere(radius, segments, rings));

    public static Mesh Cone(float radius, float height, int segments = 10) =>
        Mesh($"cone {radius:0.###} {height:0.###} {segments}", () => Platform.Rendering.Mesh.Cone(radius, height, segments));

    public static Mesh Plane(float width, float depth, float uvPerMetre) =>
        Mesh($"plane {width:0.###} {depth:0.###} {uvPerMetre:0.###}", () => Platform.Rendering.Mesh.Plane(width, depth, 1, uvPerMetre));

    /// <summary>A lit material of that colour and procedural texture (empty for none), shared by every caller that asks alike.</summary>
    public static Material Lit(Color color, string texture = "", Color? emission = null)
    {
        var key = $"{color.R:0.###},{color.G:0.###},{color.B:0.###},{color.A:0.###}|{texture}|{emission}";
        var materials = Materials;
        {
            if (materials.TryGetValue(key, out var m)) return m;
            m = new Material(texture.Length > 0 ? texture : "colour") { Color = color };
            if (texture.Length > 0)
                m.MainTexture = Engine.RequireCurrent().Module<TextureLibrary>().Get(texture) ?? throw new SceneDataException("", $"unknown procedural texture '{texture}'");
            if (emission is { } e)
            {
                m.EmissionColor = e;
                m.EnableKeyword(Material.EmissionKeyword);
            }
            materials[key] = m;
            return m;
        }
    }

    /// <summary>The same material out of the sun, for what stands inside a room: one copy per material.</summary>
    public static Material Indoor(Material outdoor)
    {
        if (outdoor.SunAmount == 0f) return outdoor;
        var indoor = Shared.Indoor;
        if (indoor.TryGetValue(outdoor, out var m)) return m;
        m = new Material(outdoor) { SunAmount = 0f };
        indoor[outdoor] = m;
        // An indoor copy asked for again is itself.
        indoor[m] = m;
        return m;
    }

    /// <summary>A room's ceiling lamp: glowing when on, frosted glass out of the sun when off.</summary>
    public static Material LampHead(bool on) =>
        on ? Glow(new Color(1f, 0.9f, 0.7f)) : Indoor(Lit(new Color(0.86f, 0.84f, 0.78f)));

    /// <summary>An unlit material (glowing lamp heads).</summary>
    public static Material Glow(Color color)
    {
        var key = $"glow {color}";
        var materials = Materials;
        {
            if (!materials.TryGetValue(key, out var m))
                materials[key] = m = new Material("glow", MaterialShader.Unlit) { Color = color };
            return m;
        }
    }

    /// <summary>A new child object already in the parent's scene (so components added to it wake at once).</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 position = default, Vector3? euler = null)
    {
        var o = new SceneObject(name) { Layer = parent.Layer };
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        if (euler is { } e) o.Transform.LocalRotation = Platform.Core.Transform.FromEuler(e);
        return o;
    }

    /// <summary>A child that draws <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position = default, Vector3? euler = null,
        Vector3? scale = null)
    {
        var o = Child(parent, name, position, euler);
        if (scale is { } sc) o.Transform.LocalScale = sc;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    /// <summary>A static box collider on <paramref name="on"/>, in its local space.</summary>
    public static BoxCollider Solid(SceneObject on, Vector3 center, Vector3 size)
    {
        var c = new BoxCollider { center = center, size = size };
        on.AddComponent(c);
        return c;
    }

    /// <summary>Collects boxes (and other meshes) in one local space, then bakes them into one mesh.</summary>
    public sealed class Batch
    {
        private readonly List<(Mesh, Matrix4x4)> _parts = new();

        public int Count => _parts.Count;

        public void Add(Mesh mesh, Vector3 position, Vector3? euler = null, Vector3? scale = null)
        {
            var m = Matrix4x4.CreateScale(scale ?? Vector3.One);
            if (euler is { } e) m *= Matrix4x4.CreateFromQuaternion(Platform.Core.Transform.FromEuler(e));
            m *= Matrix4x4.CreateTranslation(position);
            _parts.Add((mesh, m));
        }

        public void Box(Vector3 center, Vector3 size, float uvPerMetre = 0f) => Add(WorldKit.Box(size, uvPerMetre), center);

        /// <summary>
        /// A renderer with the baked mesh, or nothing when the batch is empty. Equal batches (equal pieces, a
        /// repeated prop) get one shared mesh, so their renderers land in one instanced group.
        /// </summary>
        public MeshRenderer? Build(SceneObject parent, string name, Material material)
        {
            if (_parts.Count == 0) return null;
            var key = new MergeKey(name, _parts.ToArray());
            var merged = Shared.Merged;
            if (!merged.TryGetValue(key, out var mesh)) merged[key] = mesh = Platform.Rendering.Mesh.Merge(_parts, name);
            return Part(parent, name, mesh, material);
        }
    }

    /// <summary>A small stable hash so "random" choices (lit windows, tree sizes) stay the same run to run.</summary>
    public static float Hash01(string name, int i)
    {
        unchecked
        {
            var h = (uint)(i * 374761393);
            foreach (var ch in name) h = (h ^ ch) * 16777619u;
            h ^= h >> 13;
            h *= 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
