using System.Numerics;
using Raylib_cs;

namespace Larkspan.Platform.UI;

/// <summary>
/// An image in memory (RGBA bytes, row 0 at the top) and the part of it to show. Made and read without a GPU;
/// the window uploads it the first time it is drawn.
/// </summary>
public sealed class Sprite
{
    private Texture2D _texture;
    private bool _uploaded;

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

    public void MarkChanged()
    {
        if (!_uploaded) return;
        Raylib.UnloadTexture(_texture);
        _uploaded = false;
    }

    /// <summary>Window only.</summary>
    internal unsafe Texture2D Texture()
    {
        if (_uploaded) return _texture;
        fixed (byte* p = Pixels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _texture = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(_texture, TextureFilter.Bilinear);
        // Filtering must not wrap one edge of a sprite onto the other (a fade would show a seam).
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
        _uploaded = true;
        return _texture;
    }

    public override string ToString() => $"Sprite {Name} {Width}x{Height}";
}
