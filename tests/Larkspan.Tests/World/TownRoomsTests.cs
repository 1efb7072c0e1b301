/*
 * Loads the Town headlessly with a fixed seed and checks its indoor lighting in two ways: by
 * moving the day clock and seeing which room lamps are enabled, and by reading SunAmount from the
 * materials of the shop and its seller. The constructor steps three frames before it takes the
 * active scene, so the tests begin in a running town.
 */
using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests.World;

/// <summary>The rooms of the Town by day and by night: lamps that follow the clock, and the shop's room out of the sun.</summary>
public sealed class TownRoomsTests : IDisposable
{
    private readonly GameHost _game;
    private readonly HeadlessHost _host;
    private readonly Scene _scene;

    public TownRoomsTests()
    {
        _game = GameHost.Create(new GameHostOptions { Seed = 1 });
        _host = _game.Headless!;
        _game.Engine.Scenes.LoadScene("Town");
        _host.Frames(3);
        _scene = _game.Engine.ActiveScene!;
    }

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Every_room_lamp_is_dark_by_day_lit_from_nightfall_and_dark_again_after_a_sleep()
    {
        // A room lamp is one shut in its room: the houses' ceiling lamps and the shop's.
        var lamps = _scene.FindObjectsOfType<Light>().Where(l => l.HasRoom).ToList();
        var interiors = _scene.FindObjectsOfType<Building>().Count(b => b.interior);
        // At least one lamp for each building with an interior, and two more for the shop.
        Assert.True(lamps.Count >= interiors + 2, $"{lamps.Count} room lamps for {interiors} rooms and the shop");
        // Filters afresh on each call, so it gives the lamps' present state, and returns paths so
        // that a failed assertion names the lamps.
        string[] Lit() => lamps.Where(l => l.Enabled).Select(l => l.SceneObject.Path).ToArray();
        Assert.Empty(Lit());

        var clock = DayNightManager.Instance!;
        // The clock counts seconds and sunSetHour hours, so this is a minute past sunset: an hour
        // of 20 would give 72060.
        clock.time = clock.sunSetHour * 3600f + 60f;
        _host.Frames(2);
        Assert.Equal(lamps.Count, Lit().Length);
        var heads = _scene.FindObjectsOfType<MeshRenderer>().Where(r => r.SceneObject.Name == "CeilingLamp").ToList();
        Assert.NotEmpty(heads);
        Assert.All(heads, h => Assert.Equal(MaterialShader.Unlit, h.Material!.Shader));

        clock.Sleep();
        _host.Frames(2);
        Assert.Empty(Lit());
        Assert.All(heads, h => Assert.Equal(0f, h.Material!.SunAmount));
    }

    [Fact]
    public void The_shop_room_and_what_stands_in_it_are_out_of_the_sun_and_its_street_sides_are_not()
    {
        var shop = _game.Engine.Find("Shop")!.Transform;
        // Throws with the path when a part is missing, so a renamed part is named in the failure.
        float Sun(string path) => (shop.Find(path) ?? throw new InvalidOperationException(path)).SceneObject.GetComponent<MeshRenderer>()!.Material!.SunAmount;
        foreach (var p in new[] { "Floor/Boards", "Ceiling", "Counter/Wood", "Wall_Back/Inner", "Wall_Left/Inner", "Wall_FrontRight/Inner", "Lintel/Inner" })
            Assert.True(Sun(p) == 0f, $"{p} is lit by the sun");
        foreach (var p in new[] { "Roof", "Awning", "Wall_Back/Outer", "Wall_Left/Outer", "Lintel/Mesh" })
            Assert.True(Sun(p) > 0f, $"{p} is out of the sun");
        // Parts with another shader or no material are left out, and NotEmpty keeps Assert.All
        // from passing on an empty list.
        var seller = _game.Engine.Find("Seller_Nell")!.GetComponentsInChildren<MeshRenderer>().Where(r => r.Material is { Shader: MaterialShader.Lit }).ToList();
        Assert.NotEmpty(seller);
        Assert.All(seller, r => Assert.Equal(0f, r.Material!.SunAmount));
    }
}
