using System.Collections.Concurrent;
using Larkspan.Platform.Rendering;
using static Larkspan.Platform.Rendering.ProceduralTextures;

namespace Larkspan;

/// <summary>
/// The town's textures drawn in code at load: brick, plaster, roof tiles, wood, window panes, asphalt with markings,
/// grass, paving, and the decals (spray-paint tags, window grime, a glow dot). Most are light and neutral so a
/// material's colour gives the palette; brick and grass keep their own colour.
/// </summary>
public static partial class GameTextures
{
    /// <summary>The names scene data may give a material's texture.</summary>
    public static readonly IReadOnlyList<string> Names = new[]
    {
        "brick", "plaster", "roof", "wood", "window", "asphalt", "road", "grass", "paving", "graffiti", "graffiti2", "grime", "glow", "litter", "pawprints",
    };

    // Painting is pure and slow (a town's worth is ~50 ms), so each picture is painted once per process and every
    // engine gets its own copy: what one engine does to its texture never reaches another. A picture being painted
    // (by PaintAhead) is waited for, not painted twice.
    private static readonly ConcurrentDictionary<string, Lazy<Texture>> Painted = new(StringComparer.Ordinal);

    // The mip levels are made with the painting, off the draw (a scene builds on a worker at start-up).
    private static Lazy<Texture> Painting(string key, Func<Texture> paint) => Painted.GetOrAdd(key, _ => new Lazy<Texture>(() =>
    {
        var t = paint();
        t.MakeMips();
        return t;
    }));

    private static Texture CopyOf(string key, Func<Texture> paint) => Painting(key, paint).Value.Copy();

    private static int s_paintingAhead;

