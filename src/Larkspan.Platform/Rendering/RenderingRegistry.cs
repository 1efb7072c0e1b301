using System.Numerics;
using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Teaches the scene loader meshes, materials and textures. Equal specs give the same instance, so renderers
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
    private readonly Dictionary<string, Mesh> _meshes = new();
    private readonly Dictionary<string, Material> _materials = new();
    private readonly Dictionary<string, Texture> _files = new();

    /// <summary>Registers the converters on an engine; call once, before loading scenes. Files in specs are relative to content/.</summary>
    public static void Register(Engine engine)
    {
        var registry = engine.Module<RenderingRegistry>();
        engine.Converters.Register<Mesh>((e, ctx) => registry.MeshFrom(e, ctx.FullPath, ctx.Error));
        engine.Converters.Register<Material>((e, ctx) => registry.MaterialFrom(e, ctx.FullPath, ctx.Error));
        engine.Converters.Register<Texture>((e, ctx) => registry.TextureFrom(e, ctx.FullPath, ctx.Error));
    }

    public Mesh MeshFrom(JsonElement e, Func<string, string> fullPath, Func<string, Exception> error)
    {
        var key = e.GetRawText();
        if (_meshes.TryGetValue(key, out var cached)) return cached;
        var mesh = BuildMesh(e, fullPath, error);
        _meshes[key] = mesh;
        return mesh;
    }

    private static Mesh BuildMesh(JsonElement e, Func<string, string> fullPath, Func<string, Exception> error)
    {
        if (e.ValueKind == JsonValueKind.String) return Shape(e.GetString()!, default, error);
        if (e.ValueKind != JsonValueKind.Object) throw error($"a mesh is a shape name or an object, not {e.ValueKind}");
        if (e.TryGetProperty("file", out var file))
        {
            var path = fullPath(file.GetString() ?? "");
            if (!File.Exists(path)) throw error($"mesh file '{file.GetString()}' does not exist");
            try { return ObjLoader.Load(path); }
            catch (FormatException ex) { throw error(ex.Message); }
        }
        if (!e.TryGetProperty("shape", out var shape) || shape.ValueKind != JsonValueKind.String)
            throw error("a mesh object needs \"shape\" or \"file\"");
        return Shape(shape.GetString()!, e, error);
    }

    private static Mesh Shape(string name, JsonElement spec, Func<string, Exception> error)
    {
        var has = spec.ValueKind == JsonValueKind.Object;
        float Num(string prop, float fallback) => has && spec.TryGetProperty(prop, out var p) ? p.GetSingle() : fallback;
        int Int(string prop, int fallback) => has && spec.TryGetProperty(prop, out var p) ? p.GetInt32() : fallback;
        var size = has && spec.TryGetProperty("size", out var s) ? Vec3(s, error) : Vector3.One;
        var uv = Num("uvPerMetre", 0f);
        return name.ToLowerInvariant() switch
        {
            "box" or "cube" => Mesh.Box(size, uv),
            "bevelledbox" or "beveledbox" => Mesh.BevelledBox(size, Num("bevel", 0.05f), uv),
            "plane" => Mesh.Plane(size.X, size.Z, Int("divisions", 1), uv),
            "sphere" => Mesh.Sphere(Num("radius", 0.5f), Int("segments", 16), Int("rings", 10)),
            "cylinder" => Mesh.Cylinder(Num("radius", 0.5f), Num("height", 2f), Int("segments", 16)),
            "capsule" => Mesh.Capsule(Num("radius", 0.5f), Num("height", 2f), Int("segments", 16)),
            "cone" => Mesh.Cone(Num("radius", 0.5f), Num("height", 1f), Int("segments", 16)),
            "roof" or "gableroof" => Mesh.GableRoof(size.X, size.Y, size.Z, uv),
            _ => throw error($"unknown mesh shape '{name}' (box, bevelledbox, plane, sphere, cylinder, capsule, cone, roof)"),
        };
    }

    public Material MaterialFrom(JsonElement e, Func<string, string> fullPath, Func<string, Exception> error)
    {
        var key = e.GetRawText();
        if (_materials.TryGetValue(key, out var cached)) return cached;
        var m = BuildMaterial(e, fullPath, error);
        _materials[key] = m;
        return m;
    }

    private Material BuildMaterial(JsonElement e, Func<string, string> fullPath, Func<string, Exception> error)
    {
        if (e.ValueKind == JsonValueKind.String) return new Material(e.GetString()!) { Color = Col(e, error) };
        if (e.ValueKind != JsonValueKind.Object) throw error($"a material is a colour or an object, not {e.ValueKind}");
        var m = new Material(e.TryGetProperty("name", out var n) ? n.GetString() ?? "material" : "material");
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "color": m.Color = Col(p.Value, error); break;
                case "emission":
                    m.EmissionColor = Col(p.Value, error);
                    m.EnableKeyword(Material.EmissionKeyword);
                    break;
                case "texture": m.MainTexture = TextureFrom(p.Value, fullPath, error); break;
                case "offset": m.MainTextureOffset = Vec2(p.Value, error); break;
                case "scale": m.MainTextureScale = Vec2(p.Value, error); break;
                case "transparent": m.Transparent = p.Value.GetBoolean(); break;
                case "shader":
                    m.Shader = (p.Value.GetString() ?? "").ToLowerInvariant() switch
                    {
                        "lit" => MaterialShader.Lit,
                        "unlit" => MaterialShader.Unlit,
                        var other => throw error($"unknown shader '{other}' (lit, unlit)"),
                    };
                    break;
                default: throw error($"unknown material property '{p.Name}'");
            }
        }
        return m;
    }

    public Texture TextureFrom(JsonElement e, Func<string, string> fullPath, Func<string, Exception> error)
    {
        if (e.ValueKind != JsonValueKind.String) throw error("a texture is a name or a file path");
        var name = e.GetString()!;
        var library = Engine.Module<TextureLibrary>();
        var t = library.Get(name);
        if (t != null) return t;
        var path = fullPath(name);
        if (_files.TryGetValue(path, out var cached)) return cached;
        if (!File.Exists(path)) throw error($"texture '{name}' is neither a procedural texture ({string.Join(", ", library.Names)}) nor a file");
        var loaded = LoadImageFile(path) ?? throw error($"texture file '{name}' could not be read as an image");
        _files[path] = loaded;
        return loaded;
    }

    /// <summary>Reads an image file on the CPU (raylib's decoder needs no window).</summary>
    public static unsafe Texture? LoadImageFile(string path)
    {
        var image = Raylib_cs.Raylib.LoadImage(path);
        if (image.Data == null || image.Width == 0) return null;
        try
        {
            Raylib_cs.Raylib.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Texture(Path.GetFileNameWithoutExtension(path), image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    private static Color Col(JsonElement e, Func<string, Exception> error)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array)
        {
            var a = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (a.Length is 3 or 4) return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        throw error($"'{e.GetRawText()}' is not a colour (\"#rrggbb\" or [r, g, b])");
    }

    private static Vector3 Vec3(JsonElement e, Func<string, Exception> error)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
            return new Vector3(e[0].GetSingle(), e[1].GetSingle(), e[2].GetSingle());
        if (e.ValueKind == JsonValueKind.Number) return new Vector3(e.GetSingle());
        throw error($"'{e.GetRawText()}' is not a size ([x, y, z] or one number)");
    }

    private static Vector2 Vec2(JsonElement e, Func<string, Exception> error)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2) return new Vector2(e[0].GetSingle(), e[1].GetSingle());
        throw error($"'{e.GetRawText()}' is not a pair [u, v]");
    }
}
