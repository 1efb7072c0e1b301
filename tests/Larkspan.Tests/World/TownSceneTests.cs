/*
 * Loads the Town through GameHost with a fixed seed, steps three frames and then checks the scene
 * that results: how much it holds, whether walls stop the player, whether items and doors are
 * fully wired, and whether lamps and fountain respond. The constructor does the loading for each
 * test anew, so one test may move the player or switch off a door without changing the scene the
 * next one sees. Most checks read components found by type, while All walks the whole object tree
 * for those that need every object.
 */
using System.Numerics;
using Larkspan.App;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.Physics;
using Larkspan.Platform.Rendering;

namespace Larkspan.Tests.World;

/// <summary>The shipped Town scene, loaded from its files and stepped headlessly.</summary>
public sealed class TownSceneTests : IDisposable
{
    private readonly GameHost _game;
    private readonly Engine _engine;
    private readonly HeadlessHost _host;
    private readonly Scene _scene;

    public TownSceneTests()
    {
        _game = GameHost.Create(new GameHostOptions { Seed = 1 });
        _engine = _game.Engine;
        _host = _game.Headless!;
        _engine.Scenes.LoadScene("Town");
        _host.Frames(3);
        _scene = _engine.ActiveScene!;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Lazy, so each enumeration walks the tree again from the roots.
    /// </summary>
    private IEnumerable<SceneObject> All() => _scene.Roots.SelectMany(Walk);

    /// <summary>
    /// Goes depth first and yields a parent before its children, itself included.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) =>
        new[] { o }.Concat(o.Transform.Children.SelectMany(c => Walk(c.SceneObject)));

    [Fact]
    public void Town_builds_streets_buildings_and_lights_in_sensible_numbers()
    {
        Assert.Equal("Town", _scene.Name);
        var buildings = _scene.FindObjectsOfType<Building>();
        Assert.True(buildings.Count >= 8, $"{buildings.Count} buildings");
        Assert.True(buildings.Count(b => b.interior) >= 3);
        Assert.True(_scene.FindObjectsOfType<StreetLamp>().Count >= 10);
        // SingleOrDefault gives null for none and throws for more than one, so exactly one
        // fountain passes.
        Assert.NotNull(_scene.FindObjectsOfType<Fountain>().SingleOrDefault());
        var count = All().Count();
        Assert.True(count is > 300 and < 5000, $"{count} objects");
        // Equal props share mesh and material, so each kind draws as one instanced group.
        var trunks = _scene.FindObjectsOfType<TreeProp>().Select(t => t.Transform.Find("Trunk")!.SceneObject.GetComponent<MeshRenderer>()!).ToList();
        // The tuples compare mesh and material together, so trees that share both count once; a
        // separate copy made for each tree would push the count past two.
        Assert.True(trunks.Select(r => (r.Mesh, r.Material)).Distinct().Count() <= 2, "one trunk mesh per tree kind");
        var poles = _scene.FindObjectsOfType<StreetLamp>().Select(l => l.Transform.Find("Pole")!.SceneObject.GetComponent<MeshRenderer>()!.Mesh).Distinct();
        Assert.True(poles.Count() <= 2);
        Assert.True(RenderSettings.Fog);
        Assert.NotNull(RenderSettings.Skybox);
    }

    [Fact]
    public void Walking_into_a_solid_house_is_stopped_at_its_wall_but_a_doorway_lets_the_player_in()
    {
        var hero = HeroPlayerScript.Instance!;
        var controller = hero.GetComponent<CharacterController>()!;
        // TownHall: solid, front face at z = 7.3, x from -10 to 4.
        hero.Transform.Position = new Vector3(-8f, 0.2f, 5f);
        // 120 steps of 0.1 would carry the player from z = 5 to 17 if nothing stood in the way.
        // The small downward part brings him to the ground, as he starts 0.2 above zero.
        for (var i = 0; i < 120; i++) { controller.Move(new Vector3(0, -0.05f, 0.1f)); _host.Step(); }
        // The position is the controller's middle, which halts one radius short of the wall face:
        // a radius of 0.3 would give a limit of 7.05 with the tolerance.
        Assert.InRange(hero.Transform.Position.Z, 5f, 7.3f - controller.radius + 0.05f);

        // Bakery: the doorway at x = -38.5 opens into the room behind z = 7.3.
        var door = _engine.Find("Door_Bakery")!;
        // With the door out of the way, only the opening in the wall is tested.
        door.SetActive(false);
        hero.Transform.Position = new Vector3(-38.5f, 0.2f, 5f);
        for (var i = 0; i < 60; i++) { controller.Move(new Vector3(0, -0.05f, 0.1f)); _host.Step(); }
        // Sixty free steps reach z = 11, so passing 8.5 means the player is well beyond the wall
        // at 7.3 and inside the room.
        Assert.True(hero.Transform.Position.Z > 8.5f, $"stopped at z = {hero.Transform.Position.Z}");
    }

    [Fact]
    public void Every_item_has_the_tag_a_collider_and_an_enabled_item_script_on_its_own_object()
    {
        var items = _scene.FindObjectsOfType<ItemScript>();
        Assert.True(items.Count >= 30, $"{items.Count} items");
        // Faults are gathered rather than asserted one by one, so a single run names every item
        // that needs attention.
        var faults = new List<string>();
        foreach (var item in items)
        {
            var o = item.SceneObject;
            // People are tagged as characters, everything else as items.
            var tag = item.itemType is ItemType.NPC or ItemType.Seller ? "Character" : "Item";
            if (o.Tag != tag) faults.Add($"{o.Path}: tag {o.Tag}");
            if (o.LayerName != "Interactable") faults.Add($"{o.Path}: layer {o.LayerName}");
            if (o.GetComponent<Collider>() == null) faults.Add($"{o.Path}: no collider");
            // A disabled item is neither named nor answers: the player would never learn what it is for.
            if (!item.Enabled) faults.Add($"{o.Path}: item script disabled");
            if (string.IsNullOrWhiteSpace(item.Name)) faults.Add($"{o.Path}: no display name");
            if (o.GetComponent<ItemOutline>() == null) faults.Add($"{o.Path}: no outline");
            // Checks that the components an item type depends on are there. A property pattern is
            // false for null, so a money bag fails both without a GainScript and with an amount of
            // zero. Types not listed pass, so a new type with a companion needs its own arm here.
            var needs = item.itemType switch
            {
                ItemType.MoneyBag => o.GetComponent<GainScript>() is { amount: > 0 },
                ItemType.Key => o.GetComponent<KeyScript>() != null,
                ItemType.Door => o.GetComponent<DoorScript>() != null,
                ItemType.Drawer => o.GetComponent<DrawerScript>() != null,
                ItemType.Cabinet => o.GetComponent<CabinetScript>() != null,
                ItemType.Note => o.GetComponent<NoteScript>() != null,
                ItemType.Box => o.GetComponent<BoxScript>() != null && o.GetComponent<Rigidbody>() != null,
                ItemType.Bin => o.GetComponent<BinScript>() is { Boxes.Length: >= 2, trashBags.Length: >= 2 },
                ItemType.ItemToMaintain => o.GetComponent<ItemToMaintainScript>() != null && item.imageToFill != null,
                ItemType.OldPaper => o.Transform.ChildCount >= 2 && o.GetComponentInChildren<Larkspan.Platform.Animation.Animation>(true) != null,
                _ => true,
            };
            if (!needs) faults.Add($"{o.Path}: {item.itemType} lacks its companion");
        }
        Assert.Empty(faults);
        // The null-forgiving mark holds because the empty fault list has just shown that every
        // money bag has a GainScript.
        var gains = items.Where(i => i.itemType == ItemType.MoneyBag).Select(i => i.GetComponent<GainScript>()!).ToList();
        Assert.True(gains.Count(g => g.type == CollactableType.Money) >= 4);
        Assert.True(gains.Count(g => g.type == CollactableType.Experience) >= 2);
        Assert.True(gains.Select(g => g.amount).Distinct().Count() >= 4);
    }

    [Fact]
    public void Item_and_landmark_names_are_unique_so_scripts_can_go_to_them()
    {
        // Targets of `goto`: every item, building, lamp and street; their model parts may repeat names.
        var named = _scene.FindObjectsOfType<ItemScript>(true).Select(i => i.SceneObject)
            .Concat(_scene.FindObjectsOfType<Street>().Select(s => s.SceneObject))
            .Concat(_scene.FindObjectsOfType<Building>().Select(b => b.SceneObject))
            .Concat(_scene.FindObjectsOfType<StreetLamp>().Select(l => l.SceneObject));
        // Repeats are counted over all objects, not just the targets, so an item that shares its
        // name with a mere model part fails too: a search by name could find either.
        var dupes = All().GroupBy(o => o.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToHashSet();
        Assert.Empty(named.Select(o => o.Name).Where(dupes.Contains).Distinct());
    }

    [Fact]
    public void Locked_doors_have_their_keys_somewhere_in_town_and_paired_doors_stand_together()
    {
        // A set is enough, since several locks may take the same key id; doors and drawers are
        // both matched against it.
        var keys = _scene.FindObjectsOfType<KeyScript>().Select(k => k.KeyID).ToHashSet();
        var doors = _scene.FindObjectsOfType<DoorScript>();
        foreach (var d in doors.Where(d => d.isLocked)) Assert.Contains(d.KeyID_ToOpen, keys);
        foreach (var d in _scene.FindObjectsOfType<DrawerScript>().Where(d => d.isLocked)) Assert.Contains(d.KeyID_ToOpen, keys);
        // A leaf's partner is any other door within 7 units: only the double door may have one.
        foreach (var d in doors)
        {
            // Distance is measured between the objects' positions, and a door at exactly 7 units
            // is not near.
            var near = doors.Where(o => o != d && Vector3.Distance(o.Transform.Position, d.Transform.Position) < 7f).ToList();
            // Only this door's own name is tested, but nearness is mutual: a stray door beside a
            // library leaf fails on its own turn in the loop.
            Assert.True(near.Count == 0 || d.SceneObject.Name.StartsWith("Door_Library_", StringComparison.Ordinal), $"{d.SceneObject.Name} is near {string.Join(", ", near.Select(n => n.SceneObject.Name))}");
        }
    }

    [Fact]
    public void Street_lamps_switch_their_light_and_the_fountain_water_scrolls()
    {
        var lamp = _scene.FindObjectsOfType<StreetLamp>()[0];
        // Switching off first and then on proves both changes, whatever state the lamp loaded in.
        // No frame is stepped in between, so SetLit has to act on the light at once.
        lamp.SetLit(false);
        Assert.False(lamp.Light!.Enabled);
        lamp.SetLit(true);
        Assert.True(lamp.Light.Enabled);
        var fountain = _scene.FindObjectsOfType<Fountain>()[0];
        var before = fountain.Offset;
        _host.Frames(30);
        Assert.NotEqual(before, fountain.Offset);
    }
}
