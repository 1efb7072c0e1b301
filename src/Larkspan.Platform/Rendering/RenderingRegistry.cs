/*
 * Turns the JSON descriptions in scene data into mesh, material and texture objects. Registration
 * hooks one method per type into the engine's converters; each looks in its cache first and builds
 * only on a miss, and a material with a texture goes through the same texture lookup. Meshes and
 * materials are cached by their raw JSON text, image files by full path. RenderModule groups
 * renderers by mesh and material, so handing out the same instance is what lets them share a
 * batch. A bad description throws before anything is stored for it, so the caches hold only
 * finished objects.
 */
using System.Numerics;
using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Teaches the scene loader meshes, materials and textures. Equal descriptions give the same instance, so renderers
/// written alike in scene files share a mesh and material and are drawn in one instanced call.
/// </summary>
/// <remarks>
/// Mesh: "box" | {"shape": "box|bevelledbox|plane|sphere|cylinder|capsule|cone|roof", "size": [x,y,z], "bevel", "radius",
/// "height", "segments", "uvPerMetre"} | {"file": "models/x.obj"}.
/// Material: "#rrggbb" | {"color", "emission", "texture", "offset": [u,v], "scale": [u,v], "shader": "lit|unlit", "transparent"}.
/// Texture: a name in the engine's <see cref="TextureLibrary"/> ("softdot", and what the game adds) or an image file under content/.
/// </remarks>
/// <remarks>The caches belong to one engine (<c>Engine.Module&lt;RenderingRegistry&gt;()</c>): materials change at run time.</remarks>
public sealed class RenderingRegistry : EngineModule
{
    /// <summary>
    /// Keyed by the description's exact text, so a different spacing, key order or letter case
    /// makes a separate mesh and a separate batch.
    /// </summary>
    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Dictionary<string, Material> _materials = new();
    /// <summary>
    /// Holds only textures read from image files, by full path; those found in the TextureLibrary
    /// are not copied here.
    /// </summary>
    private readonly Dictionary<string, Texture> _files = new();

    /// <summary>Registers the converters on an engine; call once, before loading scenes. Files in descriptions are relative to content/.</summary>
    public static void Register(Engine engine)
    {
        var registry = engine.Module<RenderingRegistry>();
        engine.Converters.Register<Mesh>(registry.MeshFrom);
        engine.Converters.Register<Material>(registry.MaterialFrom);
        // A lambda is needed because a method group with an optional third parameter does not
        // convert to a two-argument delegate.
        engine.Converters.Register<Texture>((e, ctx) => registry.TextureFrom(e, ctx));
    }

    public Mesh MeshFrom(JsonElement e, SceneLoadContext ctx)
    {
        var key = e.GetRawText();
        if (_meshes.TryGetValue(key, out var cached)) return cached;
        var mesh = BuildMesh(e, ctx);
        _meshes[key] = mesh;
        return mesh;
    }

    // Generous bounds that still keep a typo from building a mesh the size of a country or with a billion triangles.
    private const float MaxSize = 10_000f;
    private const int MaxSegments = 256;

