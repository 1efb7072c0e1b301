using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

public class LightPickerTests
{
    private static Vector4 Sphere(float x, float y, float z, float r) => new(x, y, z, r);

    [Fact]
    public void A_draw_gets_only_the_lamps_whose_range_touches_its_bounds()
    {
        using var w = new LampWorld(Vector3.Zero, 200f);
        var near = w.Lamp(new Vector3(0, 3, 10), 5);
        var far = w.Lamp(new Vector3(40, 3, 60), 5);
        w.Lamp(new Vector3(0, 3, 20), 5, intensity: 0f); // switched off: never a candidate
        var p = w.Pick();

        Assert.Equal(2, p.Count);
        Assert.Same(near, p[0]); // nearest the camera first
        Assert.Same(far, p[1]);
        Assert.Equal(1UL, p.MaskFor(Sphere(0, 0, 12, 1)));       // under the near lamp
        Assert.Equal(0UL, p.MaskFor(Sphere(20, 0, 30, 1)));      // between the two, reached by neither
        Assert.Equal(3UL, p.MaskFor(Sphere(20, 0, 35, 40)));     // a big object touches both
        Assert.Equal(0, LightPicker.VariantFor(0UL));            // unlit by lamps: the variant without a loop

        // A view that takes no point lights (a map) has no candidates at all.
        Assert.Equal(0, w.Pick(pointLights: false).Count);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 6)]
    [InlineData(7, 8)]
    [InlineData(30, 8)] // more lamps than a draw can take: capped at the largest variant
    public void The_variant_is_the_smallest_that_holds_the_lights(int lights, int variantSize)
    {
        var mask = lights == 64 ? ulong.MaxValue : (1UL << lights) - 1;
        Assert.Equal(variantSize, LightPicker.VariantSizes[LightPicker.VariantFor(mask)]);
    }

    [Fact]
    public void Fill_takes_the_nearest_lights_and_pads_with_black()
    {
        using var w = new LampWorld(Vector3.Zero, 200f);
        for (var i = 0; i < 12; i++) w.Lamp(new Vector3(0, 3, 10 + i * 2), 30, intensity: 1f + i);
        var p = w.Pick();
        var mask = p.MaskFor(Sphere(0, 0, 20, 1));
        Assert.Equal(12, System.Numerics.BitOperations.PopCount(mask));

        var pos = new Vector4[8];
        var col = new Vector4[8];
        var dir = new Vector4[8];
        p.Fill(mask, 8, pos, col, dir);
        // The eight nearest the camera, in order; the four beyond are dropped.
        for (var i = 0; i < 8; i++) Assert.Equal(10 + i * 2, pos[i].Z, 3);

        p.Fill(0b101UL, 4, pos, col, dir);
        Assert.Equal(10f, pos[0].Z, 3);
        Assert.Equal(14f, pos[1].Z, 3);
        Assert.Equal(Vector4.Zero, col[2]);
        Assert.Equal(Vector4.Zero, col[3]);
    }

    [Fact]
    public void Group_keeps_equal_masks_together_and_merges_only_up_to_the_limit()
    {
        // Members lit by: nothing, lamp 0, nothing, lamp 0, lamps 1+2, lamps 3..7.
        var masks = new ulong[] { 0, 1, 0, 1, 0b110, 0b11111000 };
        var items = new[] { 0, 1, 2, 3, 4, 5 };
        var ends = new int[6];
        var runMasks = new ulong[6];
        var runs = LightPicker.Group(masks, items, masks.Length, ends, runMasks);

        var drawn = new List<int>();
        var start = 0;
        for (var r = 0; r < runs; r++)
        {
            for (var k = start; k < ends[r]; k++)
            {
                // Every member drawn in a run gets at least its own lights.
                Assert.Equal(masks[k], masks[k] & runMasks[r]);
                drawn.Add(items[k]);
            }
            Assert.True(System.Numerics.BitOperations.PopCount(runMasks[r]) <= Math.Max(LightPicker.MergeUpTo, 5));
            start = ends[r];
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, drawn.Order());
        // 0, 1 and 0b110 fit one draw of three lights; the five-lamp member cannot join it.
        Assert.Equal(2, runs);
        Assert.Equal(0b111UL, runMasks[0]);
        Assert.Equal(0b11111000UL, runMasks[1]);
    }
}
