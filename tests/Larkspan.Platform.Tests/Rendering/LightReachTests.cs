using System.Numerics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Platform.Tests.Rendering;

/// <summary>Which lamps a draw's box gets: rooms that keep a lamp indoors, and the ground light map that takes lamps off flat ground.</summary>
public class LightReachTests
{
    private static LampWorld Street() => new(new Vector3(0, 2, -30), 300f, lampIntensity: 1.5f);

    /// <summary>A unit box's draw: bounds centre 0, half size 0.5, scaled by <paramref name="size"/>, turned by <paramref name="yaw"/> and placed at <paramref name="centre"/> (raylib's transposed layout).</summary>
    private static ulong MaskOfBox(LightPicker p, Vector3 centre, Vector3 size, float yaw = 0f)
    {
        var world = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);
        var sphere = RenderModule.WorldSphere(world, Vector3.Zero, new Vector3(1f).Length() * 0.5f);
        return p.MaskFor(sphere, Matrix4x4.Transpose(world), Vector3.Zero, new Vector3(0.5f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)] // a building turned a quarter: the room turns with its lamp
    [InlineData(30f)]
    public void A_lamp_shut_in_a_room_lights_what_is_inside_and_nothing_of_the_walls_or_street(float yaw)
    {
        using var w = Street();
        // A room 8 x 3 x 6 whose lamp hangs 0.6 under the ceiling; the room's floor at y = 0.
        var lamp = w.Lamp(new Vector3(0, 2.4f, 0), 10f, yaw);
        lamp.RoomCenter = new Vector3(0, -0.9f, 0);
        lamp.RoomSize = new Vector3(8, 3, 6);
        var p = w.Pick();
        Assert.Equal(1, p.Count);

        var rot = Matrix4x4.CreateRotationY(yaw * MathF.PI / 180f);
        Vector3 At(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), rot);
        Assert.Equal(1UL, MaskOfBox(p, At(1, 0.5f, 0), new Vector3(1, 1, 0.7f), yaw));       // a table in the room
        Assert.Equal(1UL, MaskOfBox(p, At(0, 0.06f, 0), new Vector3(8, 0.12f, 6), yaw));    // the floor, wall to wall
        Assert.Equal(0UL, MaskOfBox(p, At(0, 3f, 0), new Vector3(8.5f, 6, 6.5f), yaw));     // the shell round it
        Assert.Equal(0UL, MaskOfBox(p, At(0, 1, -4), new Vector3(3, 2, 1), yaw));           // a bench outside the front wall
        Assert.Equal(0UL, MaskOfBox(p, At(3.8f, 1.5f, 0), new Vector3(0.6f, 3, 2), yaw));   // half in, half through the wall
    }

    [Fact]
    public void A_lamp_reaches_a_long_wall_only_where_its_box_comes_near()
    {
        using var w = Street();
        w.Lamp(new Vector3(0, 3, 0), 5f);
        var p = w.Pick();
        // A wall 40 long, 0.3 thick: its bounding sphere (radius 20) holds the lamp, its box is 6 away.
        Assert.Equal(0UL, MaskOfBox(p, new Vector3(0, 1.5f, 6), new Vector3(40, 3, 0.3f)));
        Assert.Equal(1UL, MaskOfBox(p, new Vector3(0, 1.5f, 4), new Vector3(40, 3, 0.3f)));
    }

    [Fact]
    public void The_ground_map_holds_each_still_lamp_as_the_shader_lights_an_upward_face()
    {
        using var w = Street();
        var a = w.Lamp(new Vector3(0, 4.2f, 0), 11f);
        var b = w.Lamp(new Vector3(6, 4.2f, 2), 11f);
        var map = new GroundLightMap();
        for (var i = 0; i <= GroundLightMap.StillFrames; i++) map.Update(w.Engine.Module<RenderModule>().Lights, 0f);
        Assert.True(map.Active);
        Assert.True(a.InGroundMap && b.InGroundMap);

        foreach (var (x, z) in new[] { (0f, 0f), (3f, 1f), (-7f, 4f), (12f, 2f), (1.3f, -8.7f) })
        {
            var want = GroundLightMap.LampOnGround(a, new Vector3(x, 0, z)) + GroundLightMap.LampOnGround(b, new Vector3(x, 0, z));
            var got = map.Sample(x, z);
            // Bytes over a range of 2 and bilinear texels a quarter metre apart.
            Assert.True(Vector3.Distance(want, got) < 0.03f, $"at ({x}, {z}): {got} against {want}");
        }
        // Past every pool, and outside the grid altogether, no light.
        Assert.Equal(Vector3.Zero, map.Sample(0, 14f));
        Assert.Equal(Vector3.Zero, map.Sample(-200f, 50f));
    }

    [Fact]
    public void A_moving_lamp_is_lit_per_pixel_until_it_stands_still_and_a_switched_off_lamp_leaves_the_map()
    {
        using var w = Street();
        var lamp = w.Lamp(new Vector3(0, 4, 0), 8f);
        var lights = w.Engine.Module<RenderModule>().Lights;
        var map = new GroundLightMap();
        for (var i = 0; i < GroundLightMap.StillFrames * 2; i++)
        {
            lamp.Transform.LocalPosition = new Vector3(i * 0.1f, 4, 0); // carried along
            map.Update(lights, 0f);
        }
        Assert.False(lamp.InGroundMap);
        Assert.False(map.Active);

        for (var i = 0; i <= GroundLightMap.StillFrames; i++) map.Update(lights, 0f);
        Assert.True(lamp.InGroundMap);
        var version = map.Version;
        Assert.False(map.Update(lights, 0f)); // nothing changed: no rebake
        Assert.Equal(version, map.Version);

        lamp.Enabled = false;
        Assert.True(map.Update(lights, 0f));
        Assert.False(lamp.InGroundMap);
        Assert.False(map.Active);
    }

    [Fact]
    public void A_draw_lying_on_the_ground_reads_the_map_instead_of_the_baked_lamps_and_keeps_the_rest()
    {
        using var w = Street();
        var street = w.Lamp(new Vector3(0, 4, 0), 10f);
        var indoor = w.Lamp(new Vector3(3, 2.5f, 0), 6f);
        indoor.RoomCenter = new Vector3(0, -1f, 0);
        indoor.RoomSize = new Vector3(4, 3, 4);
        var map = new GroundLightMap();
        for (var i = 0; i <= GroundLightMap.StillFrames; i++) map.Update(w.Engine.Module<RenderModule>().Lights, 0f);
        Assert.True(street.InGroundMap);
        Assert.False(indoor.InGroundMap); // a room's lamp never goes into the map
        var p = w.Pick(map: map);
        var streetBit = p[0] == street ? 1UL : 2UL;
        var indoorBit = 3UL ^ streetBit;

        // The road: the map stands in for the street lamp.
        Assert.Equal(LightPicker.GroundBit, MaskOfBox(p, new Vector3(0, 0, 0), new Vector3(8, 0.02f, 40)));
        // The room's floor: the map for the street lamp, the loop for the room's own lamp.
        Assert.Equal(LightPicker.GroundBit | indoorBit, MaskOfBox(p, new Vector3(3, 0.06f, 0), new Vector3(4, 0.12f, 4)));
        // A wall and a ceiling slab are not ground: both by the loop.
        Assert.Equal(streetBit, MaskOfBox(p, new Vector3(-3, 1.5f, 0), new Vector3(0.3f, 3, 6)));
        Assert.Equal(streetBit, MaskOfBox(p, new Vector3(-3, 3f, 6), new Vector3(4, 0.1f, 4)));
        Assert.Equal(0, LightPicker.VariantFor(LightPicker.GroundBit)); // the flag is no light of its own
    }

    [Fact]
    public void Ground_and_other_draws_of_one_group_never_share_a_run()
    {
        var g = LightPicker.GroundBit;
        var masks = new ulong[] { g, 1, g | 1, 0 };
        var items = new[] { 0, 1, 2, 3 };
        var ends = new int[4];
        var runMasks = new ulong[4];
        var runs = LightPicker.Group(masks, items, 4, ends, runMasks);
        var start = 0;
        for (var r = 0; r < runs; r++)
        {
            for (var k = start; k < ends[r]; k++)
                Assert.Equal((masks[k] & g) != 0, (runMasks[r] & g) != 0);
            start = ends[r];
        }
        Assert.Equal(2, runs);
    }
}
