using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

public class PointerFollowTests
{
    /// <summary>A two-part town job: once the marked part is done, the pointer leads to the other one.</summary>
    [Theory]
    [InlineData(3, "Button_Clean", "Dirt_Window_Blue", "Dirt_Window_Cafe", 1.3f, 9f)]
    [InlineData(12, "Button_Build", "Broken_Bench_Park", "Broken_Fence_Garden", 1.5f, 13f)]
    public void After_the_first_part_of_a_job_the_pointer_leads_to_the_second(int task, string tool, string first, string second, float stand, float hold)
    {
        using var store = KeyValueStore.InMemory();
        for (var id = 1; id < task; id++) store.SetInt(TaskManager.DoneKey(id), 1);
        store.SetInt(TaskManager.AssignedKey(task), 1);
        using var play = new TownPlay(store);
        play.Wait(0.5f);
        Assert.Equal(first, TargetPointer.Instance!.PointedTarget?.Name);

        play.TakeTool(tool);
        play.Goto(first, stand);
        play.Hold(KeyCode.E, hold);
        play.Wait(0.5f);
        Assert.Equal(1, store.GetInt(TaskManager.AmountKey(task))); // one part left
        Assert.Equal(second, TargetPointer.Instance.PointedTarget?.Name);
    }

    /// <summary>
    /// The drawer stands in the library behind its shut door: from the street the arrow and the map lead to the
    /// library's door (once it is open, to the step in front and in), from inside to the drawer; inside, a task
    /// out in the town leads out through the doorway.
    /// </summary>
    [Fact]
    public void A_target_behind_a_shut_door_leads_to_the_doorway_until_the_player_is_in()
    {
        using var store = KeyValueStore.InMemory();
        for (var id = 1; id < 5; id++) store.SetInt(TaskManager.DoneKey(id), 1);
        store.SetInt(TaskManager.AssignedKey(5), 1);
        using var play = new TownPlay(store);
        play.Wait(0.5f);
        var pointer = TargetPointer.Instance!;
        var drawer = play.Find("Items/Furniture/Chest_Library/Drawer_Library");
        Assert.Equal(drawer, pointer.PointedTarget);
        var library = play.Find("Town/World/Buildings/Library").GetComponent<Building>()!;
        Assert.False(library.Shape.Contains(HeroPlayerScript.Instance!.Transform.Position));
        Assert.Same(library, pointer.Doorway);
        Assert.True(Vector3.Distance(library.Shape.Doorway + Vector3.UnitY, pointer.LeadPosition) < 0.01f);

        // The door standing open: to the step in front of it, and from there straight in.
        var door = play.Find("Items/Doors/Frame_Library/Door_Library_Left").GetComponent<DoorScript>()!;
        door.isOpened = true;
        Assert.Equal(library.Shape.DoorStep, pointer.LeadPosition);
        Assert.False(library.Shape.Contains(library.Shape.DoorStep));
        Assert.True(library.Shape.Contains(library.Shape.WayIn(library.Shape.DoorStep)));
        door.isOpened = false;

        play.Goto(drawer.Path, 1.4f);
        Assert.True(library.Shape.Contains(HeroPlayerScript.Instance.Transform.Position));
        Assert.Null(pointer.Doorway);
        Assert.Equal(drawer.Transform.Position, pointer.LeadPosition);

        // Inside, a target out in the town leads out through the doorway first.
        pointer.PointedTarget = play.Find("Items/Doors/Frame_Martha/Door_Martha");
        Assert.Same(library, pointer.Doorway);
        Assert.Equal(library.Shape.WayOut(pointer.Transform.Position), pointer.LeadPosition);
    }

    /// <summary>
    /// The shed key is taken inside the bakery, and the shed lies behind it: the shed's door is the target from the
    /// frame the task is handed out (the map's marker is on it); the arrow leads out of the bakery once, and from
    /// then on to the shed, even while the walk toward it goes back in.
    /// </summary>
    [Fact]
    public void A_new_task_is_the_target_from_its_first_frame_and_the_arrow_leads_out_only_once()
    {
        using var store = KeyValueStore.InMemory();
        for (var id = 1; id < 8; id++) store.SetInt(TaskManager.DoneKey(id), 1);
        store.SetInt(TaskManager.AssignedKey(8), 1);
        using var play = new TownPlay(store);
        play.Wait(1.1f);
        play.Goto("Cabinet_Bakery", 1.3f);
        play.Tap(KeyCode.E);
        play.Wait(1f);
        play.Goto("Key_Shed", 1f);
        play.Tap(KeyCode.E);
        play.Host.StepUntil(() => store.GetInt(TaskManager.AssignedKey(9)) == 1, 600, "the shed task is handed out");

        var shed = play.Find("Door_Shed");
        var pointer = TargetPointer.Instance;
        Assert.Same(shed, pointer!.PointedTarget);
        var bakery = play.Find("Town/World/Buildings/Bakery").GetComponent<Building>()!;
        Assert.Same(bakery, pointer.Doorway);
        play.Goto("Door_Bakery", 1.5f);
        play.Tap(KeyCode.E);
        play.Wait(DoorScript.OpenDelay + 0.5f);
        var wasOut = false;
        for (var i = 0; i < 20; i++)
        {
            var from = HeroPlayerScript.Instance!.Transform.Position;
            var inside = bakery.Shape.Contains(from);
            wasOut |= !inside;
            Assert.Same(shed, pointer.PointedTarget);
            if (wasOut) Assert.Equal(shed.Transform.Position, pointer.LeadPosition);
            // Toward the arrow, as a player follows it: out of the door, then straight for the shed, back through the bakery.
            var lead = pointer.LeadPosition;
            play.Actions.Look(MathF.Atan2(lead.X - from.X, lead.Z - from.Z) * 180f / MathF.PI, 0f);
            play.Hold(KeyCode.W, 0.3f);
        }
        Assert.True(wasOut, "the player never got out of the bakery");
    }

    /// <summary>However the player turns, the arrow on the screen's border never sits on the minimap.</summary>
    [Fact]
    public void The_border_arrow_steps_round_the_minimap()
    {
        using var store = KeyValueStore.InMemory();
        using var play = new TownPlay(store);
        play.Wait(TaskManager.AssignDelay + 0.5f);
        var pointer = TargetPointer.Instance!;
        var map = MapMarkers.ViewRect(play.Find("MinimapCamera").GetComponent<Larkspan.Platform.Rendering.Camera>()!);
        var target = pointer.PointedTarget!.Transform.Position;
        var from = HeroPlayerScript.Instance!.Transform.Position;
        var toward = MathF.Atan2(target.X - from.X, target.Z - from.Z) * 180f / MathF.PI;
        var edges = 0;
        for (var turn = -80; turn <= 80; turn += 5)
            for (var pitch = 20; pitch <= 60; pitch += 10)
            {
                play.Actions.Look(toward - turn, pitch);
                play.Host.Step();
                var m = pointer.Mark;
                if (m.Placement != PointerPlacement.Edge) continue;
                edges++;
                var c = m.Centre;
                var onMap = c.X > map.X - m.HalfSize && c.X < map.X + map.Z + m.HalfSize && c.Y > map.Y - m.HalfSize && c.Y < map.Y + map.W + m.HalfSize;
                Assert.False(onMap, $"turned {turn}, pitched {pitch}: the arrow at {c} is on the minimap {map}");
            }
        Assert.True(edges > 20, $"only {edges} views put the arrow on the border");
    }
}
