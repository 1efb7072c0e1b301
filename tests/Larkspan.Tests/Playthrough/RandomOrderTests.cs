using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>
/// The Town's actions played in random orders, quitting and starting again at random points: whatever the order,
/// every task the Town can play finishes, and every coin is paid once.
/// </summary>
public sealed class RandomOrderTests : IDisposable
{
    private static readonly int Orders = int.TryParse(Environment.GetEnvironmentVariable("LARKSPAN_ORDERS"), out var n) ? n : 200;
    private const int Seed = 1409;

    /// <summary>One thing a player can do in the Town; done when its object is gone or stands open, or when
    /// <paramref name="Done"/> says so.</summary>
    private sealed record Act(string Object, int Gain, Action<TownPlay> Play, Func<TownPlay, bool>? Done = null);

    /// <summary>Coins the shop acts spent in the order being played (on this thread).</summary>
    [ThreadStatic] private static int _spent;

    private static readonly Act[] Acts =
    {
        new("MoneyBag_Park", 200, p => Take(p, "MoneyBag_Park")),
        new("MoneyBag_Cafe", 75, p => Take(p, "MoneyBag_Cafe")),
        new("Note_Welcome", 0, p => Read(p, "Note_Welcome")),
        new("Dirt_Window_Blue", 0, p => Job(p, "Button_Clean", "Dirt_Window_Blue", 1.3f, 3f)),
        new("Dirt_Window_Cafe", 0, p => Job(p, "Button_Clean", "Dirt_Window_Cafe", 1.3f, 3f)),
        new("Key_Drawer", 0, p => Take(p, "Key_Drawer")),
        new("Drawer_Library", 0, p => { Take(p, "Drawer_Library"); p.Wait(DrawerScript.RevealDelay); }),
        new("Key_Martha", 0, p => Take(p, "Key_Martha", 1f)),
        new("Door_Martha", 0, p => { Take(p, "Door_Martha", 1.5f); p.Wait(DoorScript.OpenDelay); }),
        new("Note_Martha", 0, p => Read(p, "Note_Martha")),
        new("Cabinet_Bakery", 0, p => { Take(p, "Cabinet_Bakery", 1.3f); p.Wait(1f); }),
        new("Key_Shed", 0, p => Take(p, "Key_Shed", 1f)),
        new("Door_Shed", 0, p => { Take(p, "Door_Shed", 1.5f); p.Wait(DoorScript.OpenDelay); }),
        new("Note_Shed", 0, p => Read(p, "Note_Shed")),
        new("Box_Workshop_1", 0, p => Bin(p, "Box_Workshop_1")),
        new("Box_Workshop_2", 0, p => Bin(p, "Box_Workshop_2")),
        new("Box_Workshop_3", 0, p => Bin(p, "Box_Workshop_3")),
        new("Broken_Fence_Garden", 0, p => Job(p, "Button_Build", "Broken_Fence_Garden", 1.5f, 4f)),
        new("Broken_Bench_Park", 0, p => Job(p, "Button_Build", "Broken_Bench_Park", 1.5f, 4f)),
        new("Graffiti_TownHall", 0, p => Job(p, "Button_Clean", "Graffiti_TownHall", 1.3f, 3f)),
        new("Graffiti_Workshop", 0, p => Job(p, "Button_Clean", "Graffiti_Workshop", 1.3f, 3f)),
        // Nell's greeting, one line a talk; the shop acts talk to her too, until she opens the shop.
        new("Seller_Nell", 0, Talk, p => p.Store.GetInt(SellerScript.MetKey) != 0),
        new("Decoration", 0, p => BuildPiece(p, "Potted Fern", 40f), p => Built(EquipmentType.Decoration)),
        new("Poster", 0, p => BuildPiece(p, "Harbour Print", 5f), p => Built(EquipmentType.Poster)),
        new("Bed_Martha", 0, Sleep, p => p.Store.GetInt(DayNightManager.DayKey) > 0),
    };

