namespace Larkspan.Platform.Rendering;

/// <summary>An RGBA8 image in memory (procedural or loaded); the window host uploads it on first use.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"texture '{name}': size {width}x{height}");
        pixels ??= new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException($"texture '{name}': {pixels.Length} bytes for {width}x{height} RGBA");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Rows top to bottom, 4 bytes (R, G, B, A) per pixel.</summary>
    public byte[] Pixels { get; }

    /// <summary>Smooth sampling with mipmaps (false: nearest, for pixel art and masks).</summary>
    public bool Filtered { get; set; } = true;

    public int Version { get; private set; }
    internal object? Gpu;
    internal int GpuVersion = -1;

    // The mip chain packed after the picture, for the version it was made from (see MipChain). One immutable
    // object, so a worker making it and a copy reading it never see half of it.
    private sealed record MipLevels(byte[] Data, int Levels, int Version);
    private MipLevels? _mips;

    /// <summary>A copy with its own pixels (and the mip levels made so far, which stay right until the copy's pixels change).</summary>
    public Texture Copy()
    {
        var m = _mips;
        return new(Name, Width, Height, (byte[])Pixels.Clone()) { Filtered = Filtered, _mips = m != null && m.Version == Version ? m with { Version = 0 } : null };
    }

    /// <summary>Makes the mip levels now (on a worker, say), so the first draw only uploads them.</summary>
    public void MakeMips()
    {
        if (Filtered) Mips();
    }

    /// <summary>This picture's mip levels, made now unless made already for its current pixels.</summary>
    internal (byte[] Data, int Levels) Mips()
    {
        var m = _mips;
        if (m != null && m.Version == Version) return (m.Data, m.Levels);
        var v = Version;
        var (data, levels) = MipChain.Build(Pixels, Width, Height);
        _mips = new MipLevels(data, levels, v);
        return (data, levels);
    }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public override string ToString() => $"Texture {Name} {Width}x{Height}";
}
