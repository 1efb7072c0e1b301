/*
 * Checks on one save file that a task's item stays unusable until the task is assigned, then can
 * be taken and counts, and is not there after a restart. The first session covers the refusal and
 * the pickup; the second reopens the store once the first has closed it.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

public class TaskGateTests
{
    [Fact]
    public void A_task_item_cannot_be_used_up_before_its_task_and_is_gone_after_it_on_restart()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-gate");
        var file = Path.Combine(dir.FullName, KeyValueStore.FileName);
        using (var store = KeyValueStore.Open(file))
        using (var play = new TownPlay(store))
        {
            var key = play.Find("Key_Drawer").GetComponent<ItemScript>()!;
            play.Wait(1f);
            play.Goto("Key_Drawer", 1.2f);
            play.Wait(0.3f);
            Assert.Null(HeroPlayerScript.Instance.InteractableObject); // dormant: not even named
            play.Tap(KeyCode.E);
            play.Wait(0.5f);
            Assert.DoesNotContain(3, HeroPlayerScript.Instance.Keys_Grabbed);
            Assert.False(key.Enabled);

            // Hand the task out the way the chain would, then the key can be taken and counts.
            TaskManager.Instance.AssignTask(4);
            play.Wait(3.5f);
            // Marks tasks 1 to 3 done on the live task objects instead of playing them, because a
            // task does not complete while earlier ones are open.
            foreach (var t in TaskManager.Instance.Tasks)
                if (t.ID < 4) t.isDone = true;
            Assert.True(key.Enabled);
            play.Goto("Key_Drawer", 1.2f);
            play.Wait(0.3f);
            play.Tap(KeyCode.E);
            play.Wait(0.5f);
            Assert.Contains(3, HeroPlayerScript.Instance.Keys_Grabbed);
            Assert.Equal(1, store.GetInt("Task4"));
        }
        using (var store = KeyValueStore.Open(file))
        using (var play = new TownPlay(store))
        {
            play.Wait(0.2f);
            Assert.Null(play.Engine.Find("Key_Drawer"));
            // Finding another object shows the Town did load, so the missing key is not just an
            // empty scene.
            Assert.NotNull(play.Engine.Find("Note_Martha"));
        }
        dir.Delete(true);
    }
}
