/*
 * Drives the task manager through assignment, progress, completion, reward and restart, mostly in
 * worlds built by TaskFixture. Tests advance simulated time with Seconds or Step, report work with
 * CheckTask or undo it with ReverseCheckTask, and then read the rows, the pointer, the money and
 * the store keys. Waits such as 2.9 then 0.2 seconds straddle a delay, so both too early and too
 * late fail. Restart tests dispose a world and build another on the same store file, where only
 * saved state carries over.
 */
using Larkspan.Platform.Storage;
using static Larkspan.Tests.Tasks.TaskFixture;

namespace Larkspan.Tests.Tasks;

public class TaskManagerTests
{
    /// <summary>
    /// Task 2 is listed first, so picking task 1 shows that the lowest ID decides, not the list
    /// order. With a total of 1 there is nothing to count and the badge stays hidden.
    /// </summary>
    [Fact]
    public void Fresh_start_assigns_the_lowest_task_three_seconds_in_and_points_at_its_marker()
    {
        using var w = TaskWorld(null, () => Task(2, "Read"), () => Task(1, "Grab", marker: "Marker"));
        w.Seconds(2.9f);
        Assert.Empty(w.Tasks.TaskUIs);
        Assert.False(w.Store.HasKey("TaskAssigned1"));
        w.Seconds(0.2f);
        var row = Assert.Single(w.Tasks.TaskUIs);
        Assert.Equal(1, row.ID);
        Assert.Equal("Task 1", row.Description!.text);
        Assert.False(row.Counter_Image!.SceneObject.ActiveSelf);
        Assert.Equal(1, w.Store.GetInt("TaskAssigned1"));
        Assert.True(TargetPointer.Instance!.Enabled);
        Assert.Equal("Marker", TargetPointer.Instance.PointedTarget!.Name);
    }

    /// <summary>
    /// Times count from CheckTask. At 1.9 seconds the money is still 1000 and the row visible; by
    /// 2.1 the 150 is paid and the row hidden. Task 2 has no row at 5.8 seconds and has one by 6.0,
    /// when the TaskPending1 key is gone too.
    /// </summary>
    [Fact]
    public void Completion_ticks_clears_the_pointer_pays_after_two_seconds_and_chains_three_seconds_after_that()
    {
        using var w = TaskWorld(null, () => Task(1, "Grab", coins: 150, next: 2, marker: "Marker"), () => Task(2, "Read"));
        w.Seconds(3.1f);
        var row = Row(w, 1)!;
        w.Tasks.CheckTask("Grab");
        Assert.Equal(1, w.Store.GetInt("Task1"));
        Assert.Same(w.Tasks.Sprite_Tick, row.Image!.sprite);
        Assert.Equal(TaskManager.DoneColor, row.Description!.color);
        Assert.Null(TargetPointer.Instance!.PointedTarget);

        w.Seconds(1.9f);
        Assert.Equal(1000, w.Manager.playerValues.Money);
        Assert.True(row.SceneObject.ActiveSelf);
        w.Seconds(0.2f);
        Assert.Equal(1150, w.Manager.playerValues.Money);
        Assert.Equal("+150", w.Canvas.Text_SpendGetNotification!.text);
        Assert.False(row.SceneObject.ActiveSelf);

        w.Seconds(3.7f);
        Assert.Null(Row(w, 2));
        w.Seconds(0.2f);
        Assert.NotNull(Row(w, 2));
        Assert.Equal(1, w.Store.GetInt("TaskAssigned2"));
        Assert.False(w.Store.HasKey("TaskPending1"));
    }

