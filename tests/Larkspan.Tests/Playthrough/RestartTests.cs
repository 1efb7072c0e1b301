using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>Quitting the Town and starting again on the same save file.</summary>
public sealed class RestartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-restart").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static List<int> ShownRows() =>
        TaskManager.Instance!.TaskUIs.Where(r => r.SceneObject.ActiveInHierarchy).Select(r => r.ID).ToList();

    [Theory]
    // Quit once the successor is assigned, or between the completion and its pay.
    [InlineData(TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 0.5f)]
    [InlineData(0.5f)]
    public void Task_one_done_before_a_restart_stays_done_paid_once_and_task_two_comes_back(float secondsBeforeQuit)
    {
        using (var store = KeyValueStore.Open(StorePath))
        using (var play = new TownPlay(store))
        {
            play.Wait(TaskManager.AssignDelay + 0.5f);
            Assert.Equal(new[] { 1 }, ShownRows());
            play.Goto("MoneyBag_Park", 1.2f);
            play.Tap(KeyCode.E);
            play.Wait(secondsBeforeQuit);
        }

        using (var store = KeyValueStore.Open(StorePath))
        using (var play = new TownPlay(store))
        {
            Assert.Equal(1, store.GetInt(TaskManager.DoneKey(1)));
            play.Wait(TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 0.5f);
            // The money bag's 200 and task 1's 50, each once.
            Assert.Equal(1000 + 200 + 50, play.Money);
            Assert.Equal(new[] { 2 }, ShownRows());
            var row = TaskManager.Instance!.TaskUIs.Single(r => r.ID == 2);
            Assert.Equal("Read the welcome note on the high-street bench", row.Description!.text);
            Assert.Same(play.Find("Note_Welcome"), TargetPointer.Instance!.PointedTarget);
            Assert.False(store.HasKey(TaskManager.PendingKey(1)));

            // And the restored task can be played on.
            TaskChainTests.PlayFrom(play, 2, 3);
            Assert.Equal(1, store.GetInt(TaskManager.DoneKey(3)));
        }
    }
}
