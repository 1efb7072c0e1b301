/*
 * Paints posters, a shop sign and shop icons pixel by pixel and keeps each result for the life of
 * the process. A request looks in a static dictionary under its lock; on a miss it paints a
 * Canvas, wraps the pixels in a Texture or Sprite and stores that, so callers share one instance
 * per key. Poster icons are scaled down from the poster texture, so Icon takes the Icons lock and
 * then the Posters lock; code holding Posters must not call Icon. Shapes are drawn back to front,
 * and their order in each case decides what covers what.
 */
using System.Numerics;
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// Pictures for the equipment, painted on the CPU once: the posters' prints and the shop list's icons
/// (a small drawing of each piece in its own colours).
/// </summary>
public static class EquipmentArt
{
    /// <summary>
    /// Also the lock object for itself. The key "sign" belongs to the shop sign, so no poster model
    /// may use that name.
    /// </summary>
    private static readonly Dictionary<string, Texture> Posters = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Sprite> Icons = new(StringComparer.Ordinal);

    /// <summary>
    /// A model name that PaintPoster doesn't know gets the compass print and is cached under its
    /// own name.
    /// </summary>
    public static Texture PosterTexture(string model)
    {
        lock (Posters)
        {
            if (Posters.TryGetValue(model, out var t)) return t;
            // PaintPoster mixes fractions of this size with fixed pixel positions, so another size
            // would pull its pictures apart.
            var c = new Canvas(192, 256);
            PaintPoster(c, model);
            Posters[model] = t = new Texture("poster " + model, c.W, c.H, c.Px);
            return t;
        }
    }

    /// <summary>The shop's sign board: the word SHOP in block letters between two sprigs.</summary>
    public static Texture SignTexture()
    {
        lock (Posters)
        {
            if (Posters.TryGetValue("sign", out var t)) return t;
            var c = new Canvas(384, 60);
            c.Rect(0, 0, c.W, c.H, new Color(0.2f, 0.3f, 0.27f));
            c.Rect(4, 4, c.W - 4, 8, new Color(0.92f, 0.78f, 0.45f));
            c.Rect(4, c.H - 8, c.W - 4, c.H - 4, new Color(0.92f, 0.78f, 0.45f));
            var cream = new Color(0.97f, 0.93f, 0.84f);
            // Block letters on a 6-unit grid: S H O P.
            int x0 = 132, y0 = 14, u = 6;
            // Reads x0 at the time of the call, so moving x0 between letters shifts the next one.
            // A letter is 4 units wide and the step is 5: 24 pixels of letter and 6 of gap.
            void R(int gx, int gy, int gw, int gh) => c.Rect(x0 + gx * u, y0 + gy * u, x0 + (gx + gw) * u, y0 + (gy + gh) * u, cream);
            R(0, 0, 4, 1); R(0, 0, 1, 3); R(0, 2, 4, 1); R(3, 2, 1, 3); R(0, 4, 4, 1);
            x0 += 5 * u; R(0, 0, 1, 5); R(3, 0, 1, 5); R(0, 2, 4, 1);
            x0 += 5 * u; R(0, 0, 4, 1); R(0, 4, 4, 1); R(0, 0, 1, 5); R(3, 0, 1, 5);
            x0 += 5 * u; R(0, 0, 1, 5); R(0, 0, 4, 1); R(0, 2, 4, 1); R(3, 0, 1, 3);
            // The two stems stand 112 pixels either side of the board's middle, x = 192.
            // Right-hand leaves sit 3 pixels lower, so the pairs alternate.
            foreach (var cx in new[] { 80f, 304f })
            {
                c.Rect((int)cx - 1, 16, (int)cx + 1, 46, new Color(0.5f, 0.7f, 0.4f));
                for (var i = 0; i < 4; i++)
                {
                    c.Ellipse(cx - 8, 20 + i * 7, 7, 3, new Color(0.55f, 0.78f, 0.45f));
                    c.Ellipse(cx + 8, 23 + i * 7, 7, 3, new Color(0.55f, 0.78f, 0.45f));
                }
            }
            Posters["sign"] = t = new Texture("shop sign", c.W, c.H, c.Px);
            return t;
        }
    }