    [Fact]
    public void The_current_task_keeps_a_marker_until_done_moving_to_its_next_object_when_the_marked_one_is_used_up()
    {
        using var w = TaskWorld(null, () => Task(1, "Dirty Window", total: 3, marker: "Window_A"));
        // The scene object's name and the item's Name are set apart on purpose: the marker finds
        // its first object by the former, while progress is matched by the latter.
        ItemScript Put(string name, string itemName, float x, float z)
        {
            var item = w.Item(name, ItemType.ItemToMaintain, InteractionType.Clean);
            item.Name = itemName;
            item.Transform.Position = new System.Numerics.Vector3(x, 1, z);
            return item;
        }
        var a = Put("Window_A", "Dirty Window", 0, 5);
        var far = Put("Window_Far", "Broken Pane", 0, 40); // counts through a reporter, not its name
        far.SceneObject.AddComponent(new TaskReporter { objectiveName = "Dirty Window" });
        // Graffiti at x = 1 is closer than this window to anything standing at x = 0, so distance
        // alone would choose wrongly; its name has to rule it out.
        var near = Put("Window_Near", "Dirty Window", 3, 0);
        Put("Graffiti", "Graffiti", 1, 0);
        Put("Waiting_Window", "Dirty Window", 0, 1).Enabled = false; // a later task's, switched off until then
        w.Seconds(3.1f);
        var pointer = TargetPointer.Instance!;
        Assert.Same(a.SceneObject, pointer.PointedTarget);

        // Another task finishing clears the pointer; the current one takes it back.
        pointer.PointedTarget = null;
        w.Step();
        Assert.Same(a.SceneObject, pointer.PointedTarget);

        // The marked window is cleaned away: the nearest other window of the task, never a graffiti or a switched-off one.
        w.Tasks.CheckTask("Dirty Window");
        w.Engine.Destroy(a.SceneObject);
        w.Step(2);
        Assert.Same(near.SceneObject, pointer.PointedTarget);
        // With one step left, the only match is the far window, whose name is "Broken Pane"; it
        // qualifies through its reporter's objectiveName.
        w.Tasks.CheckTask("Dirty Window");
        w.Engine.Destroy(near.SceneObject);
        w.Step(2);
        Assert.Same(far.SceneObject, pointer.PointedTarget);

        // This third report finishes the task, so the pointer clears although the far window still
        // exists.
        w.Tasks.CheckTask("Dirty Window");
        w.Step();
        Assert.Null(pointer.PointedTarget);
        // Six seconds outlast the reward and follow-up delays, so nothing later in the completion
        // may bring the marker back.
        w.Seconds(6f);
        Assert.Null(pointer.PointedTarget);
    }

    /// <summary>
    /// The task's objective equals the key's Name, while its marker names the drawer. The pointer
    /// therefore stays on the drawer until isOpened is set and moves to the key on the next frame,
    /// without the drawer being destroyed.
    /// </summary>
    [Fact]
    public void An_opened_drawer_hands_the_marker_to_the_key_it_holds()
    {
        using var w = TaskWorld(null, () => Task(1, "Martha's Key", marker: "Drawer"));
        var drawer = w.Item("Drawer", ItemType.Drawer);
        var script = drawer.SceneObject.AddComponent<DrawerScript>();
        var key = w.Item("Key_Martha", ItemType.Key);
        key.Name = "Martha's Key";
        w.Seconds(3.1f);
        Assert.Same(drawer.SceneObject, TargetPointer.Instance!.PointedTarget);
        script.isOpened = true;
        w.Step();
        Assert.Same(key.SceneObject, TargetPointer.Instance.PointedTarget);
    }

    [Fact]
    public void No_town_task_wears_the_done_tick_before_it_is_done()
    {
        using var run = new Scenes.SceneRun("Town");
        var tick = TaskManager.Instance!.Sprite_Tick;
        Assert.NotNull(tick);
        // A missing icon fails as well as the tick, and the message names the task and what it
        // shows.
        Assert.All(TaskManager.Instance.Tasks, t => Assert.True(t.Icon != null && t.Icon != tick, $"{t} shows {t.Icon?.Name ?? "no icon"}"));
    }

    [Fact]
    public void Tasks_count_only_in_order_and_one_report_moves_every_matching_task()
    {
        using var w = TaskWorld(null, () => Task(1, "Grab"), () => Task(2, "Clean", total: 2), () => Task(3, "Clean", total: 2));
        // Tasks 2 and 3 are requested by hand because the start assigns only the lowest one; all
        // three must have rows before reports are sent.
        w.Tasks.AssignTask(2);
        w.Tasks.AssignTask(3);
        w.Seconds(3.1f);
        // Task 1 is still open, so neither the report nor its reversal may touch task 2, and not
        // even an amount key is written.
        w.Tasks.CheckTask("Clean");
        w.Tasks.ReverseCheckTask("Clean");
        Assert.Equal("2", Row(w, 2)!.Counter_Text!.text);
        Assert.False(w.Store.HasKey("Task_Amount2"));

        w.Tasks.CheckTask("Grab");
        w.Tasks.CheckTask("Clean");
        Assert.Equal("1", Row(w, 2)!.Counter_Text!.text);
        Assert.True(Row(w, 2)!.Counter_Image!.SceneObject.ActiveSelf);
        Assert.Equal("2", Row(w, 3)!.Counter_Text!.text); // 2 is not done yet, so 3 waits
        // One report does two things: task 2 goes from 1 to done, and task 3, seeing it done
        // within the same call, goes from 2 to 1.
        w.Tasks.CheckTask("Clean");
        Assert.Equal(1, w.Store.GetInt("Task2"));
        Assert.Equal(1, w.Store.GetInt("Task_Amount3"));
        w.Tasks.CheckTask("grab"); // names compare exactly
        Assert.Equal(1, w.Store.GetInt("Task1"));
    }

