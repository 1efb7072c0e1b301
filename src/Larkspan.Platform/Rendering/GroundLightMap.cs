using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Still lamps baked onto the ground plane: one texel grid over the lamps' pools holding what the surface shader's
/// lamp term gives an upward face there. The ground, roads and pavements then read one texel instead of looping
/// over every lamp that reaches them, which on software GL is most of a night frame. Rebaked when the set of
/// still, open lamps changes (a lamp switched, moved, recoloured); a lamp that keeps moving stays per pixel.
/// </summary>
internal sealed class GroundLightMap
{
    /// <summary>World size of a texel, grown when the lamps spread wider than <see cref="MaxSize"/> texels.</summary>
    public const float TexelSize = 0.25f;
    public const int MaxSize = 1024;

    /// <summary>Stored values are light divided by this, so overlapping pools up to this bright fit a byte.</summary>
    public const float Range = 2f;

    /// <summary>Frames a lamp must stand still before it is baked.</summary>
    public const int StillFrames = 30;

    /// <summary>Thickness and distance from the ground level up to which a drawn thing counts as lying on the ground.</summary>
    public const float FlatThickness = 0.4f;
    public const float FlatReach = 0.35f;

    private readonly List<Light> _baked = new();
    private int _hash;
    private float[] _accum = [];

    public byte[] Pixels { get; private set; } = [];
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>World x and z of the grid's corner, and one over its world width and depth (shader look-up).</summary>
    public Vector4 Rect { get; private set; }

    /// <summary>Bumped on each bake; the renderer uploads when it moves.</summary>
    public int Version { get; private set; }

    public float Level { get; private set; }

    public bool Active => _baked.Count > 0;

    /// <summary>Whether <paramref name="l"/> may be baked: an enabled point or spot lamp, not shut in a room, standing still.</summary>
    public static bool Bakes(Light l) =>
        l.Type != LightType.Directional && l.Intensity > 0f && l.Range > 0f && !l.HasRoom && l.StillFrames >= StillFrames;

