/*
 * Builds white sprites in memory from shape formulas. Most shapes hand FromDistance a function
 * giving the distance in pixels from a point to the shape's edge, negative inside, and it turns
 * that into alpha; SegmentDistance and PolygonDistance supply the distances for strokes and
 * outlines. Points are measured from the top-left with y down, and sizes are fractions of the
 * sprite's side. Find goes to the current engine's library, or builds a new sprite when there is
 * no engine.
 */
using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// Sprites drawn in code on the CPU: panels, dots, arrows, crosshair and simple icons, anti-aliased by coverage.
/// White shapes on transparent, so an image's colour tints them.
/// </summary>
public static class SpriteFactory
{
    /// <summary>The built-in sprite names ("White", "RoundedRect", "Circle", "Ring", "Arrow", "Crosshair", "Check", "Cross", "Triangle", "Star", "Coin", "Heart").</summary>
    internal static Sprite? BuildBuiltIn(string name) => name switch
    {
        "White" => Solid("White", 4, 4),
        "RoundedRect" => RoundedRect("RoundedRect", 64, 64, 16),
        "RoundedRectSmall" => RoundedRect("RoundedRectSmall", 32, 32, 6),
        "Circle" => Circle("Circle", 64),
        "Ring" => Ring("Ring", 64, 0.18f),
        "Arrow" => Arrow("Arrow", 64),
        "Crosshair" => Crosshair("Crosshair", 32),
        "Check" => Check("Check", 64),
        "Cross" => CrossIcon("Cross", 64),
        "Triangle" => Triangle("Triangle", 64),
        "Star" => Star("Star", 64),
        "Coin" => Coin("Coin", 64),
        "Heart" => Heart("Heart", 64),
        _ => null,
    };

    /// <summary>A sprite by name from the current engine's <see cref="SpriteLibrary"/>; without an engine, a fresh built-in one.</summary>
    public static Sprite? Find(string name) =>
        Engine.Current is { } engine ? engine.Module<SpriteLibrary>().Find(name) : BuildBuiltIn(name);

    /// <summary>Adds a sprite that the current engine's scene data can then name.</summary>
    public static void Register(Sprite sprite) => Engine.RequireCurrent().Module<SpriteLibrary>().Register(sprite);

    /// <summary>
    /// Without a current engine each read builds a new sprite, so two reads are not the same
    /// object.
    /// </summary>
    public static Sprite White => Find("White")!;

    public static Sprite Solid(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return new Sprite(name, w, h, px);
    }

