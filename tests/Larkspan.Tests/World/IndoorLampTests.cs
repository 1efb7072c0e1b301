/*
 * Builds a shop or a furnished house in an otherwise empty scene, away from the origin and turned
 * by a given yaw, then asks which of its meshes each lamp's room box takes in. Build returns the
 * lamps and the renderers keyed by path, and InRoom runs the box test for one lamp and one mesh.
 * The paths listed in the tests must match the names the builders give their parts, since a
 * missing key throws.
 */
using System.Numerics;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests.World;

/// <summary>The lamps of the shop and of a house with a room stay indoors: their rooms hold what faces the room, nothing that faces the street.</summary>
public class IndoorLampTests
{
    private static bool InRoom(Light lamp, MeshRenderer r)
    {
        Assert.True(Matrix4x4.Invert(lamp.Transform.WorldMatrix, out var inv));
        // The room's centre is given in the lamp's own space. System.Numerics multiplies row
        // vectors, so the chain reads left to right: mesh to world, world to lamp, lamp to a space
        // with the room's middle at the origin.
        var toRoom = inv * Matrix4x4.CreateTranslation(-lamp.RoomCenter);
        var mesh = r.Mesh!;
        return LightPicker.BoxInside(r.Transform.WorldMatrix * toRoom, mesh.BoundsCenter, mesh.BoundsSize * 0.5f,
            lamp.RoomSize * 0.5f + new Vector3(LightPicker.RoomSlack));
    }

    private static (Light[] Lamps, Dictionary<string, MeshRenderer> Parts) Build<T>(float yaw, Action<T>? setUp = null) where T : Behaviour, new()
    {
        var engine = new Engine();
        GameTextures.Register(engine);
        var scene = engine.Scenes.CreateEmptyScene("indoors");
        _ = new HeadlessHost(engine);
        var o = new SceneObject("Place");
        o.Transform.LocalPosition = new Vector3(20, 0, -7);
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var b = o.AddComponent<T>();
        // The fields are set before the object joins the scene, and no frame is stepped
        // afterwards, so all parts must exist once Add returns.
        setUp?.Invoke(b);
        scene.Add(o);
        var lamps = o.GetComponentsInChildren<Light>().ToArray();
        var parts = new Dictionary<string, MeshRenderer>();
        // Cuts the root's name and the slash, so "Place/Roof" is keyed as "Roof"; of parts with
        // equal paths the first is kept.
        foreach (var r in o.GetComponentsInChildren<MeshRenderer>()) parts.TryAdd(r.SceneObject.Path[(o.Name.Length + 1)..], r);
        return (lamps, parts);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    public void The_shop_lamps_light_its_room_sides_and_none_of_its_street_sides(float yaw)
    {
        var (lamps, parts) = Build<ShopBuilding>(yaw);
        Assert.Equal(2, lamps.Length);
        string[] inside = ["Floor/Boards", "Ceiling", "Counter/Wood", "Lintel/Inner",
            "Wall_Back/Inner", "Wall_Left/Inner", "Wall_Right/Inner", "Wall_FrontLeft/Inner", "Wall_FrontRight/Inner"];
        string[] outside = ["Lintel/Mesh", "Step", "Roof", "Awning", "Frames", "Windows",
            "Wall_Back/Outer", "Wall_Left/Outer", "Wall_Right/Outer", "Wall_FrontLeft/Outer", "Wall_FrontRight/Outer"];
        foreach (var lamp in lamps)
        {
            Assert.True(lamp.HasRoom);
            foreach (var p in inside) Assert.True(InRoom(lamp, parts[p]), $"{p} should be lit by the shop's lamps");
            foreach (var p in outside) Assert.False(InRoom(lamp, parts[p]), $"{p} should not be lit by the shop's lamps");
        }
    }

    [Fact]
    public void A_house_lamp_lights_its_room_not_its_shell()
    {
        var (lamps, parts) = Build<Building>(90f, b =>
        {
            b.interior = true;
            b.furniture = "home";
        });
        var lamp = Assert.Single(lamps);
        foreach (var p in new[] { "Inside/Floor", "Inside/Lining", "Inside/Rug", "Inside/Sofa/Seat" }) Assert.True(InRoom(lamp, parts[p]), p);
        foreach (var p in new[] { "Walls/Shell", "Trim", "Plinth", "Windows", "Roof" }) Assert.False(InRoom(lamp, parts[p]), p);
    }
}
