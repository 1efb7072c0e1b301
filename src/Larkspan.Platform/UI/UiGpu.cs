using Raylib_cs;

namespace Larkspan.Platform.UI;

/// <summary>
/// The GPU copies of sprites and font atlases for one engine's window, owned by its <see cref="Rendering.RenderModule"/>
/// as it owns mesh and texture uploads. Window only; made on the first UI draw.
/// </summary>
internal sealed class UiGpu : IDisposable
{
    private readonly Dictionary<Sprite, (Texture2D Texture, int Version)> _sprites = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(UiFont Font, int Size), Font> _atlases = new();

    public Texture2D Texture(Sprite s)
    {
        if (_sprites.TryGetValue(s, out var up))
        {
            if (up.Version == s.Version) return up.Texture;
            Raylib.UnloadTexture(up.Texture);
        }
        var tex = Upload(s);
        _sprites[s] = (tex, s.Version);
        return tex;
    }

    private static unsafe Texture2D Upload(Sprite s)
    {
        Texture2D tex;
        fixed (byte* p = s.Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        // Filtering must not wrap one edge of a sprite onto the other (a fade would show a seam).
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>The atlas rasterised at exactly that pixel size, so glyphs map 1:1 to pixels.</summary>
    public Font Atlas(UiFont font, int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (_atlases.TryGetValue((font, pixelSize), out var atlas)) return atlas;
        if (font.IsFallback) atlas = Raylib.GetFontDefault();
        else
        {
            atlas = Raylib.LoadFontEx(font.Path!, pixelSize, UiFont.Codepoints, UiFont.Codepoints.Length);
            if (!Raylib.IsFontValid(atlas) || atlas.GlyphCount == 0)
            {
                Log.Warning($"font '{font.Path}' failed to load at {pixelSize}px; using raylib's default font");
                atlas = Raylib.GetFontDefault();
            }
            else Raylib.SetTextureFilter(atlas.Texture, TextureFilter.Bilinear);
        }
        _atlases[(font, pixelSize)] = atlas;
        return atlas;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _sprites.Values) Raylib.UnloadTexture(tex);
        _sprites.Clear();
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var atlas in _atlases.Values)
            if (atlas.Texture.Id != builtIn) Raylib.UnloadFont(atlas);
        _atlases.Clear();
    }
}
