using Larkspan.Platform.Rendering;
using static Larkspan.Platform.Rendering.ProceduralTextures;

namespace Larkspan;

/// <summary>Decals with transparent backgrounds: spray-paint tags and window grime, plus a sharper glow dot.</summary>
public static partial class GameTextures
{
    // Letter-like strokes in a 0..1 box (x right, y down), each a polyline; two tags so the two walls differ.
    private static readonly float[][][] Tags =
    {
        new[]
        {
            new[] { 0.08f, 0.75f, 0.12f, 0.25f, 0.22f, 0.62f, 0.30f, 0.22f, 0.34f, 0.74f },
            new[] { 0.42f, 0.30f, 0.40f, 0.72f, 0.54f, 0.70f, 0.56f, 0.48f, 0.44f, 0.50f },
            new[] { 0.62f, 0.74f, 0.66f, 0.28f, 0.78f, 0.30f, 0.76f, 0.50f, 0.66f, 0.52f, 0.80f, 0.74f },
            new[] { 0.86f, 0.26f, 0.94f, 0.28f, 0.90f, 0.76f },
            new[] { 0.10f, 0.86f, 0.40f, 0.90f, 0.70f, 0.86f, 0.92f, 0.88f },
        },
        new[]
        {
            new[] { 0.10f, 0.30f, 0.26f, 0.24f, 0.14f, 0.50f, 0.28f, 0.52f, 0.12f, 0.78f },
            new[] { 0.36f, 0.76f, 0.42f, 0.26f, 0.52f, 0.76f, 0.58f, 0.26f },
            new[] { 0.66f, 0.28f, 0.66f, 0.76f, 0.82f, 0.70f, 0.84f, 0.34f, 0.66f, 0.28f },
            new[] { 0.90f, 0.22f, 0.90f, 0.62f },
            new[] { 0.89f, 0.76f, 0.91f, 0.78f },
        },
    };

    private static readonly Color[][] TagColors =
    {
        new[] { new Color(0.95f, 0.22f, 0.55f), new Color(1f, 0.62f, 0.15f), new Color(0.10f, 0.08f, 0.16f) },
        new[] { new Color(0.18f, 0.72f, 0.95f), new Color(0.55f, 0.95f, 0.35f), new Color(0.12f, 0.06f, 0.18f) },
    };

    /// <summary>A spray-painted tag: bold letters with a dark outline, a fill fading between two colours, soft overspray and drips.</summary>
    public static Texture Graffiti(int variant, int width = 256, int height = 128)
    {
        var tex = new Texture(variant == 0 ? "graffiti" : "graffiti2", width, height);
        var strokes = Tags[variant % Tags.Length];
        var colors = TagColors[variant % TagColors.Length];
        var aspect = (float)width / height;
        var core = 0.045f;
        var outline = 0.022f;
        Fill(tex, (px, py) =>
        {
            var x = (px + 0.5f) / width * aspect;
            var y = (py + 0.5f) / height;
            // Wobble the sample point a little so strokes look hand-sprayed, not ruled.
            var wx = x + Noise(px * 0.08f, py * 0.08f) * 0.012f;
            var wy = y + Noise(px * 0.08f + 17f, py * 0.08f) * 0.012f;
            var d = float.MaxValue;
            var dripD = float.MaxValue;
            for (var s = 0; s < strokes.Length; s++)
            {
                var pts = strokes[s];
                for (var i = 0; i + 3 < pts.Length; i += 2)
                {
                    d = MathF.Min(d, SegmentDistance(wx, wy, pts[i] * aspect, pts[i + 1], pts[i + 2] * aspect, pts[i + 3]));
                }
                // Paint ran down from the lowest point of some strokes.
                if (s % 2 == 0)
                {
                    var lx = pts[^2] * aspect;
                    var ly = pts[^1];
                    var len = 0.08f + Hash(s * 31 + variant) * 0.1f;
                    if (wy > ly && wy < ly + len)
                        dripD = MathF.Min(dripD, MathF.Abs(wx - lx) + (wy - ly) / len * 0.008f);
                }
            }
            var fill = Smooth(core + 0.004f, core - 0.004f, d);
            var edge = Smooth(core + outline + 0.006f, core + outline - 0.002f, d);
            var drip = Smooth(0.012f, 0.006f, dripD);
            var halo = Smooth(core + outline + 0.06f, core + outline, d) * 0.22f;
            var g = Math.Clamp(y * 1.3f - 0.15f + Noise(px * 0.03f, py * 0.03f) * 0.4f, 0f, 1f);
            var paint = Color.Lerp(colors[0], colors[1], g);
            // A white highlight along the upper edge of each stroke.
            var shine = Smooth(core * 0.55f, core * 0.2f, d) * Smooth(0.5f, 0.2f, g) * 0.35f;
            paint = Color.Lerp(paint, Color.White, shine);
            var ink = colors[2];
            var speck = Hash(px * 7919 + py * 104729) < 0.03f ? 0.5f : 0f;
            if (fill > 0f || drip > 0f)
            {
                var a = MathF.Max(fill, drip);
                var c = Color.Lerp(ink, drip > fill ? colors[0] : paint, a);
                return c with { A = MathF.Max(edge, drip) * 0.97f };
            }
            if (edge > 0f) return ink with { A = edge * 0.95f };
            return colors[0] with { A = MathF.Max(halo, halo > 0.01f ? speck * 0.3f : 0f) };
        });
        return tex;
    }

