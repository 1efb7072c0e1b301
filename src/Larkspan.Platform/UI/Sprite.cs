using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// An image in memory (RGBA bytes, row 0 at the top) and the part of it to show. Made and read without a GPU;
/// the window's renderer uploads it the first time it is drawn and owns the GPU copy.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] pixels, Rect? rect = null, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"sprite '{name}': size must be positive");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}': expected {width * height * 4} bytes of RGBA, got {pixels.Length}");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Rect = rect ?? new Rect(0, 0, width, height);
        Border = border;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA, 4 bytes a pixel. Call <see cref="MarkChanged"/> after editing so the window uploads again.</summary>
    public byte[] Pixels { get; }

    /// <summary>The shown part of the image, in pixels from the top-left.</summary>
    public Rect Rect { get; }

    /// <summary>Nine-slice border in pixels: left, top, right, bottom (kept unscaled by sliced images).</summary>
    public Vector4 Border { get; }

    public float AspectRatio => Rect.Width / Rect.Height;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the window uploads again when it moved.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}
