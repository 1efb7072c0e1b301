/*
 * Checks the numbers behind the sky and the fog without drawing anything. Cloud cover is sampled
 * at opposite edges and then counted over a generated texture; the fog terms are put through the
 * same sums the shader does and compared with each mode's textbook curve.
 */
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class SkyAndFogTests
{
    [Fact]
    public void Cloud_cover_tiles_across_the_texture_edges_and_is_partly_clear()
    {
        const int cells = 16;
        for (var i = 0; i < 50; i++)
        {
            // The largest t is 49 * 0.317 = 15.533, so the samples run along nearly the whole
            // 16-cell edge.
            var t = i * 0.317f;
            Assert.Equal(SkyClouds.Cover(0f, t, cells), SkyClouds.Cover(cells, t, cells), 4);
            Assert.Equal(SkyClouds.Cover(t, 0f, cells), SkyClouds.Cover(t, cells, cells), 4);
        }
        var tex = SkyClouds.Generate(64);
        var clear = 0;
        var cloudy = 0;
        // Steps one pixel at a time and reads its first byte. Of 4096 pixels, 1365 to 3686 must be
        // clear.
        for (var i = 0; i < tex.Pixels.Length; i += 4)
        {
            if (tex.Pixels[i] == 0) clear++;
            if (tex.Pixels[i] > 128) cloudy++;
        }
        // A sky with clouds in it, not an overcast or an empty one.
        Assert.InRange(clear, tex.Pixels.Length / 4 / 3, tex.Pixels.Length / 4 * 9 / 10);
        Assert.True(cloudy > 0);
    }

    [Theory]
    [InlineData(FogMode.Exponential, 20f)]
    [InlineData(FogMode.ExponentialSquared, 20f)]
    [InlineData(FogMode.ExponentialSquared, 150f)]
    [InlineData(FogMode.Linear, 5f)]
    [InlineData(FogMode.Linear, 60f)]
    [InlineData(FogMode.Linear, 500f)]
    public void Fog_terms_give_each_modes_own_curve(FogMode mode, float distance)
    {
        var env = new RenderEnvironment { Fog = true, FogMode = mode, FogDensity = 0.02f, FogStartDistance = 10f, FogEndDistance = 110f };
        var p = WindowRenderer.FogParams(env);
        // What the shader computes from the terms.
        var expo = 1f - MathF.Exp(-(p.X + p.Y * distance) * distance);
        var ramp = Math.Clamp(distance * p.Z + p.W, 0f, 1f);
        var fog = mode == FogMode.Linear ? ramp : expo;
        // At distance 20 the exponential curve gives 1 - exp(-0.4), about 0.33, and the squared
        // one 1 - exp(-0.16), about 0.15. Linear distances 5 and 500 test the clamps, and 60 gives
        // 0.5.
        var expected = mode switch
        {
            FogMode.Linear => Math.Clamp((distance - 10f) / 100f, 0f, 1f),
            FogMode.Exponential => 1f - MathF.Exp(-0.02f * distance),
            _ => 1f - MathF.Exp(-(0.02f * distance) * (0.02f * distance)),
        };
        Assert.Equal(expected, fog, 4);

        env.Fog = false;
        Assert.Equal(System.Numerics.Vector4.Zero, WindowRenderer.FogParams(env));
    }
}
