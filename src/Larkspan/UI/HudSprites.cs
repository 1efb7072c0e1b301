using System.Numerics;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The HUD's own sprites, drawn on the CPU at start-up and registered by name: a soft screen-edge vignette, a left-to-right fade ("FadeRight") and
/// the tool and task icons ("Vignette", "Icon_Hand", "Icon_Hammer", "Icon_Wrench", "Icon_Broom", "Icon_Bolt", "Icon_Key", "Icon_Door",
/// "Chevron"). White on clear, so an image's colour tints them; "Crosshair_Outlined" brings its own dark rim.
/// </summary>
public static class HudSprites
{
    public static void Register(Engine engine)
    {
        var sprites = engine.Module<SpriteLibrary>();
        sprites.Register(Vignette("Vignette", 256, 144));
        sprites.Register(FadeRight("FadeRight", 256, 4));
        sprites.Register(Shape("Icon_Hand", 64, HandDistance));
        sprites.Register(Shape("Icon_Hammer", 64, HammerDistance));
        sprites.Register(Shape("Icon_Wrench", 64, WrenchDistance));
        sprites.Register(Shape("Icon_Broom", 64, BroomDistance));
        sprites.Register(Shape("Icon_Bolt", 64, BoltDistance));
        sprites.Register(OutlinedCrosshair("Crosshair_Outlined", 40));
        sprites.Register(Shape("Icon_Key", 64, KeyDistance));
        sprites.Register(Shape("Icon_Door", 64, DoorDistance));
        // The placement verdict as a shape as well as a colour: a tick where a piece may stand, a cross where not.
        sprites.Register(Shape("Icon_Check", 64, p => MathF.Min(Segment(p, new Vector2(12, 34), new Vector2(26, 48), 5.5f), Segment(p, new Vector2(26, 48), new Vector2(52, 16), 5.5f))));
        sprites.Register(Shape("Icon_Cross", 64, p => MathF.Min(Segment(p, new Vector2(14, 14), new Vector2(50, 50), 5.5f), Segment(p, new Vector2(50, 14), new Vector2(14, 50), 5.5f))));
        sprites.Register(Shape("Chevron", 64, p => MathF.Min(Segment(p, new Vector2(14, 22), new Vector2(32, 42), 5f), Segment(p, new Vector2(32, 42), new Vector2(50, 22), 5f))));
    }