    /// <summary>Acts that count only while their task is assigned: played again, as a player follows the list.</summary>
    private static readonly Dictionary<int, Action<TownPlay>> Repeat = new()
    {
        [14] = Talk,
        [17] = Sleep,
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-orders").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The orders are independent, and every Town is its own engine with its own managers: they are shared out among
    /// a few threads side by side. Each order has its own seed, so a failure names an order that plays the same
    /// alone (set the order count to one past it and run this test).
    /// </summary>
    [Fact]
    public void Every_playable_task_finishes_whatever_the_order_and_the_restarts()
    {
        // The other tests of this assembly run beside it: leave them a core or two.
        var threads = Math.Clamp(Environment.ProcessorCount - 2, 1, 14);
        var failures = new System.Collections.Concurrent.ConcurrentBag<(int Order, string Message)>();
        // Each order plays wholly on the thread that takes it: its engine is that thread's current one.
        Parallel.For(0, Orders, new ParallelOptions { MaxDegreeOfParallelism = threads }, order =>
        {
            try { PlayOneOrder(new Random(Seed * 7919 + order), order, _dir); }
            catch (Exception ex) { failures.Add((order, ex.Message)); }
        });
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f.Order).Select(f => $"order {f.Order}: {f.Message}")));
    }

    private static void PlayOneOrder(Random random, int order, string dir)
    {
        var file = Path.Combine(dir, $"order{order}.db");
        var store = KeyValueStore.Open(file);
        var play = Start(store);
        var pending = Acts.ToList();
        var log = new List<string>();
        _spent = 0;
        try
        {
            var start = play.Money;
            for (var tries = 0; pending.Count > 0 && tries < Acts.Length * 8; tries++)
            {
                var act = pending[random.Next(pending.Count)];
                log.Add(act.Object);
                act.Play(play);
                play.Wait(ItemScript.Debounce);
                // A note the crosshair found on the way is read and put away, as a player would.
                if (GameCanvas.Instance!.Panel_Note!.ActiveSelf) play.Tap(KeyCode.E);
                if (act.Done?.Invoke(play) ?? IsDone(play, act.Object)) pending.Remove(act);
                if (random.NextDouble() < 0.2)
                {
                    // Quit anywhere: in the middle of a completion's pay, before a successor is assigned.
                    play.Wait((float)random.NextDouble() * 7f);
                    log.Add("restart");
                    Restart(ref play, ref store, file);
                }
            }
            Assert.True(pending.Count == 0, $"order {order}: never managed {string.Join(", ", pending.Select(a => a.Object))} after {string.Join(" > ", log)}; owned fern {store.GetInt("Potted Fern")}, print {store.GetInt("Harbour Print")}, met {store.GetInt(SellerScript.MetKey)}");

            var tasks = TaskManager.Instance!.Tasks.ToList();
            for (var s = 0; s < 200 && !tasks.All(t => store.GetInt(TaskManager.DoneKey(t.ID)) == 1); s++)
            {
                play.Wait(1f);
                foreach (var (id, again) in Repeat)
                    if (store.GetInt(TaskManager.AssignedKey(id)) != 0 && store.GetInt(TaskManager.DoneKey(id)) != 1)
                    {
                        log.Add($"again {id}");
                        again(play);
                    }
                if (random.NextDouble() < 0.05) { log.Add("restart"); Restart(ref play, ref store, file); }
            }
            var open = tasks.Where(t => store.GetInt(TaskManager.DoneKey(t.ID)) != 1).Select(t => t.ID).ToList();
            Assert.True(open.Count == 0, $"order {order}: tasks {string.Join(", ", open)} never finished after {string.Join(" > ", log)}");

            // Every task's coins and every bag's gain once: a restart never pays twice.
            play.Wait(TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 0.5f);
            var expected = start + Acts.Sum(a => a.Gain) + tasks.Sum(t => t.CoinAmount) - _spent;
            Assert.True(expected == play.Money, $"order {order}: money {play.Money}, expected {expected} after {string.Join(" > ", log)}");
        }
        finally
        {
            play.Dispose();
            store.Dispose();
        }
    }

    private static void Restart(ref TownPlay play, ref KeyValueStore store, string file)
    {
        play.Dispose();
        store.Dispose();
        store = KeyValueStore.Open(file);
        play = Start(store);
    }

    private static TownPlay Start(KeyValueStore store)
    {
        // Physics keeps its own fixed step; bigger frames only make the waits cheaper.
        // The townspeople take no part in the chain: sent home for good before the Town starts, with the walkable
        // ground they would need left unbaked, they cost these thousands of frames and restarts nothing.
        return new TownPlay(store, 1f / 30f, engine =>
        {
            engine.Find("Civilians")?.SetActive(false);
            engine.Find("Navigation")?.SetActive(false);
        });
    }

    private static bool IsDone(TownPlay p, string name)
    {
        var o = p.Engine.Find(name);
        if (o == null || o.IsDestroyed) return true;
        return o.GetComponent<DoorScript>()?.isOpened == true || o.GetComponent<DrawerScript>()?.isOpened == true
            || o.GetComponent<CabinetScript>()?.isOpened == true;
    }

    private static void Take(TownPlay p, string target, float distance = 1.2f)
    {
        if (p.Engine.Find(target) == null) return;
        p.Goto(target, distance);
        p.Tap(KeyCode.E);
    }

    private static void Read(TownPlay p, string note)
    {
        Take(p, note);
        p.Wait(0.5f);
        if (GameCanvas.Instance!.Panel_Note!.ActiveSelf) p.Tap(KeyCode.E);
        Assert.False(GameCanvas.Instance.Panel_Note!.ActiveSelf, $"{note}: the note panel stayed open ({AdvancedGameManager.Instance!.CurrentMode}, {GameCanvas.Instance.CurrentNote?.SceneObject.Path})");
    }

    private static void Bin(TownPlay p, string box)
    {
        Take(p, box);
        p.Wait(ItemScript.Debounce);
        if (!HeroPlayerScript.Instance!.isHoldingBox) return;
        p.Goto("Bin_Yard", 1.5f);
        p.Tap(KeyCode.E);
        p.Wait(1f);
    }

    /// <summary>Talks to Nell once; the shop she opens once the greeting is done is closed again.</summary>
    private static void Talk(TownPlay p)
    {
        p.Goto("Seller_Nell", 1.6f);
        p.Tap(KeyCode.E);
        p.Wait(ItemScript.Debounce);
        if (GameCanvas.Instance!.Panel_Inventory!.ActiveSelf) p.Tap(KeyCode.Escape);
    }

    /// <summary>Buys the piece from Nell unless one is owned, takes it out with the hammer and builds it in the shop.</summary>
    private static void BuildPiece(TownPlay p, string piece, float pitch)
    {
        const string tabs = "GameCanvas/Panel_Inventory/Window/List/Content/Tabs/";
        var tab = pitch < 20f ? tabs + "Tab_Posters" : tabs + "Tab_Decorations";
        if (p.Store.GetInt(piece) == 0)
        {
            p.Goto("Seller_Nell", 1.6f);
            p.Tap(KeyCode.E);
            p.Wait(ItemScript.Debounce);
            // Still greeting: that talk was a line of it.
            if (!GameCanvas.Instance!.Panel_Inventory!.ActiveSelf) return;
            p.Click(tab);
            var entry = InventoryManager.Instance!.Entry(piece)!;
            p.Click(entry.SceneObject);
            // By the price, not the wallet's change: a task may pay out while the click is under way.
            if (p.Store.GetInt(piece) > 0) _spent += entry.EquipmentDetail!.Price;
            p.Tap(KeyCode.Escape);
            if (p.Store.GetInt(piece) == 0) return;
        }
        p.Tap(KeyCode.Tab);
        p.Click(TownPlay.Tools + "Button_Build");
        p.Click(tab);
        p.Click(InventoryManager.Instance!.Entry(piece)!.SceneObject);
        p.Goto("Shop/BuildZone", 0.5f);
        p.Actions.Look(180f, pitch);
        p.Wait(ObjectPlacing.UpdateInterval * 3);
        p.Tap(KeyCode.Mouse0);
        if (InventoryManager.Instance.CreatedObject != null) p.Tap(KeyCode.Escape);
        // The hand puts the hammer away.
        p.Wait(1.6f);
    }

    private static bool Built(EquipmentType type) =>
        InventoryManager.Instance!.CurrentEquipmentList.Any(o => !o.IsDestroyed && o.GetComponent<PhysicalEquipmentDetails>()!.equipmentType == type);

    private static void Sleep(TownPlay p)
    {
        p.Goto("Bed_Martha", 1.2f);
        p.Tap(KeyCode.E);
        // The fade out, the night skipped, the fade in.
        p.Wait(4.6f);
    }

    private static void Job(TownPlay p, string tool, string target, float distance, float seconds)
    {
        if (p.Engine.Find(target) == null) return;
        p.TakeTool(tool);
        p.Goto(target, distance);
        p.Hold(KeyCode.E, seconds);
    }
}