    /// <summary>Brown-grey film for dirty glass: smudges, rain streaks and a heavier rim, alpha varying throughout.</summary>
    public static Texture Grime(int size = 128)
    {
        var tex = new Texture("grime", size, size);
        Fill(tex, (x, y) =>
        {
            var u = (x + 0.5f) / size;
            var v = (y + 0.5f) / size;
            var blot = Noise(x * 0.05f, y * 0.05f) + Noise(x * 0.11f + 9f, y * 0.11f) * 0.6f + Noise(x * 0.3f, y * 0.3f) * 0.3f;
            // Streaks: fast noise across, slow down the pane, stronger towards the bottom.
            var streak = MathF.Max(0f, Noise(x * 0.45f, y * 0.02f) * 2f) * (0.4f + v * 0.8f);
            var rim = MathF.Max(Smooth(0.18f, 0f, MathF.Min(u, 1f - u)), Smooth(0.22f, 0f, 1f - v) * 1.2f);
            rim = MathF.Max(rim, Smooth(0.12f, 0f, v) * 0.7f);
            var a = 0.32f + blot * 0.45f + streak * 0.35f + rim * 0.4f;
            var shade = 0.5f + Noise(x * 0.07f + 40f, y * 0.07f) * 0.25f - streak * 0.1f;
            var c = new Color(shade * 0.78f, shade * 0.68f, shade * 0.52f);
            return c with { A = Math.Clamp(a, 0.12f, 0.88f) };
        });
        return tex;
    }

