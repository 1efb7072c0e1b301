/*
 * Checks how MipChain.Build shrinks a picture and how Texture shares the result. The first two
 * tests call the builder directly, for the layout and then the averaging; the last goes through
 * Texture, where a copy keeps using the levels already made until MarkChanged is called.
 */
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(4, 4, new[] { 4, 4, 2, 2, 1, 1 })]
    [InlineData(5, 3, new[] { 5, 3, 2, 1, 1, 1 })] // odd sides round down, to 1x1
    [InlineData(8, 1, new[] { 8, 1, 4, 1, 2, 1, 1, 1 })]
    [InlineData(1, 1, new[] { 1, 1 })]
    public void Levels_halve_down_to_one_pixel_packed_after_the_picture(int w, int h, int[] sizes)
    {
        var pixels = new byte[w * h * 4];
        var (data, levels) = MipChain.Build(pixels, w, h);
        Assert.Equal(sizes.Length / 2, levels);
        var bytes = 0;
        // Sizes are width and height pairs at 4 bytes a pixel, so 4x4 needs 64 + 16 + 4 = 84
        // bytes.
        for (var i = 0; i < sizes.Length; i += 2) bytes += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(bytes, data.Length);
    }

    [Fact]
    public void Each_level_averages_its_two_by_two_block()
    {
        // 2x2: red 0, 100, 200, 255 -> one pixel of their rounded mean.
        var pixels = new byte[] { 0, 0, 0, 255, 100, 0, 0, 255, 200, 0, 0, 255, 255, 0, 0, 255 };
        // The red mean is 555 / 4 = 138.75, which rounds to 139; truncating would give 138.
        var (data, levels) = MipChain.Build(pixels, 2, 2);
        Assert.Equal(2, levels);
        Assert.Equal(pixels, data[..16]);
        Assert.Equal(new byte[] { 139, 0, 0, 255 }, data[16..]);
    }

    [Fact]
    public void A_copy_keeps_the_levels_made_until_its_pixels_change()
    {
        var t = new Texture("t", 4, 4);
        t.SetPixel(0, 0, Color.White);
        t.MakeMips();
        var copy = t.Copy();
        Assert.Same(t.Mips().Data, copy.Mips().Data); // shared, not made again

        copy.SetPixel(1, 1, Color.White);
        copy.MarkChanged();
        var remade = copy.Mips().Data;
        Assert.NotSame(t.Mips().Data, remade);
        // The full picture takes 4 * 4 * 4 = 64 bytes, so byte 64 opens the 2x2 level.
        Assert.NotEqual(t.Mips().Data[64], remade[64]); // the 2x2 level saw the new pixel
    }
}