    /// <summary>
    /// A white cross with a centre dot, rimmed in near-black, so it reads on a white wall as on the sky. Drawn in its
    /// own colours: the image's colour should stay white.
    /// </summary>
    private static Sprite OutlinedCrosshair(string name, int size)
    {
        var c = size * 0.5f;
        const float rim = 1.6f;
        float Cross(float x, float y)
        {
            var dx = MathF.Abs(x - c);
            var dy = MathF.Abs(y - c);
            var dot = new Vector2(dx, dy).Length() - size * 0.06f;
            var gap = size * 0.17f;
            var half = size * 0.04f;
            var reach = c - rim - 1f;
            var armH = Box(dx - (gap + reach) * 0.5f, dy, (reach - gap) * 0.5f, half);
            var armV = Box(dy - (gap + reach) * 0.5f, dx, (reach - gap) * 0.5f, half);
            return MathF.Min(dot, MathF.Min(armH, armV));
        }
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = Cross(x + 0.5f, y + 0.5f);
                var core = Math.Clamp(0.5f - d, 0f, 1f);
                var all = Math.Clamp(0.5f - (d - rim), 0f, 1f);
                var shade = (byte)(20f + 235f * (all > 0f ? core / all : 0f));
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = shade;
                px[i + 3] = (byte)(all * 235f + 0.5f);
            }
        return new Sprite(name, size, size, px);
    }

    private static float Box(float x, float y, float hx, float hy)
    {
        var q = new Vector2(MathF.Abs(x) - hx, MathF.Abs(y) - hy);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }

    // A key lying along x: ring bow, shaft, two teeth.
    private static float KeyDistance(Vector2 p)
    {
        var bow = MathF.Abs(Vector2.Distance(p, new Vector2(19, 32)) - 9f) - 3.5f;
        var shaft = Segment(p, new Vector2(28, 32), new Vector2(55, 32), 3.5f);
        var tooth1 = Segment(p, new Vector2(45, 32), new Vector2(45, 43), 3f);
        var tooth2 = Segment(p, new Vector2(53, 32), new Vector2(53, 40), 3f);
        return MathF.Min(MathF.Min(bow, shaft), MathF.Min(tooth1, tooth2));
    }

    // A door in its frame with a knob.
    private static float DoorDistance(Vector2 p)
    {
        var frame = MathF.Abs(Box(p.X - 32f, p.Y - 33f, 13f, 22f)) - 2.5f;
        var knob = Vector2.Distance(p, new Vector2(38.5f, 35f)) - 3.2f;
        var sill = Segment(p, new Vector2(12, 56), new Vector2(52, 56), 2.5f);
        return MathF.Min(MathF.Min(frame, knob), sill);
    }

    /// <summary>Clear in the middle, opaque towards the edges, with a smooth ramp between.</summary>
    private static Sprite Vignette(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var u = (x + 0.5f) / w * 2f - 1f;
                var v = (y + 0.5f) / h * 2f - 1f;
                var r = MathF.Sqrt(u * u * 0.85f + v * v);
                var t = Math.Clamp((r - 0.55f) / 0.75f, 0f, 1f);
                var a = t * t * (3f - 2f * t);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Sprite(name, w, h, px);
    }

    /// <summary>Opaque at the left edge, fading smoothly to clear at the right.</summary>
    private static Sprite FadeRight(string name, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // The last columns stay clear so bilinear sampling never wraps the opaque edge onto the clear one.
                var t = Math.Clamp(1f - (x + 0.5f) / (w - 8), 0f, 1f);
                var i = (y * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(t * t * (3f - 2f * t) * 255f + 0.5f);
            }
        return new Sprite(name, w, h, px);
    }

    private static Sprite Shape(string name, int size, Func<Vector2, float> distance)
    {
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Shapes are drawn in a 64-unit box, y down.
                var p = new Vector2((x + 0.5f) * 64f / size, (y + 0.5f) * 64f / size);
                var a = Math.Clamp(0.5f - distance(p) * size / 64f, 0f, 1f);
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Sprite(name, size, size, px);
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float angleDeg, float round = 0f)
    {
        var a = -angleDeg * MathF.PI / 180f;
        var d = p - centre;
        var q = new Vector2(MathF.Abs(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a)), MathF.Abs(d.X * MathF.Sin(a) + d.Y * MathF.Cos(a))) - half + new Vector2(round);
        return new Vector2(MathF.Max(q.X, 0), MathF.Max(q.Y, 0)).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - round;
    }

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    private static float BoltDistance(Vector2 p)
    {
        var d = Segment(p, new Vector2(40, 5), new Vector2(22, 33), 4.5f);
        d = MathF.Min(d, Segment(p, new Vector2(22, 33), new Vector2(42, 31), 4.5f));
        return MathF.Min(d, Segment(p, new Vector2(42, 31), new Vector2(24, 59), 4.5f));
    }

    private static float HandDistance(Vector2 p)
    {
        var d = Box(p, new Vector2(31, 42), new Vector2(13, 12), 0, 6);
        d = MathF.Min(d, Segment(p, new Vector2(21, 32), new Vector2(21, 14), 3.6f));
        d = MathF.Min(d, Segment(p, new Vector2(28.5f, 31), new Vector2(28.5f, 9), 3.6f));
        d = MathF.Min(d, Segment(p, new Vector2(36, 31), new Vector2(36, 11), 3.6f));
        d = MathF.Min(d, Segment(p, new Vector2(43, 33), new Vector2(43, 17), 3.4f));
        d = MathF.Min(d, Segment(p, new Vector2(18, 46), new Vector2(9, 34), 3.8f));
        return d;
    }

    private static float HammerDistance(Vector2 p)
    {
        var handle = Segment(p, new Vector2(14, 54), new Vector2(38, 22), 3.6f);
        var head = Box(p, new Vector2(40, 20), new Vector2(15, 7), 37, 1.5f);
        var claw = Segment(p, new Vector2(30, 12), new Vector2(24, 4), 3f);
        return MathF.Min(MathF.Min(handle, head), claw);
    }

    private static float WrenchDistance(Vector2 p)
    {
        var shaft = Segment(p, new Vector2(14, 52), new Vector2(40, 24), 4.5f);
        var head = Circle(p, new Vector2(44, 20), 11f);
        // The open jaw: a notch cut towards the top right.
        var notch = Box(p, new Vector2(50, 14), new Vector2(5, 9), 45);
        var ring = MathF.Max(head, -notch);
        var tail = Circle(p, new Vector2(13, 53), 6.5f);
        var hole = Circle(p, new Vector2(13, 53), 2.6f);
        return MathF.Min(MathF.Min(shaft, ring), MathF.Max(tail, -hole));
    }

    private static float BroomDistance(Vector2 p)
    {
        var stick = Segment(p, new Vector2(48, 6), new Vector2(28, 38), 2.8f);
        var band = Box(p, new Vector2(26, 40), new Vector2(9, 3.5f), -58, 1f);
        // Bristles: a wedge widening away from the stick, with a few gaps.
        var wedge = Box(p, new Vector2(19, 50), new Vector2(13, 8), -58, 2f);
        var gaps = 1e9f;
        for (var k = -2; k <= 2; k++)
            gaps = MathF.Min(gaps, Segment(p, new Vector2(20 + k * 5.5f * 0.848f, 49 + k * 5.5f * 0.53f) + new Vector2(-4.5f, 7.2f),
                new Vector2(20 + k * 5.5f * 0.848f, 49 + k * 5.5f * 0.53f) + new Vector2(-9f, 14.4f), 0.9f));
        return MathF.Min(MathF.Min(stick, band), MathF.Max(wedge, -gaps));
    }
}
