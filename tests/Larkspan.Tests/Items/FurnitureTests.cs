/*
 * Checks drawers and cabinets and the object each may hold. While the furniture is shut the held
 * object's collider is off, and it comes on one second after opening, so tests assert just before
 * and just after that moment. Drawers can be locked, shut and reopened under a delay, while a
 * cabinet opens once. ItemFixture supplies the furniture and its clips.
 */
using Larkspan.Platform.Physics;
using static Larkspan.Tests.Items.ItemFixture;

namespace Larkspan.Tests.Items;

public class FurnitureTests
{
    [Fact]
    public void Locked_drawer_shows_the_prompt_until_its_key_then_unlocks_and_opens_in_one_try()
    {
        using var w = new GameWorld();
        var key = Held(w, "Shed Key");
        var drawer = Drawer(w, key, key: 6, locked: true);
        w.Seconds(1.1f);
        Assert.False(key.GetComponent<Collider>()!.Enabled);
        drawer.Interact();
        Assert.Equal(DrawerScript.LockedMessage, w.Canvas.Text_Info!.text);
        Assert.False(drawer.isOpened);

        w.Hero.Grab_Key(6);
        // More than a second after the refused try, so the next one is not dropped for coming too
        // soon.
        w.Seconds(1.1f);
        drawer.Interact();
        Assert.False(drawer.isLocked);
        Assert.True(drawer.isOpened);
        // Still short of the second at 0.95 s; the further 0.1 s crosses it and the key can be
        // reached.
        w.Seconds(0.95f);
        Assert.False(key.GetComponent<Collider>()!.Enabled);
        w.Seconds(0.1f);
        Assert.True(key.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void Drawer_shuts_at_once_but_reopening_waits_a_second_and_the_held_object_stays_reachable()
    {
        using var w = new GameWorld();
        var note = Held(w, "Letter");
        var drawer = Drawer(w, note);
        w.Seconds(1.1f);
        drawer.Interact();
        w.Step();
        drawer.Interact();
        Assert.False(drawer.isOpened);
        // Shutting was accepted one frame after opening, but reopening straight away is not, so
        // the drawer stays shut.
        drawer.Interact();
        Assert.False(drawer.isOpened);
        // The reveal started by opening runs on even though the drawer was shut a frame later.
        w.Seconds(1.1f);
        Assert.True(note.GetComponent<Collider>()!.Enabled); // shutting does not hide it again
        drawer.Interact();
        Assert.True(drawer.isOpened);
        w.Seconds(0.6f);
        Assert.Equal(0.4f, drawer.Transform.LocalPosition.Z, 2);
    }

    [Fact]
    public void Cabinet_opens_once_drops_its_own_sphere_and_reveals_what_it_holds_after_a_second()
    {
        using var w = new GameWorld();
        var key = Held(w, "House Key");
        var cabinet = Cabinet(w, key);
        w.Step();
        // Fetched from the cabinet itself, since the key inside has a sphere collider of its own.
        var sphere = cabinet.GetComponent<SphereCollider>()!;
        cabinet.Open();
        Assert.True(cabinet.isOpened);
        Assert.False(sphere.Enabled);
        var anim = cabinet.GetComponent<Platform.Animation.Animation>()!;
        w.Seconds(0.5f);
        Assert.False(key.GetComponent<Collider>()!.Enabled);
        w.Seconds(0.55f);
        Assert.True(key.GetComponent<Collider>()!.Enabled);
        // Now 1.55 s after opening, so the one-second clip has ended and a replay by the second
        // Open would show in isPlaying.
        w.Seconds(0.5f);
        Assert.False(anim.isPlaying);
        cabinet.Open(); // nothing: no clip again
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void Empty_drawer_and_cabinet_open_without_a_held_object()
    {
        using var w = new GameWorld();
        // Null means nothing is held, so the reveal after a second has no collider to switch on
        // and must pass quietly.
        var drawer = Drawer(w, null);
        var cabinet = Cabinet(w, null);
        w.Seconds(1.1f);
        drawer.Interact();
        cabinet.Open();
        w.Seconds(1.1f);
        Assert.True(drawer.isOpened);
        Assert.True(cabinet.isOpened);
    }
}
