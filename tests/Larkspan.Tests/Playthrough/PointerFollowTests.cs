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
        Assert.Equal(first, TargetPointer.Instance.PointedTarget?.Name);

        play.TakeTool(tool);
        play.Goto(first, stand);
        play.Hold(KeyCode.E, hold);
        play.Wait(0.5f);
        Assert.Equal(1, store.GetInt(TaskManager.AmountKey(task))); // one part left
        Assert.Equal(second, TargetPointer.Instance.PointedTarget?.Name);
    }
}