    /// <summary>The list icon of a piece: the poster's print for posters, a drawing for the rest.</summary>
    public static Sprite Icon(string model, Color primary, Color secondary, Color accent)
    {
        // The colours are part of the key, so the same model in another colour scheme gets its own
        // icon.
        var key = $"{model}|{primary}|{secondary}|{accent}";
        lock (Icons)
        {
            if (Icons.TryGetValue(key, out var s)) return s;
            Canvas c;
            if (model.StartsWith("Poster", StringComparison.Ordinal))
            {
                var poster = PosterTexture(model);
                c = new Canvas(128, 128);
                // The secondary colour makes the frame: 76 by 116 pixels behind a print of 68 by
                // 108, which leaves a 4-pixel border on each side.
                c.Rect(26, 6, 102, 122, secondary);
                // Nearest-pixel scaling in whole numbers. For a 192-pixel-wide poster, column 67
                // reads 67 * 192 / 68 = 189, so the index stays inside the texture.
                for (var y = 0; y < 108; y++)
                    for (var x = 0; x < 68; x++)
                        c.Set(30 + x, 10 + y, poster.GetPixel(x * poster.Width / 68, y * poster.Height / 108));
            }
            else
            {
                c = new Canvas(128, 128);
                PaintIcon(c, model, primary, secondary, accent);
            }
            Icons[key] = s = new Sprite("icon " + model, c.W, c.H, c.Px);
            return s;
        }
    }