    /// <summary>
    /// Paints every picture now on <paramref name="workers"/> threads of their own, in the order of the recipes (the
    /// menu's first), and returns at once (once a process): a window's start-up reads the command line and builds the
    /// menu meanwhile, which would otherwise paint them one after another. A painting that fails fails again where a
    /// scene asks for it.
    /// </summary>
    public static void PaintAhead(int workers)
    {
        if (Interlocked.Exchange(ref s_paintingAhead, 1) == 1) return;
        var next = -1;
        for (var w = 0; w < workers; w++)
            Task.Factory.StartNew(() =>
            {
                int i;
                while ((i = Interlocked.Increment(ref next)) < Recipes.Length)
                {
                    var (_, key, paint) = Recipes[i];
                    // A failure is kept by the painting and thrown again where a scene asks for the picture.
                    try { _ = Painting(key, paint).Value; }
                    catch (Exception) { }
                }
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    // Recipe name, the painting it copies, and how to paint it.
    private static readonly (string Name, string Key, Func<Texture> Paint)[] Recipes =
    [
        ("brick", "brick", static () => Brick()),
        ("plaster", "plaster", static () => Plaster()),
        ("roof", "roof", static () => RoofTiles()),
        ("rooftiles", "roof", static () => RoofTiles()),
        ("wood", "wood", static () => Wood()),
        ("window", "window", static () => WindowPanes()),
        ("windowpanes", "window", static () => WindowPanes()),
        ("asphalt", "asphalt", static () => Asphalt(false)),
        ("road", "road", static () => Asphalt(true)),
        ("grass", "grass", static () => Grass()),
        ("paving", "paving", static () => Paving()),
        ("graffiti", "graffiti", static () => Graffiti(0)),
        ("graffiti2", "graffiti2", static () => Graffiti(1)),
        ("grime", "grime", static () => Grime()),
        ("glow", "glow", static () => Glow()),
        ("litter", "litter", static () => Litter()),
        ("pawprints", "pawprints", static () => PawPrints()),
    ];

    /// <summary>Adds every texture to the engine's library as a recipe, made when something first names it.</summary>
    public static void Register(Engine engine)
    {
        var library = engine.Module<TextureLibrary>();
        foreach (var (name, key, paint) in Recipes) library.AddRecipe(name, () => CopyOf(key, paint));
    }

    /// <summary>Eight courses of running-bond brick in warm reds, light mortar.</summary>
    public static Texture Brick(int size = 256)
    {
        var tex = new Texture("brick", size, size);
        const int rows = 8;
        const int perRow = 4;
        var rowH = size / rows;
        var brickW = size / perRow;
        var mortar = Math.Max(2, size / 96);
        Fill(tex, (x, y) =>
        {
            var row = y / rowH;
            var shift = row % 2 == 0 ? 0 : brickW / 2;
            var col = ((x + shift) % size) / brickW;
            var inX = (x + shift) % brickW;
            var inY = y % rowH;
            var n = Noise(x * 0.15f, y * 0.15f) * 0.08f;
            if (inX < mortar || inY < mortar) return new Color(0.78f + n, 0.74f + n, 0.68f + n);
            var v = Hash(col * 7 + row * 131) * 0.18f - 0.09f;
            var edge = inY < mortar + 2 ? -0.05f : 0f;
            return new Color(0.66f + v + n + edge, 0.33f + v * 0.6f + n + edge, 0.24f + v * 0.4f + n + edge);
        });
        return tex;
    }

    /// <summary>Near-white plaster with soft blotches; tint it with the material colour.</summary>
    public static Texture Plaster(int size = 128)
    {
        var tex = new Texture("plaster", size, size);
        Fill(tex, (x, y) =>
        {
            var n = Noise(x * 0.06f, y * 0.06f) * 0.08f + Noise(x * 0.4f, y * 0.4f) * 0.05f;
            var v = 0.9f + n - 0.06f;
            return new Color(v, v, v * 0.98f);
        });
        return tex;
    }

    /// <summary>Rows of rounded clay tiles with a shadow under each row; light, tint for the roof colour.</summary>
    public static Texture RoofTiles(int size = 128)
    {
        var tex = new Texture("roof", size, size);
        const int rows = 6;
        const int perRow = 6;
        var rowH = (float)size / rows;
        var tileW = (float)size / perRow;
        Fill(tex, (x, y) =>
        {
            var row = (int)(y / rowH);
            var shift = row % 2 == 0 ? 0f : tileW * 0.5f;
            var u = ((x + shift) % tileW) / tileW;
            var v = (y % rowH) / rowH;
            // The tile's rounded lower edge: darker near the bottom and at the sides.
            var curve = MathF.Sin(u * MathF.PI);
            var shade = 0.75f + 0.25f * curve - (v > 0.82f ? 0.35f : 0f) - v * 0.12f;
            var n = Noise(x * 0.3f, y * 0.3f) * 0.06f + (Hash(row * 31 + (int)((x + shift) / tileW)) - 0.5f) * 0.1f;
            var s = Math.Clamp(shade + n, 0f, 1f);
            return new Color(s, s, s);
        });
        return tex;
    }

    /// <summary>Vertical planks with grain; light, tint with a wood colour.</summary>
    public static Texture Wood(int size = 128)
    {
        var tex = new Texture("wood", size, size);
        const int planks = 5;
        var plankW = size / planks;
        Fill(tex, (x, y) =>
        {
            var plank = x / plankW;
            var inX = x % plankW;
            var grain = MathF.Sin((x * 0.9f + Noise(x * 0.05f, y * 0.02f + plank) * 12f) * 0.8f) * 0.05f;
            var v = 0.85f + grain + (Hash(plank * 17) - 0.5f) * 0.12f - (inX < 2 ? 0.3f : 0f);
            return new Color(v, v * 0.97f, v * 0.94f);
        });
        return tex;
    }

    /// <summary>A white-framed window of four panes with a sky reflection; opaque.</summary>
    public static Texture WindowPanes(int size = 128)
    {
        var tex = new Texture("window", size, size);
        var frame = size / 12;
        var bar = size / 24;
        Fill(tex, (x, y) =>
        {
            var mid = size / 2;
            var isFrame = x < frame || y < frame || x >= size - frame || y >= size - frame
                || Math.Abs(x - mid) < bar || Math.Abs(y - mid) < bar;
            if (isFrame) return new Color(0.93f, 0.91f, 0.86f);
            var t = (float)y / size;
            var diag = ((x + size - y) % size) / (float)size;
            var glint = diag is > 0.2f and < 0.3f ? 0.12f : 0f;
            return new Color(0.32f + 0.2f * t + glint, 0.42f + 0.18f * t + glint, 0.52f + 0.12f * t + glint);
        });
        return tex;
    }

    /// <summary>Dark fine-grained asphalt; with markings, a dashed centre line along v and solid edge lines.</summary>
    public static Texture Asphalt(bool markings, int size = 256)
    {
        var tex = new Texture(markings ? "road" : "asphalt", size, size);
        Fill(tex, (x, y) =>
        {
            var n = Noise(x * 0.5f, y * 0.5f) * 0.06f + Noise(x * 0.05f, y * 0.05f) * 0.05f + (Hash(x * 977 + y * 131) - 0.5f) * 0.05f;
            var v = 0.27f + n;
            var c = new Color(v, v, v * 1.03f);
            if (!markings) return c;
            var u = (float)x / size;
            var dashOn = y % (size / 2) < size / 4;
            if ((MathF.Abs(u - 0.5f) < 0.012f && dashOn) || MathF.Abs(u - 0.06f) < 0.008f || MathF.Abs(u - 0.94f) < 0.008f)
                return new Color(0.9f, 0.88f, 0.8f);
            return c;
        });
        return tex;
    }

    /// <summary>Grass in warm greens with lighter blades.</summary>
    public static Texture Grass(int size = 128)
    {
        var tex = new Texture("grass", size, size);
        Fill(tex, (x, y) =>
        {
            var n = Noise(x * 0.08f, y * 0.08f) * 0.12f;
            var blade = Hash(x * 37 + y * 1009) > 0.86f ? 0.08f : 0f;
            return new Color(0.42f + n + blade, 0.58f + n + blade * 1.2f, 0.28f + n * 0.5f);
        });
        return tex;
    }

    /// <summary>Square paving slabs for pavements; light, tint it.</summary>
    public static Texture Paving(int size = 128)
    {
        var tex = new Texture("paving", size, size);
        var slab = size / 4;
        Fill(tex, (x, y) =>
        {
            var joint = x % slab < 2 || y % slab < 2;
            var n = Noise(x * 0.2f, y * 0.2f) * 0.05f + (Hash(x / slab * 13 + y / slab * 71) - 0.5f) * 0.06f;
            var v = joint ? 0.6f : 0.86f + n;
            return new Color(v, v, v * 0.97f);
        });
        return tex;
    }
}
