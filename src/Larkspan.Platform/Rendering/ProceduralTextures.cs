namespace Larkspan.Platform.Rendering;

/// <summary>
/// Tools for drawing textures in code (fill by a pixel function, hashed value noise), and the engine's own soft dot
/// for particles. The game paints its brick, roofs and decals with these.
/// </summary>
public static class ProceduralTextures
{
    /// <summary>A white dot fading to transparent at its edge (particles).</summary>
    public static Texture SoftDot(int size = 32)
    {
        var tex = new Texture("softdot", size, size);
        var c = (size - 1) * 0.5f;
        Fill(tex, (x, y) =>
        {
            var d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            var a = Math.Clamp(1f - d, 0f, 1f);
            return new Color(1, 1, 1, a * a);
        });
        return tex;
    }

    public static void Fill(Texture tex, Func<int, int, Color> pixel)
    {
        for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, Clamp(pixel(x, y)));
    }

    public static Color Clamp(Color c) => new(Math.Clamp(c.R, 0f, 1f), Math.Clamp(c.G, 0f, 1f), Math.Clamp(c.B, 0f, 1f), Math.Clamp(c.A, 0f, 1f));

    public static float Hash(int n)
    {
        unchecked
        {
            var h = (uint)n * 0x27d4eb2du;
            h ^= h >> 15;
            h *= 0x85ebca6bu;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Value noise in -0.5..0.5, tiling every 64 units so textures repeat without seams at these scales.</summary>
    public static float Noise(float x, float y)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash((i & 63) * 73 + (j & 63) * 9173);
        var a = H(xi, yi) + (H(xi + 1, yi) - H(xi, yi)) * fx;
        var b = H(xi, yi + 1) + (H(xi + 1, yi + 1) - H(xi, yi + 1)) * fx;
        return a + (b - a) * fy - 0.5f;
    }
}
