namespace Larkspan.Platform.Rendering;

/// <summary>A texture's mip levels down to 1x1, each a 2x2 box average of the one above, packed after the picture.</summary>
internal static class MipChain
{
    public static (byte[] Data, int Levels) Build(byte[] pixels, int width, int height)
    {
        var levels = 1;
        var total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var data = new byte[total];
        Buffer.BlockCopy(pixels, 0, data, 0, width * height * 4);
        var src = 0;
        var sw = width;
        var sh = height;
        var dst = width * height * 4;
        for (var l = 1; l < levels; l++)
        {
            var dw = Math.Max(1, sw / 2);
            var dh = Math.Max(1, sh / 2);
            for (var y = 0; y < dh; y++)
            {
                // A side of 1 repeats its row or column; an odd side leaves its last one out, as GL's box filter does.
                var y0 = Math.Min(y * 2, sh - 1);
                var y1 = Math.Min(y * 2 + 1, sh - 1);
                for (var x = 0; x < dw; x++)
                {
                    var x0 = Math.Min(x * 2, sw - 1);
                    var x1 = Math.Min(x * 2 + 1, sw - 1);
                    var a = src + (y0 * sw + x0) * 4;
                    var b = src + (y0 * sw + x1) * 4;
                    var c = src + (y1 * sw + x0) * 4;
                    var d = src + (y1 * sw + x1) * 4;
                    var o = dst + (y * dw + x) * 4;
                    for (var k = 0; k < 4; k++)
                        data[o + k] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return (data, levels);
    }
}
