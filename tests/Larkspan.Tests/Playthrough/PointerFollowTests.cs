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
}
