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

    /// <summary>Tasks this test does not play yet; each names why. The shop's are played by its own tests.</summary>
    private static readonly Dictionary<int, string> NotYetPlayable = new()
    {
        [14] = "talking to Nell, played in the shop tests",
        [15] = "buying and placing a decoration, played in the shop tests",
        [16] = "buying and hanging a poster, played in the shop tests",
        [17] = "a bed to sleep in",
    };

    /// <summary>One thing a player can do in the Town; done when its object is gone or stands open.</summary>
    private sealed record Act(string Object, int Gain, Action<TownPlay> Play);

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
    };

    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-orders").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_playable_task_finishes_whatever_the_order_and_the_restarts()
    {
        var random = new Random(Seed);
        for (var order = 0; order < Orders; order++)
            PlayOneOrder(random, order);
    }

    private void PlayOneOrder(Random random, int order)
    {
        var file = Path.Combine(_dir, $"order{order}.db");
        var store = KeyValueStore.Open(file);
        var play = Start(store);
        var pending = Acts.ToList();
        var log = new List<string>();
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
                if (GameCanvas.Instance.Panel_Note!.ActiveSelf) play.Tap(KeyCode.E);
                if (IsDone(play, act.Object)) pending.Remove(act);
                if (random.NextDouble() < 0.2)
                {
                    // Quit anywhere: in the middle of a completion's pay, before a successor is assigned.
                    play.Wait((float)random.NextDouble() * 7f);
                    log.Add("restart");
                    Restart(ref play, ref store, file);
                }
            }
            Assert.True(pending.Count == 0, $"order {order}: never managed {string.Join(", ", pending.Select(a => a.Object))}");

            var tasks = TaskManager.Instance.Tasks.Where(t => !NotYetPlayable.ContainsKey(t.ID)).ToList();
            for (var s = 0; s < 200 && !tasks.All(t => store.GetInt(TaskManager.DoneKey(t.ID)) == 1); s++)
            {
                play.Wait(1f);
                if (random.NextDouble() < 0.05) { log.Add("restart"); Restart(ref play, ref store, file); }
            }
            var open = tasks.Where(t => store.GetInt(TaskManager.DoneKey(t.ID)) != 1).Select(t => t.ID).ToList();
            Assert.True(open.Count == 0, $"order {order}: tasks {string.Join(", ", open)} never finished after {string.Join(" > ", log)}");

            // Every task's coins and every bag's gain once: a restart never pays twice.
            play.Wait(TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 0.5f);
            var expected = start + Acts.Sum(a => a.Gain) + tasks.Sum(t => t.CoinAmount);
            Assert.True(expected == play.Money, $"order {order}: money {play.Money}, expected {expected} after {string.Join(" > ", log)}");
            foreach (var (id, why) in NotYetPlayable)
                Assert.True(TaskManager.Instance.Tasks.Any(t => t.ID == id), $"task {id} ({why}) left the catalogue: drop it from the list");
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
        var play = new TownPlay(store, 1f / 30f);
        // The townspeople take no part in the chain; sent home for good, they cost these thousands of frames nothing.
        play.Engine.Find("Civilians")?.SetActive(false);
        return play;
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
        if (GameCanvas.Instance.Panel_Note!.ActiveSelf) p.Tap(KeyCode.E);
        Assert.False(GameCanvas.Instance.Panel_Note!.ActiveSelf, $"{note}: the note panel stayed open ({AdvancedGameManager.Instance.CurrentMode}, {GameCanvas.Instance.CurrentNote?.SceneObject.Path})");
    }

    private static void Bin(TownPlay p, string box)
    {
        Take(p, box);
        p.Wait(ItemScript.Debounce);
        if (!HeroPlayerScript.Instance.isHoldingBox) return;
        p.Goto("Bin_Yard", 1.5f);
        p.Tap(KeyCode.E);
        p.Wait(1f);
    }

    private static void Job(TownPlay p, string tool, string target, float distance, float seconds)
    {
        if (p.Engine.Find(target) == null) return;
        p.TakeTool(tool);
        p.Goto(target, distance);
        p.Hold(KeyCode.E, seconds);
    }
}
