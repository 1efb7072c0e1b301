using System.Text.Json;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Platform.UI;

/// <summary>Teaches an engine's scene loader the UI's own field types: sprites and fonts by name or file.</summary>
public static class UiRegistry
{
    /// <summary>
    /// Call once per engine. Sprites: a built-in name ("RoundedRect", "Circle", ...), a registered sprite, or a PNG
    /// path under content/ ("ui/logo.png"). Fonts: "DejaVuSans", "DejaVuSans-Bold" or a TTF path under content/.
    /// </summary>
    public static void Register(Engine engine)
    {
        var sprites = engine.Module<SpriteLibrary>();
        engine.Converters.Register<Sprite>((e, ctx) =>
        {
            var name = ReadString(e, ctx, "a sprite name");
            return sprites.Find(name) ?? sprites.FindFile(ctx.FullPath(name), () => LoadPng(name, ctx))
                ?? throw ctx.Error($"unknown sprite '{name}' (not built in, not registered, no such file under content/)");
        });
        engine.Converters.Register<UiFont>((e, ctx) =>
        {
            var name = ReadString(e, ctx, "a font name");
            if (name is "DejaVuSans" or "Default") return UiFont.Default;
            if (name is "DejaVuSans-Bold" or "Bold") return UiFont.Bold;
            var path = ctx.FullPath(name);
            if (!File.Exists(path)) throw ctx.Error($"font file '{name}' not found under content/");
            return UiFont.Load(path);
        });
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
        if (!File.Exists(path)) return null;
        var img = Raylib_cs.Raylib.LoadImage(path);
        if (img.Data == null) throw ctx.Error($"'{relative}' is not a readable image");
        Raylib_cs.Raylib.ImageFormat(ref img, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        var s = new Sprite(relative, img.Width, img.Height, bytes);
        Raylib_cs.Raylib.UnloadImage(img);
        return s;
    }
}
