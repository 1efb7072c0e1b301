/*
 * Checks locking, opening, closing and the pairing of double doors. Doors come from ItemFixture
 * with a one-second swing clip, and most tests first wait 1.1 s because a door ignores tries
 * during the first second of the game. TryToOpen toggles a door and its partner, subject to key
 * and delay, while UnlockAndOpen only opens. FindPartner decides which two leaves move together,
 * and both leaves must agree on it.
 */
using System.Numerics;
using static Larkspan.Tests.Items.ItemFixture;

namespace Larkspan.Tests.Items;

public class DoorTests
{
    [Fact]
    public void Locked_door_refuses_with_the_hud_message_then_opens_half_a_second_after_the_key_try()
    {
        using var w = new GameWorld();
        var door = Door(w, "Shed Door", new Vector3(0, 0, 3), key: 4, locked: true);
        w.Seconds(1.1f);
        door.TryToOpen();
        Assert.True(door.isLocked);
        Assert.True(w.Canvas.Panel_WarningPanel!.ActiveSelf);
        Assert.Equal(DoorScript.LockedMessage, WarningText(w));

        w.Hero.Grab_Key(4);
        // The key is already in hand, but only half a second has passed since the refusal, so this
        // try is ignored. The later wait brings it to 1.1 s.
        w.Seconds(0.5f);
        door.TryToOpen(); // inside the second the refused try started
        Assert.True(door.isLocked);
        w.Seconds(0.6f);
        door.TryToOpen();
        // The lock gives way within the call, whereas isOpened follows half a second later; the
        // 0.55 s wait steps just past that.
        Assert.False(door.isLocked);
        Assert.False(door.isOpened);
        w.Seconds(0.55f);
        Assert.True(door.isOpened);
        w.Seconds(1f);
        // Angles read back in the range 0 to 360, so a swing to -90 appears as 270.
        Assert.Equal(270f, door.Transform.LocalEulerAngles.Y, 1f); // swung the full -90
    }

    [Fact]
    public void Tries_in_the_first_second_of_the_game_are_ignored()
    {
        using var w = new GameWorld();
        var door = Door(w, "Gate", new Vector3(0, 0, 3));
        w.Seconds(0.5f);
        door.TryToOpen();
        Assert.False(door.isOpened);
        w.Seconds(0.6f);
        door.TryToOpen();
        // An unlocked door opens within the call, without the half-second wait that follows
        // unlocking.
        Assert.True(door.isOpened);
    }

    [Fact]
    public void Trying_an_open_door_swings_it_shut_along_the_reversed_clip()
    {
        using var w = new GameWorld();
        var door = Door(w, "Gate", new Vector3(0, 0, 3), left: true);
        w.Seconds(1.1f);
        door.TryToOpen();
        w.Seconds(1.1f);
        Assert.Equal(90f, door.Transform.LocalEulerAngles.Y, 1f);
        door.TryToOpen();
        Assert.False(door.isOpened);
        var state = door.GetComponent<Platform.Animation.Animation>()![DoorScript.LeftClip];
        // Closing plays the opening clip backwards, so a door needs just one clip. Half a second
        // in, the leaf is about midway, hence the loose 30 to 60 degrees.
        Assert.Equal(-1f, state.speed);
        w.Seconds(0.5f);
        Assert.InRange(door.Transform.LocalEulerAngles.Y, 30f, 60f);
        w.Seconds(0.6f);
        Assert.Equal(0f, door.Transform.LocalEulerAngles.Y, 1f);
    }

    [Fact]
    public void Key_on_one_leaf_unlocks_the_pair_and_both_open_once()
    {
        using var w = new GameWorld();
        var left = Door(w, "Hall Door L", new Vector3(-1, 0, 3), key: 2, locked: true, left: true);
        var right = Door(w, "Hall Door R", new Vector3(1, 0, 3), key: 2, locked: true);
        w.Seconds(1.1f);
        // The leaves stand two units apart and share key 2, which is enough to pair them without
        // naming a partner.
        Assert.Same(right, left.FindPartner());
        w.Hero.Grab_Key(2);
        left.TryToOpen();
        Assert.False(right.isLocked);
        w.Seconds(0.55f);
        Assert.True(left.isOpened);
        Assert.True(right.isOpened);
        w.Seconds(1.5f); // no leaf toggles back
        Assert.True(left.isOpened);
        Assert.True(right.isOpened);

        w.Seconds(0.1f);
        right.TryToOpen(); // an unlocked pair also closes together
        Assert.False(left.isOpened);
        Assert.False(right.isOpened);
    }

    [Fact]
    public void A_nearby_door_with_another_key_is_no_partner_and_stays_locked()
    {
        using var w = new GameWorld();
        var shop = Door(w, "Shop Door", new Vector3(0, 0, 3), key: 1, locked: true);
        // As close as the leaves of a real pair, but with key 8 instead of 1, so only the key
        // number keeps them apart.
        var office = Door(w, "Office Door", new Vector3(2, 0, 3), key: 8, locked: true);
        w.Seconds(1.1f);
        Assert.Null(shop.FindPartner());
        w.Hero.Grab_Key(1);
        shop.TryToOpen();
        w.Seconds(0.6f);
        Assert.True(shop.isOpened);
        Assert.True(office.isLocked);
        Assert.False(office.isOpened);
    }

    [Fact]
    public void Partner_must_find_this_leaf_back_and_a_named_partner_wins()
    {
        using var w = new GameWorld();
        // All three share key 3 and stand six units apart, so key and distance alone would not
        // settle who belongs to whom.
        var a = Door(w, "A", new Vector3(0, 0, 0), key: 3);
        var b = Door(w, "B", new Vector3(6, 0, 0), key: 3);
        var c = Door(w, "C", new Vector3(12, 0, 0), key: 3);
        w.Seconds(1.1f);
        b.partnerDoor = c; // a finds b, but b belongs to c
        Assert.Null(a.FindPartner());
        Assert.Same(c, b.FindPartner());
        Assert.Same(b, c.FindPartner()); // c's search finds b, which names c

        var far = Door(w, "Far", new Vector3(40, 0, 0), key: 3);
        a.partnerDoor = far; // however far away, and both ways
        w.Step();
        Assert.Same(far, a.FindPartner());
        // The far door names nobody; it finds a because a names it.
        Assert.Same(a, far.FindPartner());
        a.TryToOpen();
        Assert.True(a.isOpened);
        Assert.True(far.isOpened);
    }

    [Fact]
    public void UnlockAndOpen_only_opens_and_leaves_an_open_pair_open()
    {
        using var w = new GameWorld();
        var left = Door(w, "Hall Door L", new Vector3(-1, 0, 3), key: 2, locked: true, left: true);
        var right = Door(w, "Hall Door R", new Vector3(1, 0, 3), key: 2, locked: true);
        w.Seconds(1.1f);
        // No key has been grabbed, yet both locked leaves open: this call does not ask for one.
        left.UnlockAndOpen();
        w.Seconds(0.6f);
        Assert.True(left.isOpened);
        Assert.True(right.isOpened);
        w.Seconds(1f);
        left.UnlockAndOpen(); // a second "open" message must not shut them
        w.Seconds(0.6f);
        Assert.True(left.isOpened);
        Assert.True(right.isOpened);
    }
}
