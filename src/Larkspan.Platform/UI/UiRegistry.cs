using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.UI;

/// <summary>Teaches the scene loader the UI's own field types: sprites and fonts by name or file.</summary>
public static class UiRegistry
{
    private static readonly Dictionary<string, Sprite> Loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Call once at start-up. Sprites: a built-in name ("RoundedRect", "Circle", ...), a registered sprite, or a PNG
    /// path under content/ ("ui/logo.png"). Fonts: "DejaVuSans", "DejaVuSans-Bold" or a TTF path under content/.
    /// </summary>
    public static void Register(string contentRoot)
    {
        SceneValueConverters.Register<Sprite>((e, ctx) =>
        {
            var name = ReadString(e, ctx, "a sprite name");
            return SpriteFactory.Find(name) ?? LoadPng(name, ctx)
                ?? throw ctx.Error($"unknown sprite '{name}' (not built in, not registered, no such file under content/)");
        });
        SceneValueConverters.Register<UiFont>((e, ctx) =>
        {
            var name = ReadString(e, ctx, "a font name");
            if (name is "DejaVuSans" or "Default") return UiFont.Default;
            if (name is "DejaVuSans-Bold" or "Bold") return UiFont.Bold;
            var path = ctx.FullPath(name);
            if (!File.Exists(path)) throw ctx.Error($"font file '{name}' not found under content/");
            return UiFont.Load(path);
        });
        _ = contentRoot;
    }

    private static string ReadString(JsonElement e, SceneLoadContext ctx, string what)
    {
        if (e.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(e.GetString()))
            throw ctx.Error($"expected {what} as a string, got {e.ValueKind}");
        return e.GetString()!;
    }

    private static unsafe Sprite? LoadPng(string relative, SceneLoadContext ctx)
    {
        if (!relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return null;
        var path = ctx.FullPath(relative);
        lock (Loaded)
        {
            if (Loaded.TryGetValue(path, out var s)) return s;
            if (!File.Exists(path)) return null;
            var img = Raylib_cs.Raylib.LoadImage(path);
            if (img.Data == null) throw ctx.Error($"'{relative}' is not a readable image");
            Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            s = new Sprite(relative, img.Width, img.Height, bytes);
            Raylib_cs.Raylib.UnloadImage(img);
            Loaded[path] = s;
            return s;
        }
    }
}