    /// <summary>A white glow: bright core, soft wide falloff (halos around lights and pickups).</summary>
    public static Texture Glow(int size = 64)
    {
        var tex = new Texture("glow", size, size);
        var c = (size - 1) * 0.5f;
        Fill(tex, (x, y) =>
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            var a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(1, 1, 1, a * a * a * 0.8f + Smooth(0.25f, 0f, d) * 0.2f);
        });
        return tex;
    }

    /// <summary>
    /// A scatter of rubbish seen from above: crumpled white paper, a red can and an orange wrapper, each with a dark
    /// rim and a shadow, so a pile reads on pale paving and on dark asphalt alike.
    /// </summary>
    public static Texture Litter(int size = 128)
    {
        var tex = new Texture("litter", size, size);
        // Centre, radius and colour of each piece (0..1 of the texture).
        (float X, float Y, float R, Color C)[] pieces =
        {
            (0.32f, 0.36f, 0.17f, new Color(0.96f, 0.95f, 0.9f)),
            (0.66f, 0.30f, 0.12f, new Color(0.92f, 0.92f, 0.86f)),
            (0.55f, 0.66f, 0.13f, new Color(0.86f, 0.16f, 0.14f)),
            (0.26f, 0.70f, 0.10f, new Color(1f, 0.62f, 0.12f)),
            (0.78f, 0.62f, 0.09f, new Color(0.95f, 0.94f, 0.88f)),
        };
        Fill(tex, (px, py) =>
        {
            var u = (px + 0.5f) / size;
            var v = (py + 0.5f) / size;
            var best = float.MaxValue;
            var colour = Color.Black;
            var shadow = float.MaxValue;
            foreach (var (x, y, r, c) in pieces)
            {
                // Lumpy outlines: the radius wobbles with the angle round the piece.
                var a = MathF.Atan2(v - y, u - x);
                var rr = r * (0.8f + 0.2f * MathF.Sin(a * 5f + x * 20f) + Noise(px * 0.2f, py * 0.2f) * 0.08f);
                var d = MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y)) / rr;
                if (d < best) { best = d; colour = c; }
                shadow = MathF.Min(shadow, MathF.Sqrt((u - x - 0.03f) * (u - x - 0.03f) + (v - y - 0.03f) * (v - y - 0.03f)) / rr);
            }
            if (best < 0.82f)
            {
                // Creases: darker folds across the paper.
                var fold = MathF.Abs(Noise(px * 0.35f, py * 0.35f)) < 0.06f ? 0.75f : 1f;
                return (colour * fold) with { A = 1f };
            }
            if (best < 1f) return new Color(0.08f, 0.07f, 0.06f, 1f);
            if (shadow < 1.15f) return new Color(0f, 0f, 0f, 0.45f);
            return new Color(0f, 0f, 0f, 0f);
        });
        return tex;
    }

    /// <summary>A trail of muddy paw prints (a pad and four toes each), dark brown with a pale dried rim.</summary>
    public static Texture PawPrints(int size = 128)
    {
        var tex = new Texture("pawprints", size, size);
        var prints = new List<(float X, float Y, float R)>();
        for (var i = 0; i < 5; i++)
        {
            var x = 0.18f + i * 0.16f;
            var y = i % 2 == 0 ? 0.36f : 0.64f;
            prints.Add((x, y + 0.04f, 0.075f));
            for (var t = 0; t < 4; t++)
            {
                var a = (t - 1.5f) * 0.55f;
                prints.Add((x + MathF.Sin(a) * 0.085f + 0.02f, y - 0.07f + MathF.Abs(t - 1.5f) * 0.02f, 0.03f));
            }
        }
        Fill(tex, (px, py) =>
        {
            var u = (px + 0.5f) / size;
            var v = (py + 0.5f) / size;
            var best = float.MaxValue;
            foreach (var (x, y, r) in prints) best = MathF.Min(best, MathF.Sqrt((u - x) * (u - x) + (v - y) * (v - y)) / r);
            var n = Noise(px * 0.3f, py * 0.3f) * 0.06f;
            if (best < 0.8f) return new Color(0.25f + n, 0.15f + n, 0.07f, 1f);
            if (best < 1.05f) return new Color(0.86f, 0.76f, 0.56f, 1f);
            return new Color(0f, 0f, 0f, 0f);
        });
        return tex;
    }

    private static float SegmentDistance(float px, float py, float ax, float ay, float bx, float by)
    {
        var dx = bx - ax;
        var dy = by - ay;
        var len2 = dx * dx + dy * dy;
        var t = len2 > 0f ? Math.Clamp(((px - ax) * dx + (py - ay) * dy) / len2, 0f, 1f) : 0f;
        var ex = px - (ax + t * dx);
        var ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    /// <summary>1 at or past <paramref name="to"/>, 0 at or before <paramref name="from"/>, smooth between (either order).</summary>
    private static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
