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
            atlas = font.Data != null ? Rasterise(font.Data, pixelSize) : default;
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

    // Glyphs are rasterised in this many slices side by side: a title's large atlas alone took most of the menu's
    // first UI draw.
    private static readonly int Slices = Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>
    /// The font's atlas at that size, as raylib's own loader builds it (same glyphs, padding and packing), with the
    /// glyphs rasterised on several threads; the atlas is packed and uploaded here, on the window's thread.
    /// </summary>
    private static unsafe Font Rasterise(byte[] ttf, int pixelSize)
    {
        var cps = UiFont.Codepoints;
        var per = (cps.Length + Slices - 1) / Slices;
        var parts = new nint[Slices];
        int From(int k) => Math.Min(k * per, cps.Length);
        int Count(int k) => From(k + 1) - From(k);
        Parallel.For(0, Slices, k =>
        {
            if (Count(k) == 0) return;
            fixed (byte* d = ttf)
            fixed (int* c = cps)
                parts[k] = (nint)Raylib.LoadFontData(d, ttf.Length, pixelSize, c + From(k), Count(k), FontType.Default);
        });
        var failed = false;
        for (var k = 0; k < Slices; k++) failed |= Count(k) > 0 && parts[k] == 0;
        if (failed)
        {
            // One slice failing fails the font (the caller falls back to the built-in one).
            for (var k = 0; k < Slices; k++)
                if (parts[k] != 0) Raylib.UnloadFontData((GlyphInfo*)parts[k], Count(k));
            return default;
        }
        // One glyph array in codepoint order, as the loader would have made it; the slices' arrays are freed, not
        // their glyph images, which the font now owns.
        var glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(cps.Length * sizeof(GlyphInfo)));
        for (var k = 0; k < Slices; k++)
        {
            if (Count(k) == 0) continue;
            var bytes = Count(k) * sizeof(GlyphInfo);
            Buffer.MemoryCopy((void*)parts[k], glyphs + From(k), bytes, bytes);
            Raylib.MemFree((void*)parts[k]);
        }
        const int padding = 4; // raylib's default glyph padding for TTF atlases
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, pixelSize, padding, 0);
        var font = new Font
        {
            BaseSize = pixelSize,
            GlyphCount = cps.Length,
            GlyphPadding = padding,
            Texture = Raylib.LoadTextureFromImage(image),
            Recs = recs,
            Glyphs = glyphs,
        };
        Raylib.UnloadImage(image);
        return font;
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
