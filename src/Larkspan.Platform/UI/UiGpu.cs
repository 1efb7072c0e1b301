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
        pixelSize = AtlasSize(pixelSize);
        if (_atlases.TryGetValue((font, pixelSize), out var atlas)) return atlas;
        if (font.IsFallback) atlas = Raylib.GetFontDefault();
        else
        {
            atlas = font.Data == null ? default
                : Upload(Prefetched.TryRemove((font, pixelSize), out var ahead) ? ahead.GetAwaiter().GetResult() : Pack(font.Data, pixelSize));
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

    private static int AtlasSize(int pixelSize) => Math.Clamp(pixelSize, 4, 256);

    // Glyphs are rasterised in this many slices side by side: a title's large atlas alone took most of the menu's
    // first UI draw.
    private static readonly int Slices = Math.Clamp(Environment.ProcessorCount, 1, 8);

    // Atlases packed ahead on workers (while the window opens), waiting for their first draw to upload them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(UiFont Font, int Size), Task<PackedAtlas>> Prefetched = new();

    /// <summary>An atlas made on the CPU, not yet uploaded: raylib's glyph array, their places, and the picture.</summary>
    internal readonly record struct PackedAtlas(nint Glyphs, nint Recs, Raylib_cs.Image Image, int Size, int Count);

    /// <summary>Starts packing the atlas of that font and pixel size on a worker, for the window's first draw of it to take.</summary>
    internal static void Prefetch(UiFont font, int pixelSize)
    {
        pixelSize = AtlasSize(pixelSize);
        if (font.IsFallback || font.Data is not { } ttf) return;
        Prefetched.GetOrAdd((font, pixelSize), static (k, data) => Task.Run(() => Pack(data, k.Size)), ttf);
    }

    /// <summary>
    /// The font's atlas at that size as raylib's own loader builds it (same glyphs, padding and packing), with the
    /// glyphs rasterised on several threads. Any thread: nothing here touches the GPU.
    /// </summary>
    private static unsafe PackedAtlas Pack(byte[] ttf, int pixelSize)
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
            return new PackedAtlas(0, 0, default, pixelSize, 0);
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
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, pixelSize, GlyphPadding, 0);
        return new PackedAtlas((nint)glyphs, (nint)recs, image, pixelSize, cps.Length);
    }

    private const int GlyphPadding = 4; // raylib's default for TTF atlases

    /// <summary>The packed atlas as a font with its texture (the window's thread); default when packing failed.</summary>
    private static unsafe Font Upload(PackedAtlas a)
    {
        if (a.Count == 0) return default;
        var font = new Font
        {
            BaseSize = a.Size,
            GlyphCount = a.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(a.Image),
            Recs = (Rectangle*)a.Recs,
            Glyphs = (GlyphInfo*)a.Glyphs,
        };
        Raylib.UnloadImage(a.Image);
        return font;
    }

    // ---- panel pictures ----

    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private readonly List<UiCacheNode> _pictures = new(64);

    /// <summary>
    /// Draws into the node's picture with the pixels premultiplied by their alpha (colour blended as on screen, alpha
    /// gathered as coverage), so that showing it over the screen matches drawing its widgets there one by one.
    /// </summary>
    public void BeginPicture(UiCacheNode n)
    {
        // Made with room to spare, so a clock or a money text growing by a digit draws into the same picture.
        if (n.Target.Id == 0 || n.Target.Texture.Width < n.Width || n.Target.Texture.Height < n.Height)
        {
            if (n.Target.Id != 0) Unload(n);
            else _pictures.Add(n);
            n.Target = Raylib.LoadRenderTexture((n.Width + 63) & ~63, (n.Height + 31) & ~31);
            var blank = Raylib.GenImageColor(n.Target.Texture.Width, n.Target.Texture.Height, new Raylib_cs.Color(0, 0, 0, 0));
            n.Shown = Raylib.LoadTextureFromImage(blank);
            Raylib.UnloadImage(blank);
            Raylib.SetTextureFilter(n.Shown, TextureFilter.Point);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(n.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Translatef(-n.X, -n.Y, 0f);
    }

    public void EndPicture(UiCacheNode n)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        n.Fresh = true;
    }

    /// <summary>
    /// Copies the pictures drawn last frame into the plain textures that show them. Called at the frame's start, when
    /// nothing is queued: software GL makes a draw that reads a render target wait for everything queued before it.
    /// </summary>
    public void PublishPictures()
    {
        for (var i = 0; i < _pictures.Count; i++)
            if (_pictures[i].Fresh) Publish(_pictures[i]);
    }

    private static unsafe void Publish(UiCacheNode n)
    {
        var image = Raylib.LoadImageFromTexture(n.Target.Texture);
        Raylib.UpdateTexture(n.Shown, image.Data);
        Raylib.UnloadImage(image);
        n.Fresh = false;
    }

    /// <summary>
    /// The picture over the screen at its pixels, one to one. Render targets are stored bottom row first (the copy
    /// keeps their rows), so the part drawn at the top is the texture's last rows, read upside down.
    /// </summary>
    public void ShowPicture(UiCacheNode n)
    {
        if (n.Fresh) Publish(n);
        var w = n.PictureWidth;
        var h = n.PictureHeight;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(n.Shown, new Rectangle(0, n.Shown.Height - h, w, -h), new Rectangle(n.PictureX, n.PictureY, w, h),
            System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndBlendMode();
    }

    public void ReleasePicture(UiCacheNode n)
    {
        if (n.Target.Id == 0) return;
        Unload(n);
        n.Target = default;
        n.Shown = default;
        n.Fresh = false;
        _pictures.Remove(n);
    }

    private static void Unload(UiCacheNode n)
    {
        Raylib.UnloadRenderTexture(n.Target);
        Raylib.UnloadTexture(n.Shown);
    }

    public void Dispose()
    {
        for (var i = _pictures.Count - 1; i >= 0; i--) ReleasePicture(_pictures[i]);
        foreach (var (tex, _) in _sprites.Values) Raylib.UnloadTexture(tex);
        _sprites.Clear();
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var atlas in _atlases.Values)
            if (atlas.Texture.Id != builtIn) Raylib.UnloadFont(atlas);
        _atlases.Clear();
    }
}
