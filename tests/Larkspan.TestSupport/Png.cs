/*
 * Decodes a picture file into a flat RGBA array, which the measures then read at four bytes per
 * pixel, row by row. Alpha is stored, but the measures ignore it.
 */
using StbImageSharp;

namespace Larkspan.TestSupport;

/// <summary>A screenshot read back as RGBA bytes, with the few measures window tests judge pictures by.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static Png Load(string path)
    {
        Assert.True(File.Exists(path), $"{path} was not written");
        using var stream = File.OpenRead(path);
        // Asks for four channels whatever the file holds, since the index sums below rely on that
        // stride.
        var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        return new Png(image.Width, image.Height, image.Data);
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // At width 10, pixel (3, 2) is number 23 and starts at byte 92. An x past the width reads
        // from the next row.
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Pixels in [x0,x1) x [y0,y1) that match.</summary>
    public int Count(Func<byte, byte, byte, bool> match, int x0, int x1, int y0, int y1, int step = 1)
    {
        var c = 0;
        // The range is cut to the picture, so an area outside it counts 0. step thins both axes: 2
        // looks at about a quarter of the pixels. It must be at least 1.
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y += step)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x += step)
            {
                var (r, g, b) = At(x, y);
                if (match(r, g, b)) c++;
            }
        return c;
    }

    /// <summary>Mean and variance of luminance over the whole picture.</summary>
    public (double Mean, double Variance) Luminance()
    {
        double sum = 0, sumSq = 0;
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            // A plain mean of the three channels, 0 to 255, with no weighting by colour.
            var lum = (Rgba[i] + Rgba[i + 1] + Rgba[i + 2]) / 3.0;
            sum += lum;
            sumSq += lum * lum;
        }
        var n = Rgba.Length / 4;
        var mean = sum / n;
        // Mean of squares minus square of the mean: a flat picture gives about 0, one half black
        // and half white 16256.25.
        return (mean, sumSq / n - mean * mean);
    }
}