    [Fact]
    public void Step_back_is_capped_at_the_total_and_never_reopens_a_done_task()
    {
        using var w = TaskWorld(null, () => Task(1, "Decoration", total: 3), () => Task(2, "Poster"));
        w.Seconds(3.1f);
        // At the full amount a step back has nothing to undo: 3 stays 3, though the amount is
        // still stored.
        w.Tasks.ReverseCheckTask("Decoration");
        Assert.Equal(3, w.Store.GetInt("Task_Amount1"));
        Assert.Equal("3", Row(w, 1)!.Counter_Text!.text);
        // One step forward gives 2, the first step back gives 3, and the second is held at 3.
        w.Tasks.CheckTask("Decoration");
        w.Tasks.ReverseCheckTask("Decoration");
        w.Tasks.ReverseCheckTask("Decoration");
        Assert.Equal(3, w.Store.GetInt("Task_Amount1"));
        // The amount runs 3, 2, 1 and then done. The last step sets Task1 and leaves the stored
        // amount at 1, which the later step back must not raise.
        for (var i = 0; i < 3; i++) w.Tasks.CheckTask("Decoration");
        w.Tasks.ReverseCheckTask("Decoration");
        Assert.Equal(1, w.Store.GetInt("Task1"));
        Assert.Equal(1, w.Store.GetInt("Task_Amount1"));
    }

    /// <summary>
    /// Three worlds share one file and stand for three runs of the game. The stored amount goes
    /// from 3 to 2 in the first and from 2 to 1 in the second, and the third only reads it. The
    /// world is declared after the store, so it is disposed first, while the store is still open.
    /// </summary>
    [Fact]
    public void Restart_restores_rows_and_amounts_from_the_store_file()
    {
        var file = StoreFile("tasks-restore");
        using (var store = KeyValueStore.Open(file))
        using (var w = TaskWorld(store, () => Task(1, "Clean", total: 3), () => Task(2, "Read")))
        {
            w.Seconds(3.1f);
            Assert.Equal("3", Row(w, 1)!.Counter_Text!.text);
            w.Tasks.CheckTask("Clean");
        }
        using (var store = KeyValueStore.Open(file))
        using (var w = TaskWorld(store, () => Task(1, "Clean", total: 3), () => Task(2, "Read")))
        {
            var row = Assert.Single(w.Tasks.TaskUIs); // restored at once, no wait
            Assert.Equal("2", row.Counter_Text!.text);
            Assert.True(row.Counter_Image!.SceneObject.ActiveSelf);
            w.Seconds(3.1f);
            Assert.Single(w.Tasks.TaskUIs); // the start's request finds the row and adds none
            w.Tasks.CheckTask("Clean");
        }
        using (var store = KeyValueStore.Open(file))
        using (var w = TaskWorld(store, () => Task(1, "Clean", total: 3), () => Task(2, "Read")))
        {
            var row = Assert.Single(w.Tasks.TaskUIs);
            Assert.False(row.Counter_Image!.SceneObject.ActiveSelf); // one step left: no badge
        }
    }

    /// <summary>
    /// The delays place the quit on either side of the payment and of the successor's assignment.
    /// After 0.5 seconds the restart still has to pay the 100; after 2.5 it must not pay again. In
    /// every case the money ends at 1100, task 5 is assigned and the pending key is gone.
    /// </summary>
    [Theory]
    [InlineData(0.5f)] // quit before the coins
    [InlineData(2.5f)] // after the coins, before the successor was asked for
    [InlineData(4.5f)] // while the successor's assignment waits
    [InlineData(7f)] // after the successor was assigned
    public void Quitting_at_any_point_of_a_completion_pays_once_and_assigns_the_successor_after_a_restart(float quitAfter)
    {
        var file = StoreFile("tasks-pending");
        // The IDs jump from 1 to 5, so the successor must come from the next ID and not from
        // counting up.
        Func<TaskItem>[] tasks = { () => Task(1, "Grab", coins: 100, next: 5), () => Task(5, "Read") };
        using (var store = KeyValueStore.Open(file))
        using (var w = TaskWorld(store, tasks))
        {
            w.Seconds(3.1f);
            w.Tasks.CheckTask("Grab");
            w.Seconds(quitAfter);
        }
        using (var store = KeyValueStore.Open(file))
        using (var w = TaskWorld(store, tasks))
        {
            w.Seconds(5f);
            Assert.Equal(1100, w.Manager.playerValues.Money);
            Assert.Equal(1, w.Store.GetInt("TaskAssigned5"));
            Assert.NotNull(Row(w, 5));
            Assert.False(w.Store.HasKey("TaskPending1"));
        }
        using (var store = KeyValueStore.Open(file))
        {
            // Reading the file with no world running shows that the payment was saved and did not
            // exist only in memory.
            Assert.Equal(1100, store.GetInt("Money"));
        }
    }