    /// <summary>
    /// A bare string is a shape with all defaults. In an object "file" is looked for before
    /// "shape", and its reader is told of no other key.
    /// </summary>
    private static Mesh BuildMesh(JsonElement e, SceneLoadContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String) return Shape(e.GetString()!, null, ctx);
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"a mesh is a shape name or an object, not {StrictObjectReader.Describe(e)}");
        if (e.TryGetProperty("file", out _))
        {
            var entry = new StrictObjectReader(e, ctx, "mesh file entry", "file");
            var file = entry.String("file") ?? "";
            var path = ctx.FullPath(file);
            if (!File.Exists(path)) throw entry.Error("file", $"mesh file '{file}' does not exist");
            // Only a parse failure is turned into a scene error naming "file"; other exceptions
            // pass through unchanged.
            try { return ObjLoader.Load(path); }
            catch (FormatException ex) { throw entry.Error("file", ex.Message); }
        }
        if (!e.TryGetProperty("shape", out var shape) || shape.ValueKind != JsonValueKind.String)
            throw ctx.Error("a mesh object needs \"shape\" or \"file\"");
        return Shape(shape.GetString()!, e, ctx);
    }

    /// <summary>A built-in shape; <paramref name="e"/> (null for a bare name) may hold only the keys that shape reads.</summary>
    private static Mesh Shape(string name, JsonElement? e, SceneLoadContext ctx)
    {
        // Settles which keys the shape may hold and rejects unknown names, ignoring case. A new
        // shape needs an arm here and one in the second switch, whose default arm builds a roof,
        // as well as an entry in ShapeNames.
        var keys = name.ToLowerInvariant() switch
        {
            "box" or "cube" or "roof" or "gableroof" => new[] { "shape", "size", "uvPerMetre" },
            "bevelledbox" or "beveledbox" => new[] { "shape", "size", "bevel", "uvPerMetre" },
            "plane" => new[] { "shape", "size", "divisions", "uvPerMetre" },
            "sphere" => new[] { "shape", "radius", "segments", "rings" },
            "cylinder" or "capsule" or "cone" => new[] { "shape", "radius", "height", "segments" },
            _ => throw (e == null ? ctx.Error($"unknown mesh shape '{name}' ({ShapeNames})") : ctx.MemberError("shape", $"unknown mesh shape '{name}' ({ShapeNames})")),
        };
        // An empty object lets a bare name take the same path as a full description, so "box"
        // becomes a box of size 1, 1, 1.
        if (e == null) e = JsonDocument.Parse("{}").RootElement;
        var s = new StrictObjectReader(e.Value, ctx, "mesh", keys);
        var uv = s.Float("uvPerMetre", 0f, 0f, 1000f);
        // float.Epsilon is the smallest positive float, so as a lower bound it shuts out zero and
        // negative values.
        var radius = s.Float("radius", 0.5f, float.Epsilon, MaxSize);
        var segments = s.Int("segments", 16, 3, MaxSegments);
        // The default arm is reached only by "roof" and "gableroof", since the key switch above
        // has already thrown for unknown names.
        return name.ToLowerInvariant() switch
        {
            "box" or "cube" => Mesh.Box(Size(s, false), uv),
            "bevelledbox" or "beveledbox" => BevelledBox(s, uv),
            "plane" => Plane(s, uv),
            "sphere" => Mesh.Sphere(radius, s.Int("segments", 16, 3, MaxSegments), s.Int("rings", 10, 2, MaxSegments)),
            "cylinder" => Mesh.Cylinder(radius, s.Float("height", 2f, float.Epsilon, MaxSize), segments),
            "capsule" => Mesh.Capsule(radius, s.Float("height", 2f, float.Epsilon, MaxSize), segments),
            "cone" => Mesh.Cone(radius, s.Float("height", 1f, float.Epsilon, MaxSize), segments),
            _ => RoofOf(Size(s, false), uv),
        };
    }

    /// <summary>
    /// Used only in error messages; the aliases cube, beveledbox, roof's gableroof spelling are
    /// accepted but not listed.
    /// </summary>
    private const string ShapeNames = "box, bevelledbox, plane, sphere, cylinder, capsule, cone, roof";

    private static Mesh RoofOf(Vector3 size, float uv) => Mesh.GableRoof(size.X, size.Y, size.Z, uv);

    /// <summary>Every side above zero (a plane, being flat, may have a zero height).</summary>
    private static Vector3 Size(StrictObjectReader s, bool flat)
    {
        var size = s.Vector3("size", Vector3.One);
        // With flat set, [4, 0, 4] passes; without it the zero height fails.
        var ok = size.X > 0 && size.Z > 0 && (flat ? size.Y >= 0 : size.Y > 0) && size.X <= MaxSize && size.Y <= MaxSize && size.Z <= MaxSize;
        return ok ? size : throw s.Error("size", $"[{size.X}, {size.Y}, {size.Z}]: every side must be above 0 and at most {MaxSize}");
    }

    private static Mesh BevelledBox(StrictObjectReader s, float uv)
    {
        var size = Size(s, false);
        // Half the shortest side is where bevels from opposite faces meet: a size of [2, 1, 0.5]
        // allows a bevel of up to 0.25.
        var limit = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2f;
        return Mesh.BevelledBox(size, s.Float("bevel", 0.05f, 0f, limit), uv);
    }

    private static Mesh Plane(StrictObjectReader s, float uv)
    {
        var size = Size(s, true);
        // The height is checked by Size but not used, so [4, 0, 6] gives a plane 4 by 6.
        return Mesh.Plane(size.X, size.Z, s.Int("divisions", 1, 1, MaxSegments), uv);
    }

    /// <summary>
    /// The returned material is shared by every description with the same text, so changing it at
    /// run time changes all renderers that use it.
    /// </summary>
    public Material MaterialFrom(JsonElement e, SceneLoadContext ctx)
    {
        var key = e.GetRawText();
        if (_materials.TryGetValue(key, out var cached)) return cached;
        var m = BuildMaterial(e, ctx);
        _materials[key] = m;
        return m;
    }

    private Material BuildMaterial(JsonElement e, SceneLoadContext ctx)
    {
        // The colour string doubles as the material's name.
        if (e.ValueKind == JsonValueKind.String) return new Material(e.GetString()!) { Color = Col(e, ctx.Error) };
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error($"a material is a colour or an object, not {StrictObjectReader.Describe(e)}");
        var s = new StrictObjectReader(e, ctx, "material", "name", "color", "emission", "texture", "offset", "scale", "shader", "transparent");
        var m = new Material(s.String("name") ?? "material");
        if (s.TryGet("color", out var color)) m.Color = Col(color, d => s.Error("color", d));
        if (s.TryGet("emission", out var emission))
        {
            m.EmissionColor = Col(emission, d => s.Error("emission", d));
            // Turned on whenever "emission" is present, whatever its colour.
            m.EnableKeyword(Material.EmissionKeyword);
        }
        if (s.TryGet("texture", out var texture)) m.MainTexture = TextureFrom(texture, ctx, "texture");
        // The material's own value serves as the default, so a missing key leaves it as
        // constructed.
        m.MainTextureOffset = s.Vector2("offset", m.MainTextureOffset);
        m.MainTextureScale = s.Vector2("scale", m.MainTextureScale);
        m.Transparent = s.Bool("transparent", m.Transparent);
        if (s.String("shader") is { } shader)
        {
            // Only lit and unlit can be chosen here; the sky shader is rejected like any unknown
            // name. Without the key the material keeps its default shader.
            m.Shader = shader.ToLowerInvariant() switch
            {
                "lit" => MaterialShader.Lit,
                "unlit" => MaterialShader.Unlit,
                _ => throw s.Error("shader", $"unknown shader '{shader}' (lit, unlit)"),
            };
        }
        return m;
    }

    /// <param name="member">The key of a material that holds the texture, so errors name it ("Material.texture").</param>
    public Texture TextureFrom(JsonElement e, SceneLoadContext ctx, string? member = null)
    {
        SceneDataException Error(string detail) => member == null ? ctx.Error(detail) : ctx.MemberError(member, detail);
        if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } name)
            throw Error($"a texture is a name or a file path, not {StrictObjectReader.Describe(e)}");
        var library = Engine.Module<TextureLibrary>();
        // The library is asked first, so a texture registered there hides an image file of the
        // same name.
        var t = library.Get(name);
        if (t != null) return t;
        var path = ctx.FullPath(name);
        // A file is decoded once per registry; later edits to it on disk are not picked up.
        if (_files.TryGetValue(path, out var cached)) return cached;
        if (!IsImageFile(name) || !File.Exists(path))
            throw Error($"texture '{name}' is neither a procedural texture ({string.Join(", ", library.Names)}) nor an image file under content/");
        var loaded = LoadImageFile(path) ?? throw Error($"texture file '{name}' could not be read as an image");
        _files[path] = loaded;
        return loaded;
    }

    /// <summary>
    /// The extension is compared in lower case, so "Brick.PNG" counts and a name without an
    /// extension does not.
    /// </summary>
    private static bool IsImageFile(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".bmp" or ".tga" or ".gif" or ".qoi";

    /// <summary>Reads an image file on the CPU (raylib's decoder needs no window).</summary>
    public static unsafe Texture? LoadImageFile(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Data == null || image.Width == 0) return null;
        try
        {
            // Converting to four bytes per pixel must come before the copy, as the buffer length
            // relies on it: a 2 by 3 image takes 24 bytes.
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            // The pixels are copied to managed memory because the native image is freed in the
            // finally block.
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Texture(Path.GetFileNameWithoutExtension(path), image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static Color Col(JsonElement e, Func<string, SceneDataException> error)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        // The length check keeps the index below within the four slots. Alpha starts at 1, so [1,
        // 0.5, 0] is opaque. Components must be finite but are not range-checked here.
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            Span<float> a = stackalloc float[4];
            a[3] = 1f;
            var i = 0;
            var ok = true;
            foreach (var x in e.EnumerateArray()) ok &= JsonNumbers.TryGetFinite(x, out a[i++]);
            if (ok) return new Color(a[0], a[1], a[2], a[3]);
        }
        throw error($"'{e.GetRawText()}' is not a colour (\"#rrggbb\" or [r, g, b] finite numbers)");
    }
}