    /// <summary>A rounded rectangle with a nine-slice border equal to the radius, so it stretches cleanly.</summary>
    public static Sprite RoundedRect(string name, int w, int h, int radius) =>
        FromDistance(name, w, h, (x, y) =>
        {
            // Measures from an inner box shrunk by the radius, then takes the radius off, which
            // rounds the corners. At 64 x 64 with radius 16, the corner pixel (0.5, 0.5) is 15.5
            // out on both axes, so 21.9 - 16 = 5.9: transparent. Mid-edge at (0.5, 32) gives 15.5
            // - 16 = -0.5: opaque.
            var qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - radius);
            var qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - radius);
            var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, new Vector4(radius, radius, radius, radius));

    /// <summary>
    /// The added 1 shrinks the radius by a pixel, to 31 for size 64, leaving room for the soft edge
    /// inside the image.
    /// </summary>
    public static Sprite Circle(string name, int size) =>
        FromDistance(name, size, size, (x, y) => new Vector2(x - size * 0.5f, y - size * 0.5f).Length() - size * 0.5f + 1f);

    public static Sprite Ring(string name, int size, float thickness) =>
        FromDistance(name, size, size, (x, y) =>
        {
            var r = new Vector2(x - size * 0.5f, y - size * 0.5f).Length();
            var outer = size * 0.5f - 1f;
            var inner = outer - size * thickness;
            // The larger of the two distances is negative only where a point is both within the
            // outer circle and beyond the inner one.
            return MathF.Max(r - outer, inner - r);
        });

    /// <summary>An arrow pointing up (rotate it to point elsewhere).</summary>
    public static Sprite Arrow(string name, int size)
    {
        var s = size;
        Vector2[] poly =
        {
            new(s * 0.5f, s * 0.06f), new(s * 0.92f, s * 0.5f), new(s * 0.66f, s * 0.5f), new(s * 0.66f, s * 0.94f),
            new(s * 0.34f, s * 0.94f), new(s * 0.34f, s * 0.5f), new(s * 0.08f, s * 0.5f),
        };
        return FromDistance(name, s, s, (x, y) => PolygonDistance(poly, new Vector2(x, y)));
    }

    public static Sprite Triangle(string name, int size)
    {
        Vector2[] poly = { new(size * 0.5f, size * 0.1f), new(size * 0.92f, size * 0.88f), new(size * 0.08f, size * 0.88f) };
        return FromDistance(name, size, size, (x, y) => PolygonDistance(poly, new Vector2(x, y)));
    }

    public static Sprite Crosshair(string name, int size)
    {
        var c = size * 0.5f;
        return FromDistance(name, size, size, (x, y) =>
        {
            var dx = MathF.Abs(x - c);
            var dy = MathF.Abs(y - c);
            var dot = new Vector2(dx, dy).Length() - size * 0.07f;
            var gap = size * 0.16f;
            // The conditions cut the arm to length, and 99 stands for far outside. At size 32 an
            // arm runs from 5.12 to 15 pixels off centre with half-thickness 1.44; the extra 0.5
            // in the test lets its soft edge through.
            var armH = dy < size * 0.045f + 0.5f && dx > gap && dx < c - 1 ? dy - size * 0.045f : 99f;
            var armV = dx < size * 0.045f + 0.5f && dy > gap && dy < c - 1 ? dx - size * 0.045f : 99f;
            return MathF.Min(dot, MathF.Min(armH, armV));
        });
    }

    public static Sprite Check(string name, int size)
    {
        var a = new Vector2(size * 0.18f, size * 0.52f);
        var b = new Vector2(size * 0.42f, size * 0.76f);
        var c = new Vector2(size * 0.84f, size * 0.26f);
        var t = size * 0.08f;
        return FromDistance(name, size, size, (x, y) =>
        {
            var p = new Vector2(x, y);
            // Taking t off the distance to the centre line gives a stroke of half-width t with
            // round ends.
            return MathF.Min(SegmentDistance(p, a, b), SegmentDistance(p, b, c)) - t;
        });
    }

    public static Sprite CrossIcon(string name, int size)
    {
        var t = size * 0.08f;
        var lo = size * 0.2f;
        var hi = size * 0.8f;
        return FromDistance(name, size, size, (x, y) =>
        {
            var p = new Vector2(x, y);
            return MathF.Min(SegmentDistance(p, new(lo, lo), new(hi, hi)), SegmentDistance(p, new(hi, lo), new(lo, hi))) - t;
        });
    }

    public static Sprite Star(string name, int size)
    {
        var poly = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = (i % 2 == 0 ? 0.47f : 0.2f) * size;
            // Starts at -90 degrees, which is up with y down, and steps 36 degrees, so even points
            // are tips and odd ones notches.
            var ang = -MathF.PI / 2 + i * MathF.PI / 5;
            poly[i] = new Vector2(size * 0.5f + r * MathF.Cos(ang), size * 0.53f + r * MathF.Sin(ang));
        }
        return FromDistance(name, size, size, (x, y) => PolygonDistance(poly, new Vector2(x, y)));
    }

    /// <summary>A disc with a darker inner ring, read as a coin when tinted gold.</summary>
    public static Sprite Coin(string name, int size)
    {
        var sprite = Circle(name, size);
        var c = size * 0.5f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var r = new Vector2(x + 0.5f - c, y + 0.5f - c).Length();
                if (r > size * 0.32f && r < size * 0.38f)
                {
                    var i = (y * size + x) * 4;
                    // Darkens colour only and keeps alpha, so a tint shows at two thirds strength
                    // in the band. The sprite has not been handed out yet, so MarkChanged is not
                    // needed.
                    sprite.Pixels[i] = sprite.Pixels[i + 1] = sprite.Pixels[i + 2] = 170;
                }
            }
        return sprite;
    }

    public static Sprite Heart(string name, int size) =>
        FromDistance(name, size, size, (x, y) =>
        {
            // implicit heart curve, scaled to the box; sign gives inside, magnitude is rough
            var u = (x - size * 0.5f) / (size * 0.42f);
            var v = (size * 0.45f - y) / (size * 0.42f);
            // Below zero inside the curve: near u = v = 0 it is -1, which the scaling turns into
            // -16 at size 64, well into full opacity.
            var f = MathF.Pow(u * u + v * v - 1, 3) - u * u * v * v * v;
            return f * size * 0.25f;
        });

    private static Sprite FromDistance(string name, int w, int h, Func<float, float, float> distance, Vector4 border = default)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var d = distance(x + 0.5f, y + 0.5f);
                // Alpha ramps over one pixel around the edge: distance -0.5 gives 1, 0 gives half
                // and 0.5 gives 0. Distances must therefore be in pixels for an even edge.
                var a = Math.Clamp(0.5f - d, 0f, 1f);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Sprite(name, w, h, px, null, border);
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // Clamping measures points past an end from that end. The two ends must differ, since the
        // squared length is the divisor.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    // Signed distance to a simple polygon: negative inside (even-odd rule).
    private static float PolygonDistance(Vector2[] poly, Vector2 p)
    {
        var d = float.MaxValue;
        var inside = false;
        // j trails i by one, starting at the last point, so the closing edge is included.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, poly[j], poly[i]));
            // Counts edges crossed by a ray towards greater x; an odd count means inside. A level
            // edge fails the first test, so the division by its height is not reached.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }
}