    /// <summary>Tracks which lamps stand still and rebakes when the baked set changed; true when it did.</summary>
    public bool Update(IReadOnlyList<Light> lights, float level)
    {
        var hash = new HashCode();
        hash.Add(level);
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional) continue;
            var v = l.Transform.Version;
            if (v != l.SeenVersion)
            {
                l.SeenVersion = v;
                l.StillFrames = 0;
            }
            else if (l.StillFrames < StillFrames) l.StillFrames++;
            if (!Bakes(l)) continue;
            hash.Add(l);
            hash.Add(l.Transform.Position);
            hash.Add(l.Range);
            hash.Add(l.Intensity);
            hash.Add(l.Color.R); hash.Add(l.Color.G); hash.Add(l.Color.B);
            hash.Add(l.Type);
            if (l.Type == LightType.Spot)
            {
                hash.Add(l.SpotAngle);
                hash.Add(l.Transform.Forward);
            }
        }
        var h = hash.ToHashCode();
        if (h == _hash && Version > 0) return false;
        _hash = h;
        Bake(lights, level);
        return true;
    }

    private void Bake(IReadOnlyList<Light> lights, float level)
    {
        foreach (var l in _baked) l.InGroundMap = false;
        _baked.Clear();
        Level = level;
        Version++;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!Bakes(l)) continue;
            var r = PoolRadius(l, level);
            if (r <= 0f) continue;
            var p = l.Transform.Position;
            min = Vector2.Min(min, new Vector2(p.X - r, p.Z - r));
            max = Vector2.Max(max, new Vector2(p.X + r, p.Z + r));
            l.InGroundMap = true;
            _baked.Add(l);
        }
        if (_baked.Count == 0)
        {
            Width = Height = 0;
            return;
        }
        var span = max - min;
        var texel = MathF.Max(TexelSize, MathF.Max(span.X, span.Y) / (MaxSize - 2));
        // A black texel all round, so a look-up clamped past the edge reads no light.
        var w = (int)MathF.Ceiling(span.X / texel) + 2;
        var hgt = (int)MathF.Ceiling(span.Y / texel) + 2;
        var origin = min - new Vector2(texel);
        Width = w;
        Height = hgt;
        Rect = new Vector4(origin.X, origin.Y, 1f / (w * texel), 1f / (hgt * texel));
        if (_accum.Length < w * hgt * 3) _accum = new float[w * hgt * 3];
        else Array.Clear(_accum, 0, w * hgt * 3);
        foreach (var l in _baked) Splat(l, origin, texel, w, hgt, level);
        if (Pixels.Length != w * hgt * 4) Pixels = new byte[w * hgt * 4];
        var px = Pixels;
        for (var i = 0; i < w * hgt; i++)
        {
            px[i * 4] = ToByte(_accum[i * 3]);
            px[i * 4 + 1] = ToByte(_accum[i * 3 + 1]);
            px[i * 4 + 2] = ToByte(_accum[i * 3 + 2]);
            px[i * 4 + 3] = 255;
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v / Range * 255f + 0.5f), 0, 255);

    /// <summary>Radius on the ground inside which the lamp's range reaches.</summary>
    private static float PoolRadius(Light l, float level)
    {
        var dy = l.Transform.Position.Y - level;
        var r2 = l.Range * l.Range - dy * dy;
        return r2 > 0f ? MathF.Sqrt(r2) : 0f;
    }

    /// <summary>The lamp's term for an upward face at ground point <paramref name="p"/>, as the surface shader works it out.</summary>
    public static Vector3 LampOnGround(Light l, Vector3 p)
    {
        var d = l.Transform.Position - p;
        var dist = d.Length();
        var ld = d / MathF.Max(dist, 1e-4f);
        var att = Math.Clamp(1f - dist / MathF.Max(0.01f, l.Range), 0f, 1f);
        att *= att;
        if (l.Type == LightType.Spot)
        {
            var cos = MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f);
            var c = Vector3.Dot(-ld, l.Transform.Forward);
            var t = Math.Clamp((c - cos) / 0.08f, 0f, 1f);
            att *= t * t * (3f - 2f * t);
        }
        var term = (MathF.Max(ld.Y, 0f) * 0.8f + 0.2f) * att;
        return new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity * term;
    }

    private void Splat(Light l, Vector2 origin, float texel, int w, int h, float level)
    {
        var r = PoolRadius(l, level);
        var p = l.Transform.Position;
        var x0 = Math.Max(0, (int)((p.X - r - origin.X) / texel));
        var x1 = Math.Min(w - 1, (int)((p.X + r - origin.X) / texel) + 1);
        var z0 = Math.Max(0, (int)((p.Z - r - origin.Y) / texel));
        var z1 = Math.Min(h - 1, (int)((p.Z + r - origin.Y) / texel) + 1);
        for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var at = new Vector3(origin.X + (x + 0.5f) * texel, level, origin.Y + (z + 0.5f) * texel);
                var c = LampOnGround(l, at);
                var k = (z * w + x) * 3;
                _accum[k] += c.X;
                _accum[k + 1] += c.Y;
                _accum[k + 2] += c.Z;
            }
    }

    /// <summary>The map's light at a ground point (bilinear, as the shader reads it); tests and tools.</summary>
    public Vector3 Sample(float x, float z)
    {
        if (Width == 0) return Vector3.Zero;
        var u = (x - Rect.X) * Rect.Z * Width - 0.5f;
        var v = (z - Rect.Y) * Rect.W * Height - 0.5f;
        var x0 = (int)MathF.Floor(u);
        var z0 = (int)MathF.Floor(v);
        var fx = u - x0;
        var fz = v - z0;
        return Vector3.Lerp(Vector3.Lerp(Texel(x0, z0), Texel(x0 + 1, z0), fx), Vector3.Lerp(Texel(x0, z0 + 1), Texel(x0 + 1, z0 + 1), fx), fz);
    }

    private Vector3 Texel(int x, int z)
    {
        x = Math.Clamp(x, 0, Width - 1);
        z = Math.Clamp(z, 0, Height - 1);
        var k = (z * Width + x) * 4;
        return new Vector3(Pixels[k], Pixels[k + 1], Pixels[k + 2]) * (Range / 255f);
    }

    /// <summary>Whether a box (world centre and half size along the world axes) lies on the ground: thin and at its level.</summary>
    public static bool LiesOnGround(Vector3 center, Vector3 half, float level) =>
        half.Y * 2f <= FlatThickness && MathF.Abs(center.Y - level) <= FlatReach;
}
