/*
 * Loads the game's real item templates and checks them in a running world, so a broken reference,
 * clip name or component in the content fails here. Place reads a template from the content
 * directory, instantiates a copy and positions it. One test goes over a list of templates and
 * checks only that they load and start; the other two play through the double door, the drawer and
 * the cabinet using the values stored in the templates. Those values can differ from
 * ItemFixture's, such as a 95 degree door swing where the fixture uses 90.
 */
using System.Numerics;
using Larkspan.Platform.Scenes.Data;

namespace Larkspan.Tests.Items;

/// <summary>The town's item templates load and behave with their own clips and references.</summary>
public class TemplateTests
{
    /// <summary>
    /// The position is set on the copy after instantiation, so it replaces the root position stored
    /// in the template. The world must still be stepped before behaviours have started.
    /// </summary>
    private static SceneObject Place(GameWorld w, string template, Vector3 position)
    {
        var source = new JsonSceneSource(App.GameApp.ContentDirectory, typeof(App.GameApp).Assembly);
        var o = w.Engine.Instantiate(source.LoadTemplate(template, w.Engine));
        o.Transform.Position = position;
        return o;
    }

    /// <summary>
    /// Each template copies into the scene with the component it exists for, its behaviours started; a hook that throws
    /// fails the step.
    /// </summary>
    [Theory]
    [InlineData("items/door_left", typeof(DoorScript))]
    [InlineData("items/door_right", typeof(DoorScript))]
    [InlineData("items/key", typeof(KeyScript))]
    [InlineData("items/note", typeof(NoteScript))]
    [InlineData("items/box", typeof(BoxScript))]
    [InlineData("items/trash_bag", typeof(BoxScript))]
    [InlineData("items/bin", typeof(BinScript))]
    [InlineData("items/shakable_prop", typeof(ShakableObject))]
    [InlineData("items/water", typeof(WaterScript))]
    [InlineData("tasks/task_row", typeof(TaskItemUI))]
    [InlineData("tasks/minimap", typeof(Minimap))]
    public void Template_copies_in_with_its_component_and_behaviours_started(string template, Type component)
    {
        using var w = new GameWorld();
        var copy = Place(w, template, new Vector3(2, 0, 4));
        w.Step();
        Assert.Same(w.Engine.ActiveScene, copy.Scene);
        Assert.True(copy.ActiveInHierarchy);
        // The expected component may sit on a child, so the whole hierarchy is searched.
        var all = Components(copy).ToList();
        Assert.Contains(all, component.IsInstanceOfType);
        // Disabled or inactive behaviours are excused, since they are not expected to start; an
        // active one that has not started after a step is a failure.
        Assert.All(all.OfType<Behaviour>(), b => Assert.True(!b.IsActiveAndEnabled || b.Started, $"{b} did not start"));
    }

    /// <summary>
    /// Walks depth first, giving an object's own components before those of its children.
    /// </summary>
    private static IEnumerable<Component> Components(SceneObject o)
    {
        foreach (var c in o.Components) yield return c;
        foreach (var child in o.Transform.Children)
            foreach (var c in Components(child.SceneObject)) yield return c;
    }

    /// <summary>
    /// Opening one leaf must carry its partner along, but only within the same pair. The shed door
    /// has the same key number and stands three units away, so matching by number alone would
    /// wrongly unlock it.
    /// </summary>
    [Fact]
    public void Double_door_template_opens_both_leaves_from_one_key_and_a_locked_single_door_nearby_stays_shut()
    {
        using var w = new GameWorld();
        var pair = Place(w, "items/double_door", new Vector3(0, 0, 5));
        var shed = Place(w, "items/door_left", new Vector3(3, 0, 5));
        var left = pair.Transform.Find("DoorLeft")!.SceneObject.GetComponent<DoorScript>()!;
        var right = pair.Transform.Find("DoorRight")!.SceneObject.GetComponent<DoorScript>()!;
        var shedDoor = shed.GetComponent<DoorScript>()!;
        left.isLocked = right.isLocked = shedDoor.isLocked = true;
        left.KeyID_ToOpen = right.KeyID_ToOpen = 2;
        shedDoor.KeyID_ToOpen = 2; // even the same number: it is not the pair's partner
        w.Seconds(1.1f);
        w.Hero.Grab_Key(2);
        // The right leaf is used, yet the swing is later measured on the left one, which proves
        // that the partner really moved.
        right.GetComponent<ItemScript>()!.Interact();
        w.Seconds(2f);
        Assert.True(left.isOpened && right.isOpened);
        Assert.True(shedDoor.isLocked);
        var swing = left.Transform.LocalEulerAngles.Y; // 95 degrees one way or the other
        // Angles may be reported from 0 to 360, so a swing of -95 reads as 265. Taking the smaller
        // of 265 and 360 - 265 gives 95 for either direction.
        Assert.Equal(95f, MathF.Min(swing, 360f - swing), 1f);
    }

    /// <summary>
    /// Items inside closed furniture must not be reachable, so their colliders start disabled and
    /// come on only after opening.
    /// </summary>
    [Fact]
    public void Drawer_and_cabinet_templates_hold_a_key_that_is_reachable_a_second_after_opening()
    {
        using var w = new GameWorld();
        var desk = Place(w, "items/desk_drawer", new Vector3(0, 0, 3));
        var cabinet = Place(w, "items/cabinet", new Vector3(3, 0, 3));
        // One frame lets the drawer and cabinet start and switch off the colliders of the items
        // they hold.
        w.Step();
        var drawer = desk.Transform.Find("Drawer")!.SceneObject.GetComponent<DrawerScript>()!;
        var inDrawer = drawer.itemInDrawer!;
        var inCabinet = cabinet.GetComponent<CabinetScript>()!.itemInCabinet!;
        Assert.False(inDrawer.GetComponent<Platform.Physics.Collider>()!.Enabled);
        Assert.False(inCabinet.GetComponent<Platform.Physics.Collider>()!.Enabled);
        w.Seconds(1.1f);
        drawer.Interact();
        cabinet.GetComponent<CabinetScript>()!.Open();
        w.Seconds(1.1f);
        Assert.True(inDrawer.GetComponent<Platform.Physics.Collider>()!.Enabled);
        Assert.True(inCabinet.GetComponent<Platform.Physics.Collider>()!.Enabled);
        // The template's drawer slides 0.35, not the 0.4 of the drawer built in ItemFixture.
        Assert.Equal(0.35f, drawer.Transform.LocalPosition.Z, 2);
    }
}