    /// <summary>
    /// Expects the 192 by 256 canvas from PosterTexture, with y growing downwards.
    /// </summary>
    private static void PaintPoster(Canvas c, string model)
    {
        var w = c.W;
        var h = c.H;
        switch (model)
        {
            case "PosterHarbour":
                c.Gradient(0, h * 6 / 10, new Color(0.55f, 0.78f, 0.93f), new Color(0.93f, 0.95f, 0.96f));
                c.Circle(w * 0.72f, h * 0.22f, 18, new Color(1f, 0.96f, 0.8f));
                for (var i = 0; i < 7; i++)
                {
                    var y0 = h * 6 / 10 + i * (h * 4 / 10) / 7;
                    // The extra row closes gaps left by integer division. With h = 256, band 1
                    // covers rows 167 to 181 and band 2 starts at 182; without it, row 181 would
                    // stay unpainted.
                    c.Rect(0, y0, w, y0 + (h * 4 / 10) / 7 + 1, Color.Lerp(new Color(0.16f, 0.42f, 0.62f), new Color(0.06f, 0.2f, 0.36f), i / 6f));
                    // Odd bands shift their wave dashes by half the 24-pixel spacing, so the
                    // dashes don't line up in columns.
                    for (var x = 0; x < w; x += 24) c.Rect(x + (i % 2) * 12, y0 + 4, x + (i % 2) * 12 + 10, y0 + 6, new Color(0.8f, 0.9f, 0.96f));
                }
                c.Triangle(new Vector2(70, 150), new Vector2(70, 72), new Vector2(122, 150), new Color(0.98f, 0.96f, 0.9f));
                c.Triangle(new Vector2(66, 150), new Vector2(66, 90), new Vector2(30, 150), new Color(0.92f, 0.4f, 0.3f));
                // The mast comes after the sails to cover their inner edges, and before the hull,
                // which hides its foot.
                c.Rect(66, 70, 70, 156, new Color(0.3f, 0.2f, 0.12f));
                // Two triangles make the hull, a trapezoid from 104 pixels wide at the top to 72
                // at the bottom.
                c.Triangle(new Vector2(28, 154), new Vector2(132, 154), new Vector2(116, 170), new Color(0.5f, 0.3f, 0.18f));
                c.Triangle(new Vector2(28, 154), new Vector2(44, 170), new Vector2(116, 170), new Color(0.5f, 0.3f, 0.18f));
                break;
            case "PosterMountains":
                c.Gradient(0, h, new Color(0.98f, 0.8f, 0.6f), new Color(0.55f, 0.7f, 0.9f));
                c.Circle(w * 0.3f, h * 0.3f, 22, new Color(1f, 0.92f, 0.72f));
                c.Triangle(new Vector2(-40, h * 0.8f), new Vector2(70, h * 0.28f), new Vector2(180, h * 0.8f), new Color(0.42f, 0.48f, 0.62f));
                // The snow cap shares the mountain's peak. At its lower edge the mountain is about
                // 23 pixels wide to each side and the cap 22, so it stays inside the slopes; move
                // both together.
                c.Triangle(new Vector2(48, h * 0.39f), new Vector2(70, h * 0.28f), new Vector2(92, h * 0.39f), new Color(0.96f, 0.97f, 1f));
                c.Triangle(new Vector2(40, h * 0.85f), new Vector2(150, h * 0.36f), new Vector2(260, h * 0.85f), new Color(0.3f, 0.36f, 0.5f));
                c.Triangle(new Vector2(128, h * 0.46f), new Vector2(150, h * 0.36f), new Vector2(172, h * 0.46f), new Color(0.94f, 0.96f, 1f));
                // Drawn over the mountains to hide their bases, which reach down to 0.8 and 0.85
                // of the height.
                c.Rect(0, (int)(h * 0.78f), w, h, new Color(0.28f, 0.45f, 0.3f));
                for (var i = 0; i < 9; i++)
                {
                    var x = 10 + i * 21;
                    c.Triangle(new Vector2(x - 9, h * 0.86f), new Vector2(x, h * 0.7f), new Vector2(x + 9, h * 0.86f), new Color(0.16f, 0.3f, 0.2f));
                }
                break;
            case "PosterSunset":
                c.Gradient(0, h * 7 / 10, new Color(0.42f, 0.2f, 0.46f), new Color(0.99f, 0.6f, 0.3f));
                c.Circle(w * 0.5f, h * 0.55f, 54, new Color(1f, 0.82f, 0.36f));
                for (var i = 0; i < 5; i++)
                {
                    var y = (int)(h * 0.52f) + i * 9;
                    // The bars have the colour of the sky's lower edge, so they seem to slice the
                    // sun. They thicken downwards from 2 to 6 pixels.
                    c.Rect(0, y, w, y + 2 + i, new Color(0.99f, 0.6f, 0.3f));
                }
                // Must follow the sun, whose lower part reaches row 194 while the horizon is at
                // 179; this covers the rest.
                c.Gradient(h * 7 / 10, h, new Color(0.3f, 0.16f, 0.3f), new Color(0.14f, 0.08f, 0.16f));
                c.Rect(138, 110, 144, (int)(h * 0.72f), new Color(0.12f, 0.06f, 0.12f));
                for (var i = 0; i < 6; i++)
                {
                    // Six fronds from 0 to 180 degrees, so the cosine carries the tips from right
                    // of the trunk to left.
                    var a = i * MathF.PI / 5f;
                    c.Triangle(new Vector2(141, 110), new Vector2(141 + MathF.Cos(a) * 40, 108 + MathF.Sin(a) * 6 - 8),
                        new Vector2(141 + MathF.Cos(a) * 32, 118 + MathF.Sin(a) * 14), new Color(0.12f, 0.06f, 0.12f));
                }
                break;
            default: // PosterCompass: a cream print with a compass rose
                c.Gradient(0, h, new Color(0.95f, 0.91f, 0.8f), new Color(0.9f, 0.84f, 0.7f));
                var cx = w * 0.5f;
                var cy = h * 0.45f;
                c.Ring(cx, cy, 72, 4, new Color(0.2f, 0.28f, 0.4f));
                c.Ring(cx, cy, 58, 2, new Color(0.72f, 0.32f, 0.24f));
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    // Even steps are the four main directions and get the long points; the
                    // diagonals get short ones.
                    var len = i % 2 == 0 ? 70f : 42f;
                    // Sine for x and minus cosine for y make angle 0 point up and turn clockwise,
                    // since y grows downwards.
                    var tip = new Vector2(cx + MathF.Sin(a) * len, cy - MathF.Cos(a) * len);
                    // The base corners lie 0.4 radians, about 23 degrees, either side of the tip,
                    // so points 45 degrees apart meet at the base.
                    var l = new Vector2(cx + MathF.Sin(a - 0.4f) * 12, cy - MathF.Cos(a - 0.4f) * 12);
                    var r = new Vector2(cx + MathF.Sin(a + 0.4f) * 12, cy - MathF.Cos(a + 0.4f) * 12);
                    // Each point is split down its middle into a dark and a light half, which
                    // makes it look folded.
                    c.Triangle(l, tip, new Vector2(cx, cy), i % 2 == 0 ? new Color(0.2f, 0.28f, 0.4f) : new Color(0.72f, 0.32f, 0.24f));
                    c.Triangle(new Vector2(cx, cy), tip, r, new Color(0.85f, 0.78f, 0.6f));
                }
                c.Circle(cx, cy, 6, new Color(0.2f, 0.28f, 0.4f));
                c.Rect(30, 214, w - 30, 218, new Color(0.2f, 0.28f, 0.4f));
                c.Rect(54, 226, w - 54, 229, new Color(0.72f, 0.32f, 0.24f));
                break;
        }
    }

    /// <summary>
    /// Draws on a 128 by 128 canvas and leaves the background unpainted. Here p, s and a are the
    /// primary, secondary and accent colours. Factors above 1 may push a channel past 1; Blend
    /// clamps it.
    /// </summary>
    private static void PaintIcon(Canvas c, string model, Color p, Color s, Color a)
    {
        var soil = new Color(0.25f, 0.18f, 0.12f);
        switch (model)
        {
            case "Fern":
                for (var i = 0; i < 9; i++)
                {
                    // Nine leaves fan from -1.3 to 1.26 radians around straight up. The pot is
                    // painted afterwards and covers their roots.
                    var ang = -1.3f + i * 0.32f;
                    c.Triangle(new Vector2(60, 70), new Vector2(68, 70), new Vector2(64 + MathF.Sin(ang) * 52, 70 - MathF.Cos(ang) * 46), p);
                }
                c.Trapezoid(56, 74, 40, 118, 64, s);
                c.Rect(36, 66, 92, 74, s * 1.1f);
                break;
            case "FlowerPot":
                for (var i = 0; i < 6; i++)
                {
                    var x = 30 + i * 13;
                    // The remainder scatters the heights without random numbers, so the icon is
                    // the same each time: the tops come out as 30, 47, 44, 41, 38 and 35.
                    var top = 30 + (i * 37 % 20);
                    c.Rect(x - 1, top, x + 1, 80, p);
                    c.Circle(x, top, 8, a);
                    c.Circle(x, top, 3, new Color(0.98f, 0.85f, 0.25f));
                }
                c.Rect(20, 80, 108, 112, s);
                c.Rect(16, 78, 112, 84, s * 1.15f);
                break;
            case "Monstera":
                for (var i = 0; i < 5; i++)
                {
                    var x = 30 + i * 17;
                    var top = 22 + (i * 29 % 26);
                    c.Rect(x - 1, top, x + 1, 84, p * 0.8f);
                    // Leaves lean outwards from the middle stem, by -10 to +10 pixels.
                    c.Ellipse(x + (i - 2) * 5, top, 17, 11, p);
                }
                c.Trapezoid(60, 84, 44, 122, 64, s);
                break;
            case "FloorLamp":
                c.Trapezoid(36, 12, 62, 46, 64, p);
                c.Rect(62, 46, 66, 112, s);
                c.Ellipse(64, 116, 22, 5, s);
                c.Circle(64, 48, 6, a);
                break;
            case "ArcLamp":
                c.Rect(30, 30, 34, 110, s);
                for (var i = 0; i <= 20; i++)
                {
                    // Starts at 180 degrees, at (32, 42) on the pole, and sweeps up and to the
                    // right. The dots lie at most about 3 pixels apart with a radius of 2, so they
                    // join into a line.
                    var ang = MathF.PI - i * MathF.PI * 0.55f / 20f;
                    c.Circle(66 + MathF.Cos(ang) * 34, 32 - MathF.Sin(ang) * 20 + 10, 2, s);
                }
                c.Ellipse(98, 48, 18, 10, p);
                c.Rect(20, 108, 44, 118, new Color(0.9f, 0.9f, 0.88f));
                break;
            case "Bookshelf":
                c.Rect(28, 10, 100, 120, s);
                c.Rect(34, 16, 94, 116, s * 0.6f);
                for (var shelf = 0; shelf < 4; shelf++)
                {
                    // Shelves repeat every 25 pixels, and the fourth board ends at 116, the bottom
                    // of the dark interior.
                    var y = 16 + shelf * 25;
                    c.Rect(34, y + 22, 94, y + 25, s);
                    // Book tops step down by b * 7 % 6, which gives 0, 1, 2, 3, 4, 5, 0, and the
                    // colours repeat every three books.
                    for (var b = 0; b < 7; b++)
                        c.Rect(36 + b * 8, y + 4 + (b * 7 % 6), 42 + b * 8, y + 22, b % 3 == 0 ? p : b % 3 == 1 ? a : new Color(0.88f, 0.84f, 0.74f));
                }
                break;
            case "LadderShelf":
                c.Triangle(new Vector2(30, 120), new Vector2(44, 8), new Vector2(36, 120), s);
                c.Triangle(new Vector2(92, 120), new Vector2(84, 8), new Vector2(98, 120), s);
                for (var i = 0; i < 4; i++)
                {
                    var y = 30 + i * 27;
                    // Upper boards are narrower to follow the leaning legs: the top one spans 40
                    // to 88, the bottom one 34 to 94.
                    c.Rect(34 + (3 - i) * 2, y, 94 - (3 - i) * 2, y + 4, s * 1.1f);
                    c.Rect(46, y - 14, 54, y, a);
                    c.Circle(78, y - 6, 6, p);
                }
                break;
            case "Bench":
                c.Rect(14, 60, 114, 68, s);
                c.Rect(14, 72, 114, 80, s);
                c.Rect(14, 36, 114, 44, s);
                c.Rect(14, 48, 114, 54, s);
                c.Rect(22, 36, 28, 112, p);
                c.Rect(100, 36, 106, 112, p);
                break;
            case "Sofa":
                c.Rect(14, 40, 114, 76, p);
                c.Rect(8, 58, 26, 102, p * 0.9f);
                c.Rect(102, 58, 120, 102, p * 0.9f);
                c.Rect(26, 72, 102, 96, p * 1.15f);
                c.Rect(62, 72, 64, 96, p * 0.8f);
                c.Rect(14, 102, 20, 110, s);
                c.Rect(108, 102, 114, 110, s);
                c.Rect(30, 50, 52, 70, a);
                break;
            default: // Fountain
                c.Trapezoid(100, 78, 84, 114, 64, s);
                c.Rect(20, 80, 108, 86, p);
                c.Rect(58, 40, 70, 80, s);
                c.Ellipse(64, 40, 26, 7, s);
                c.Ellipse(64, 38, 20, 4, p);
                // The drops form an arch: the middle one is highest at y = 28, and the outer ones
                // fall to 46.
                for (var i = 0; i < 7; i++) c.Circle(40 + i * 8, 28 + MathF.Abs(i - 3) * 6, 2, new Color(0.75f, 0.88f, 1f));
                break;
        }
    }

    /// <summary>An RGBA8 painting surface, rows top to bottom.</summary>
    private sealed class Canvas
    {
        public readonly int W;
        public readonly int H;
        public readonly byte[] Px;

        public Canvas(int w, int h)
        {
            W = w;
            H = h;
            // Four bytes a pixel, all zero at first, so whatever is never painted stays fully
            // transparent.
            Px = new byte[w * h * 4];
        }

        public void Set(int x, int y, Color c)
        {
            // Clipping here lets shapes run over the edge, as the mountains and palm-free margins
            // of a picture may, without checks of their own.
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            var i = (y * W + x) * 4;
            var alpha = Math.Clamp(c.A, 0f, 1f);
            Px[i] = Blend(Px[i], c.R, alpha);
            Px[i + 1] = Blend(Px[i + 1], c.G, alpha);
            Px[i + 2] = Blend(Px[i + 2], c.B, alpha);
            // Keeps the higher alpha, so a soft edge painted over an opaque shape doesn't punch a
            // hole in it.
            Px[i + 3] = (byte)Math.Max(Px[i + 3], (int)(alpha * 255f));
        }

        /// <summary>
        /// Mixes one channel and drops the fraction: 200 under black at alpha 0.5 gives 100.
        /// </summary>
        private static byte Blend(byte under, float over, float alpha) =>
            (byte)Math.Clamp(under * (1f - alpha) + Math.Clamp(over, 0f, 1f) * 255f * alpha, 0f, 255f);

        /// <summary>
        /// The right and lower bounds are excluded, so shapes that share a bound touch without
        /// overlapping, and a reversed range draws nothing.
        /// </summary>
        public void Rect(int x0, int y0, int x1, int y1, Color c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
                for (var x = Math.Max(0, x0); x < Math.Min(W, x1); x++)
                    Set(x, y, c);
        }

        public void Gradient(int y0, int y1, Color top, Color bottom)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            {
                // Dividing by one less than the height gives the last row exactly the bottom
                // colour; Max avoids dividing by zero for a single row.
                var c = Color.Lerp(top, bottom, (y - y0) / (float)Math.Max(1, y1 - y0 - 1));
                for (var x = 0; x < W; x++) Set(x, y, c);
            }
        }

        public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

        /// <summary>
        /// Both radii must be above zero, as they are divisors below.
        /// </summary>
        public void Ellipse(float cx, float cy, float rx, float ry, Color c)
        {
            for (var y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
                for (var x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
                {
                    var dx = (x + 0.5f - cx) / rx;
                    var dy = (y + 0.5f - cy) / ry;
                    // d is 0 at the centre and 1 on the outline. Scaled by the smaller radius it
                    // becomes roughly a distance in pixels: for a circle of radius 8, coverage is
                    // full at 7.5 pixels and gone at 8.5.
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // A pixel of soft edge keeps small shapes from looking jagged.
                    var cover = Math.Clamp((1f - d) * MathF.Min(rx, ry) + 0.5f, 0f, 1f);
                    if (cover > 0f) Set(x, y, new Color(c.R, c.G, c.B, c.A * cover));
                }
        }

        /// <summary>
        /// r is the middle of the line, not its outer edge. The 2-pixel margin of the loops fits a
        /// thickness up to 4; a thicker ring needs a wider margin or its sides are cut.
        /// </summary>
        public void Ring(float cx, float cy, float r, float thickness, Color c)
        {
            for (var y = (int)(cy - r - 2); y <= (int)(cy + r + 2); y++)
                for (var x = (int)(cx - r - 2); x <= (int)(cx + r + 2); x++)
                {
                    var d = MathF.Abs(MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - r);
                    var cover = Math.Clamp(thickness * 0.5f - d + 0.5f, 0f, 1f);
                    if (cover > 0f) Set(x, y, new Color(c.R, c.G, c.B, c.A * cover));
                }
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
        {
            var minX = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)));
            var maxX = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
            var minY = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)));
            var maxY = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
            var area = Edge(a, b, c);
            // Corners in a line enclose no area, and the weights below would divide by zero.
            if (MathF.Abs(area) < 1e-3f) return;
            for (var y = Math.Max(0, minY); y <= Math.Min(H - 1, maxY); y++)
                for (var x = Math.Max(0, minX); x <= Math.Min(W - 1, maxX); x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Dividing by the signed area makes the weights positive inside for either
                    // corner order, so callers may list corners clockwise or not.
                    var w0 = Edge(b, c, p) / area;
                    var w1 = Edge(c, a, p) / area;
                    var w2 = Edge(a, b, p) / area;
                    if (w0 >= 0 && w1 >= 0 && w2 >= 0) Set(x, y, col);
                }
        }

        /// <summary>A pot or lamp shade: top width, bottom width, centred on cx.</summary>
        public void Trapezoid(float topWidth, int y0, float bottomWidth, int y1, float cx, Color c)
        {
            for (var y = Math.Max(0, y0); y < Math.Min(H, y1); y++)
            {
                var t = (y - y0) / (float)Math.Max(1, y1 - y0);
                // The width is interpolated by row. The fern's pot starts 56 wide, from x = 36 to
                // 92, which matches the rim drawn over it.
                var half = (topWidth + (bottomWidth - topWidth) * t) * 0.5f;
                for (var x = (int)(cx - half); x < (int)(cx + half); x++) Set(x, y, c);
            }
        }

        /// <summary>
        /// Twice the signed area of the triangle a, b, p; the sign tells on which side of the line
        /// from a to b the point lies. For (0,0), (4,0), (0,3) it is 12.
        /// </summary>
        private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
    }
}
