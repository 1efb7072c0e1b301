/*
 * Checks that keys, bags, doors, drawers, cabinets and bins come back from the save as they were
 * left. Some tests play several runs on one file, some write the keys by hand and then load them,
 * and two use a small GameWorld for an undone action and a duplicate id. Run opens the store and
 * the Town and closes both before it returns, so calling it again amounts to quitting and
 * restarting.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Scenes.Data;
using Larkspan.Platform.Storage;
using Larkspan.Tests.Playthrough;

namespace Larkspan.Tests.Game;

/// <summary>The Town put back as the player left it, on the same save file across runs.</summary>
public sealed class WorldStateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-world").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Disposal goes in reverse order: the play ends first, while the store it writes to is still
    /// open.
    /// </summary>
    private void Run(Action<TownPlay> play)
    {
        using var store = KeyValueStore.Open(StorePath);
        using var p = new TownPlay(store);
        play(p);
    }

    [Fact]
    public void Keys_bags_drawers_and_doors_stay_as_they_were_left_across_restarts()
    {
        // Captured by the lambdas below to carry what one run saw over to the next.
        var money = 0;
        var openAngle = 0f;
        var drawerOut = 0f;
        Run(p =>
        {
            p.Wait(1.1f);
            // Counting starts after the opening wait, so saves made while the game starts are left
            // out.
            var saves = 0;
            p.Store.Saved += () => saves++;
            p.Goto("MoneyBag_Bakery", 1.2f);
            p.Tap(KeyCode.E);
            // The bag's record, the money it paid and the task step: one commit.
            Assert.Equal(1, saves);
            // Without this pause the tap at the key would fall within the debounce of the tap at
            // the bag.
            p.Wait(ItemScript.Debounce);
            p.Goto("Key_Drawer", 1.2f);
            p.Tap(KeyCode.E);
            money = p.Money;
        });

        Run(p =>
        {
            p.Wait(0.1f);
            Assert.Null(p.Engine.Find("MoneyBag_Bakery"));
            // The bag nobody took must still be there, which shows that records are kept per item.
            Assert.NotNull(p.Engine.Find("MoneyBag_Park"));
            Assert.Null(p.Engine.Find("Key_Drawer"));
            Assert.Equal(money, p.Money);
            // Key_Drawer carries id 3. The object is gone from the world, yet the player holds the
            // key, so the two facts are restored separately.
            Assert.Contains(3, HeroPlayerScript.Instance!.Keys_Grabbed);
            p.Wait(1f);
            p.Goto("Drawer_Library", 1.2f);
            p.Tap(KeyCode.E);
            Assert.True(p.Find("Drawer_Library").GetComponent<DrawerScript>()!.isOpened, "the held small key did not open the drawer");
            // Lets the drawer finish sliding, so that the position read next is its resting place.
            p.Wait(DrawerScript.RevealDelay + 0.2f);
            drawerOut = p.Find("Drawer_Library").Transform.LocalPosition.Z;
            p.Goto("Key_Martha", 1f);
            p.Tap(KeyCode.E);
            p.Wait(ItemScript.Debounce);
            p.Goto("Door_Martha", 1.5f);
            p.Tap(KeyCode.E);
            // Outlasts the delay and the swing, so that openAngle is the final angle and not one
            // on the way.
            p.Wait(DoorScript.OpenDelay + 1.5f);
            var door = p.Find("Door_Martha");
            Assert.True(door.GetComponent<DoorScript>()!.isOpened);
            openAngle = door.Transform.LocalEulerAngles.Y;
        });

        Run(p =>
        {
            p.Wait(0.1f);
            var door = p.Find("Door_Martha").GetComponent<DoorScript>()!;
            Assert.True(door.isOpened);
            Assert.False(door.isLocked);
            // Drawn open at the end of its swing, not taken away.
            Assert.Equal(openAngle, door.Transform.LocalEulerAngles.Y, 0.5f);
            // Guards the comparison above: if the door had never turned, both angles would be 0
            // and would agree for nothing. The drawer gets the same guard below.
            Assert.NotEqual(0f, openAngle, 10f);
            var drawer = p.Find("Drawer_Library").GetComponent<DrawerScript>()!;
            Assert.True(drawer.isOpened);
            Assert.Equal(drawerOut, drawer.Transform.LocalPosition.Z, 0.01f);
            Assert.NotEqual(0f, drawerOut, 0.1f);
            // Sorted first, because the order in which keys are restored does not matter here.
            Assert.Equal(new[] { 2, 3 }, HeroPlayerScript.Instance!.Keys_Grabbed.Order());
            // And it shuts as a door does, from the open pose.
            p.Wait(1f);
            p.Goto("Door_Martha", 1.5f);
            p.Tap(KeyCode.E);
            Assert.False(door.isOpened);
        });
    }

    [Theory]
    // A save from before the world was kept: its world is fresh, whatever keys it holds.
    [InlineData(0, false, false)]
    [InlineData(WorldState.Version, true, false)]
    // A later format is neither read nor overwritten.
    [InlineData(WorldState.Version + 1, false, true)]
    public void The_format_version_decides_whether_a_saved_world_is_read(int version, bool bagGone, bool versionKept)
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            // Version 0 stands for no version at all, so the key is left out instead of being
            // stored as 0.
            if (version != 0) store.SetInt(WorldState.VersionKey, version);
            store.SetInt("World/Town/MoneyBag_Park", WorldState.Gone);
            store.Save();
        }
        Run(p =>
        {
            p.Wait(0.1f);
            Assert.Equal(!bagGone, p.Engine.Find("MoneyBag_Park") != null);
            // An unversioned save is stamped with the current version at start, while a later
            // version must keep its own number.
            Assert.Equal(versionKept ? version : WorldState.Version, p.Store.GetInt(WorldState.VersionKey));
            p.Wait(1f);
            p.Goto("MoneyBag_Alley", 1.2f);
            p.Tap(KeyCode.E);
            // Under a later version even a bag taken now leaves no record, so the key still reads
            // as its default of 0.
            Assert.Equal(versionKept ? 0 : WorldState.Gone, p.Store.GetInt("World/Town/MoneyBag_Alley"));
        });
    }

    [Fact]
    public void A_save_written_in_the_format_puts_each_kind_of_item_back()
    {
        // Literal keys and numbers, as saves in the field hold them: what an item makes of its number may not drift.
        using (var store = KeyValueStore.Open(StorePath))
        {
            store.SetInt("WorldVersion", 1);
            // For doors, drawers and cabinets, 2 loads as unlocked but shut and 3 as unlocked and
            // open.
            store.SetInt("World/Town/Door_Shed", 2);
            store.SetInt("World/Town/Door_Martha", 3);
            store.SetInt("World/Town/Drawer_Library", 2);
            store.SetInt("World/Town/Cabinet_Bakery", 3);
            // Three taken in; the first box stage and the first bag stage show.
            store.SetInt("World/Town/Bin_Yard", 3 * 16 + 0b0101);
            // Two records for one key: this takes the object out of the world, and the next puts
            // id 1 in the player's hands.
            store.SetInt("World/Town/Key_Shed", 1);
            store.SetInt("WorldKeys/Town/1", 1);
            store.Save();
        }
        Run(p =>
        {
            p.Wait(0.1f);
            var shed = p.Find("Door_Shed").GetComponent<DoorScript>()!;
            Assert.False(shed.isLocked);
            Assert.False(shed.isOpened);
            var martha = p.Find("Door_Martha").GetComponent<DoorScript>()!;
            Assert.False(martha.isLocked);
            Assert.True(martha.isOpened);
            var drawer = p.Find("Drawer_Library").GetComponent<DrawerScript>()!;
            Assert.False(drawer.isLocked);
            Assert.False(drawer.isOpened);
            Assert.True(p.Find("Cabinet_Bakery").GetComponent<CabinetScript>()!.isOpened);
            var bin = p.Find("Bin_Yard");
            Assert.Equal(3, bin.GetComponent<BinScript>()!.received);
            // Listed from the lowest bit up. The stored number is 3 * 16 + 5 = 53: the part above
            // the low four bits gives 3 received, and 0101 has bits 0 and 2 set, so the first box
            // and the first bag show.
            var shown = new[] { "Stage_Box_1", "Stage_Box_2", "Stage_Bag_1", "Stage_Bag_2" }
                .Select(n => bin.Transform.Find(n)!.SceneObject.ActiveSelf);
            Assert.Equal(new[] { true, false, true, false }, shown);
            Assert.Null(p.Engine.Find("Key_Shed"));
            Assert.Contains(1, HeroPlayerScript.Instance!.Keys_Grabbed);
            // What the bin took in counts for its reporter's objective, never for the bin's own name.
            var world = WorldState.Of(p.Engine)!;
            Assert.Equal(3, world.DoneCount("Workshop Box"));
            Assert.Equal(0, world.DoneCount("Yard Bin"));
        });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_key_taken_in_an_undone_action_lies_there_again_and_is_held_only_if_the_save_says_so(bool heldBefore)
    {
        using var w = new GameWorld(extra: g =>
        {
            g.Item("Key", ItemType.Key).SceneObject.AddComponent(new KeyScript { KeyID = 7 });
            g.Add("WorldState").AddComponent<WorldState>();
        });
        var world = WorldState.Of(w.Engine)!;
        // The key goes into both the saved record and the player's hands, so that the two agree
        // before the action begins.
        if (heldBefore)
        {
            world.RecordKey(7);
            w.Hero.Grab_Key(7);
        }
        // Lets the debounce run out, so that the interaction is accepted.
        w.Seconds(1f);
        var key = w.Engine.Find("Key")!.GetComponent<ItemScript>()!;
        // Never completed: everything the take did is undone.
        using (WorldState.BeginAction(key)) key.Interact();
        // Runs a frame so that any destruction still pending from the take would show in the
        // checks below.
        w.Step();
        Assert.False(key.SceneObject.IsDestroyed);
        Assert.True(key.SceneObject.ActiveSelf);
        Assert.Equal(0, world.StateOf("Key"));
        // The undo has to restore the earlier state, not just drop the key: with heldBefore true,
        // simply removing id 7 would lose a key the player already had.
        Assert.Equal(heldBefore, world.HoldsKey(7));
        Assert.Equal(heldBefore, w.Hero.Keys_Grabbed.Contains(7));
        Assert.Equal(heldBefore, key.GetComponent<KeyScript>()!.isGrabbed);
    }

    [Fact]
    public void An_id_the_content_no_longer_has_is_ignored_with_a_warning()
    {
        using (var store = KeyValueStore.Open(StorePath))
        {
            store.SetInt(WorldState.VersionKey, WorldState.Version);
            store.SetInt("World/Town/Lantern_Removed", WorldState.Gone);
            // A known id beside the unknown one shows that the stale entry does not stop the rest
            // from being restored.
            store.SetInt("World/Town/Flower_Chapel", WorldState.Gone);
            store.Save();
        }
        var warnings = new List<string>();
        // The sink is static and shared by all engines, so it is cleared in the finally block even
        // if the run fails.
        Log.Sink = (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        try
        {
            Run(p =>
            {
                p.Wait(0.1f);
                Assert.Null(p.Engine.Find("Flower_Chapel"));
            });
        }
        finally { Log.Sink = null; }
        Assert.Contains(warnings, w => w.Contains("'Lantern_Removed'"));
    }

    [Fact]
    public void Two_remembered_items_with_one_id_stop_the_load_naming_both()
    {
        var ex = Assert.Throws<SceneDataException>(() => new GameWorld(extra: w =>
        {
            // The two keys have different paths, Desk/Key and Shelf/Key, but the world id is the
            // bare name, so they clash.
            w.Item("Key", ItemType.Key).Transform.SetParent(w.Add("Desk").Transform, false);
            w.Item("Key", ItemType.Key).Transform.SetParent(w.Add("Shelf").Transform, false);
            // Items that are not remembered may share a name.
            w.Item("Kit", ItemType.MedKit);
            w.Item("Kit", ItemType.MedKit);
            w.Add("WorldState").AddComponent<WorldState>();
        }));
        Assert.Contains("world id 'Key' is used by 'Desk/Key'", ex.Message);
        // The exception points at the second item found, while its message names the first, so
        // both can be traced.
        Assert.Equal("Shelf/Key", ex.ObjectPath);
        // The failed load must not leave a WorldState behind in an engine that is still current.
        Assert.Null(Engine.Current is { } engine ? WorldState.Of(engine) : null);
    }
}