    [Fact]
    public void Old_save_with_a_done_task_and_an_unassigned_successor_asks_for_the_successor_at_start()
    {
        var file = StoreFile("tasks-legacy");
        using (var store = KeyValueStore.Open(file))
        {
            // The save holds a finished and assigned task 1 but no TaskPending1 key, so the start
            // has to work out the missing successor from the done flag and the next ID.
            store.SetInt("Task1", 1);
            store.SetInt("TaskAssigned1", 1);
            store.Save();
        }
        using (var store = KeyValueStore.Open(file))
        using (var w = TaskWorld(store, () => Task(1, "Grab", coins: 100, next: 2), () => Task(2, "Read", next: 3), () => Task(3, "Sleep")))
        {
            w.Seconds(3.1f);
            Assert.NotNull(Row(w, 2));
            // The chain stops at task 2, which is not done, so task 3 must wait although it is
            // linked.
            Assert.Null(Row(w, 3));
            Assert.Equal(1000, w.Manager.playerValues.Money); // what the old save paid is not paid again
        }
    }

    [Fact]
    public void Done_lowest_task_assigns_nothing_and_unknown_numbers_end_quietly()
    {
        using var store = KeyValueStore.InMemory();
        // Task 1 is done and names no successor, so the start has nothing to assign; ID 42 matches
        // no task and must neither throw nor add a row.
        store.SetInt("Task1", 1);
        using var w = TaskWorld(store, () => Task(1, "Grab"));
        w.Tasks.AssignTask(42);
        w.Seconds(4f);
        Assert.Empty(w.Tasks.TaskUIs);
    }

    [Fact]
    public void Start_and_end_messages_reach_the_named_objects()
    {
        using var w = TaskWorld(null, () =>
        {
            var t = Task(1, "Grab");
            t.Starting_GameObject = "Gate";
            t.Starting_Event_Name = "Opened";
            t.End_GameObject = "Gate";
            t.End_Event_Name = "Closed";
            return t;
        });
        var gate = new MessageLog();
        w.Add("Gate").AddComponent(gate);
        // The start message arrives with the assignment, within 3.1 seconds, and the end message
        // within 2.1 seconds of completion; the list also checks their order.
        w.Seconds(3.1f);
        w.Tasks.CheckTask("Grab");
        w.Seconds(2.1f);
        Assert.Equal(new[] { "Opened", "Closed" }, gate.Heard);
    }

    [Fact]
    public void The_town_catalogue_loads_and_a_repeated_id_names_the_file()
    {
        // The catalogue names sprites, which only an engine set up by the game can read.
        using var engine = new Platform.Core.Engine();
        App.GameSetup.Configure(engine);
        var manager = new TaskManager();
        manager.LoadCatalog(App.GameApp.ContentDirectory, "catalogs/tasks.json");
        Assert.True(manager.Tasks.Count >= 12);
        Assert.Equal(manager.Tasks.Count, manager.Tasks.Select(t => t.ID).Distinct().Count());
        Assert.All(manager.Tasks, t => Assert.False(string.IsNullOrEmpty(t.Description)));

        var dir = Directory.CreateTempSubdirectory("larkspan-catalog").FullName;
        Directory.CreateDirectory(Path.Combine(dir, "catalogs"));
        // Both entries use ID 1, so loading must throw, and the message has to give the file and
        // the repeated ID for the entry to be found.
        File.WriteAllText(Path.Combine(dir, "catalogs", "bad.json"), """[{ "ID": 1 }, { "ID": 1 }]""");
        var ex = Assert.ThrowsAny<Exception>(() => new TaskManager().LoadCatalog(dir, "catalogs/bad.json"));
        Assert.Contains("bad.json", ex.Message);
        Assert.Contains("repeats ID 1", ex.Message);
    }

    /// <summary>
    /// Records messages in the order they arrive. The method names must match the event names set
    /// on the task, since the message is delivered by name.
    /// </summary>
    public sealed class MessageLog : Platform.Core.Behaviour
    {
        public readonly List<string> Heard = new();
        public void Opened() => Heard.Add("Opened");
        public void Closed() => Heard.Add("Closed");
    }
}
