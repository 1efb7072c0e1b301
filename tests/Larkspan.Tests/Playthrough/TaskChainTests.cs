using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>The Town's task chain played from a new save, the way a player (or a script) would.</summary>
public class TaskChainTests
{
    /// <summary>Completion, the pay two seconds later, then the successor three seconds after that.</summary>
    private const float ChainGap = TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 0.5f;

    /// <summary>What playing each task takes, and the money its own pickups add besides the task's coins.</summary>
    internal static readonly (int Id, int Gain, Action<TownPlay> Play)[] Steps =
    {
        (1, 200, p => { p.Goto("MoneyBag_Park", 1.2f); p.Tap(KeyCode.E); }),
        (2, 0, p => { Read(p, "Note_Welcome"); }),
        (3, 0, p =>
        {
            p.TakeTool("Button_Clean");
            Job(p, "Dirt_Window_Blue", 1.3f, 3f);
            Job(p, "Dirt_Window_Cafe", 1.3f, 3f);
        }),
        (4, 0, p => { p.Goto("Key_Drawer", 1.2f); p.Tap(KeyCode.E); }),
        (5, 0, p =>
        {
            p.Goto("Drawer_Library", 1.2f);
            p.Tap(KeyCode.E);
            p.Wait(DrawerScript.RevealDelay + 0.2f);
            p.Goto("Key_Martha", 1f);
            p.Tap(KeyCode.E);
        }),
        (6, 0, p => { p.Goto("Door_Martha", 1.5f); p.Tap(KeyCode.E); }),
        (7, 0, p => { Read(p, "Note_Martha"); }),
        (8, 0, p =>
        {
            p.Goto("Cabinet_Bakery", 1.3f);
            p.Tap(KeyCode.E);
            p.Wait(1.2f);
            p.Goto("Key_Shed", 1f);
            p.Tap(KeyCode.E);
        }),
        (9, 0, p => { p.Goto("Door_Shed", 1.5f); p.Tap(KeyCode.E); }),
        (10, 0, p => { Read(p, "Note_Shed"); }),
        (11, 0, p =>
        {
            foreach (var box in new[] { "Box_Workshop_1", "Box_Workshop_2", "Box_Workshop_3" })
            {
                p.Goto(box, 1.2f);
                p.Tap(KeyCode.E);
                p.Wait(ItemScript.Debounce);
                p.Goto("Bin_Yard", 1.5f);
                p.Tap(KeyCode.E);
                p.Wait(1f);
            }
        }),
        (12, 0, p =>
        {
            // The hammer goes back to the belt after each repair.
            p.TakeTool("Button_Build");
            Job(p, "Broken_Fence_Garden", 1.5f, 4f);
            p.TakeTool("Button_Build");
            Job(p, "Broken_Bench_Park", 1.5f, 4f);
        }),
        (13, 0, p =>
        {
            p.TakeTool("Button_Clean");
            Job(p, "Graffiti_TownHall", 1.3f, 3f);
            Job(p, "Graffiti_Workshop", 1.3f, 3f);
        }),
    };

    private static void Read(TownPlay p, string note)
    {
        p.Goto(note, 1.2f);
        p.Tap(KeyCode.E);
        p.Wait(1f);
        Assert.True(GameCanvas.Instance!.Panel_Note!.ActiveSelf, $"{note} opened no note panel");
        p.Tap(KeyCode.E);
        p.Wait(ItemScript.Debounce);
    }

    private static void Job(TownPlay p, string target, float distance, float seconds)
    {
        p.Goto(target, distance);
        var job = p.Find(target).GetComponent<ItemToMaintainScript>()!;
        // Held a little: a job must not finish on its first step.
        p.Hold(KeyCode.E, HeroPlayerScript.WorkStep * 2);
        Assert.False(job.isFinished, $"{target} finished at the first touch");
        p.Hold(KeyCode.E, seconds);
        Assert.True(job.IsDestroyed || job.isFinished, $"{target} was not finished after {seconds} s");
        p.Wait(ItemScript.Debounce);
    }

    /// <summary>Plays tasks <paramref name="from"/> to <paramref name="to"/>, checking each pays and chains.</summary>
    internal static void PlayFrom(TownPlay p, int from, int to)
    {
        foreach (var (id, gain, play) in Steps)
            if (id >= from && id <= to) PlayStep(p, id, gain, play);
    }

    private static void PlayStep(TownPlay p, int id, int gain, Action<TownPlay> play)
    {
        var task = TaskManager.Instance!.Tasks.Single(t => t.ID == id);
        Assert.True(p.Store.GetInt(TaskManager.AssignedKey(id)) == 1, $"task {id} was never assigned");
        Assert.Equal(0, p.Store.GetInt(TaskManager.DoneKey(id)));
        var before = p.Money;
        play(p);
        Assert.True(p.Store.GetInt(TaskManager.DoneKey(id)) == 1, $"task {id} ({task.Description}) was not completed");
        p.Wait(ChainGap);
        Assert.Equal(before + gain + task.CoinAmount, p.Money);
        Assert.True(p.Store.GetInt(TaskManager.AssignedKey(task.NextTaskIDToAssign)) == 1,
            $"task {task.NextTaskIDToAssign} was not assigned after task {id}");
        Assert.False(p.Store.HasKey(TaskManager.PendingKey(id)));
    }

    [Fact]
    public void The_first_thirteen_tasks_complete_in_order_pay_and_chain()
    {
        using var store = KeyValueStore.InMemory();
        using var play = new TownPlay(store);
        play.Wait(TaskManager.AssignDelay + 0.5f);
        var start = play.Money;
        PlayFrom(play, 1, 13);
        var coins = TaskManager.Instance!.Tasks.Where(t => t.ID <= 13).Sum(t => t.CoinAmount);
        Assert.Equal(start + 200 + coins, play.Money);
        // Only the next task's row is left on the panel.
        var rows = TaskManager.Instance.TaskUIs.Where(r => r.SceneObject.ActiveSelf).Select(r => r.ID).ToList();
        Assert.Equal(new[] { 14 }, rows);
    }

    [Fact]
    public void A_task_done_out_of_order_waits_for_the_earlier_ones()
    {
        using var store = KeyValueStore.InMemory();
        using var play = new TownPlay(store);
        play.Wait(TaskManager.AssignDelay + 0.5f);
        // The small key belongs to task 4; picking it first counts for nothing, and the money bag still does.
        play.Goto("Key_Drawer", 1.2f);
        play.Tap(KeyCode.E);
        Assert.Equal(0, store.GetInt(TaskManager.DoneKey(4)));
        play.Wait(ItemScript.Debounce);
        play.Goto("MoneyBag_Park", 1.2f);
        play.Tap(KeyCode.E);
        Assert.Equal(1, store.GetInt(TaskManager.DoneKey(1)));
    }
}
