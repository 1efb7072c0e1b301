namespace Larkspan.Platform.Rendering;

/// <summary>
/// The sky's cloud cover as a tiling texture: four octaves of value noise over one period of the cloud plane,
/// already through the cover curve, so the sky shader reads one texel where it used to sum noise per pixel.
/// The sky turns by rotating the look-up, so the texture never changes.
/// </summary>
internal static class SkyClouds
{
    public const int Size = 512;
    private const int Octaves = 4;

    public static Texture Generate(int size = Size, float period = ShaderSources.CloudPeriod)
    {
        var cells = Math.Max(1, (int)period);
        var pixels = new byte[size * size * 4];
        Parallel.For(0, size, y =>
        {
            for (var x = 0; x < size; x++)
            {
                var v = Cover(x * (float)cells / size, y * (float)cells / size, cells);
                var b = (byte)MathF.Round(v * 255f);
                var i = (y * size + x) * 4;
                pixels[i] = b;
                pixels[i + 1] = b;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        });
        // Read one level, bilinear (the renderer sets that): no mip chain to make.
        return new Texture("sky clouds", size, size, pixels) { Filtered = false };
    }

    /// <summary>Cloud cover 0..1 at plane point (x, y), the noise repeating every <paramref name="cells"/> units.</summary>
    internal static float Cover(float x, float y, int cells)
    {
        var v = 0f;
        var a = 0.5f;
        var wrap = cells;
        for (var o = 0; o < Octaves; o++)
        {
            v += a * Noise(x, y, wrap);
            x *= 2f;
            y *= 2f;
            wrap *= 2;
            a *= 0.5f;
        }
        // The same cover curve the sky used on its per-pixel noise: clear sky below 0.5, full cloud from 0.85.
        var t = Math.Clamp((v - 0.5f) / 0.35f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static float Noise(float x, float y, int wrap)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        var ux = fx * fx * (3f - 2f * fx);
        var uy = fy * fy * (3f - 2f * fy);
        var a = Hash(ix, iy, wrap);
        var b = Hash(ix + 1, iy, wrap);
        var c = Hash(ix, iy + 1, wrap);
        var d = Hash(ix + 1, iy + 1, wrap);
        return a + (b - a) * ux + (c - a) * uy + (a - b - c + d) * ux * uy;
    }

    private static float Hash(int x, int y, int wrap)
    {
        x = ((x % wrap) + wrap) % wrap;
        y = ((y % wrap) + wrap) % wrap;
        var h = (uint)(x * 374761393 + y * 668265263 + wrap * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }
}
