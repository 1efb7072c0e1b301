/*
 * Plays part of the Town on a save file, disposes the play and the store, then opens the same file
 * with a new pair and checks what came back. The store is declared before the play in each block,
 * so the play is disposed first, while the file is still open. The tests cover task progress and
 * pay, the player's spot, view and carried box, and saved spots that must be refused. Static
 * instances such as TaskManager.Instance are read only while a play is alive.
 */
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>Quitting the Town and starting again on the same save file.</summary>
public sealed class RestartTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with its own empty
    /// folder and no save.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("larkspan-restart").FullName;
    private string StorePath => Path.Combine(_dir, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Keeps the order of TaskUIs and leaves out a row whose parent is hidden, since it asks for
    /// ActiveInHierarchy.
    /// </summary>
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
            // When the quit came 0.5 s after the pickup, the pay and the successor are still due,
            // so the whole chain of delays is waited out again.
            play.Wait(TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 0.5f);
            // The money bag's 200 and task 1's 50, each once.
            Assert.Equal(1000 + 200 + 50, play.Money);
            Assert.Equal(new[] { 2 }, ShownRows());
            var row = TaskManager.Instance!.TaskUIs.Single(r => r.ID == 2);
            Assert.Equal("Read the welcome note on the high-street bench", row.Description!.text);
            Assert.Same(play.Find("Note_Welcome"), TargetPointer.Instance!.PointedTarget);
            // The key must be gone once the pay is done, just as after a completion with no
            // restart.
            Assert.False(store.HasKey(TaskManager.PendingKey(1)));

            // And the restored task can be played on.
            TaskChainTests.PlayFrom(play, 2, 3);
            Assert.Equal(1, store.GetInt(TaskManager.DoneKey(3)));
        }
    }

    [Fact]
    public void A_restart_resumes_where_the_player_stood_and_looked_with_the_box_still_in_the_arms()
    {
        System.Numerics.Vector3 at;
        float yaw;
        using (var store = KeyValueStore.Open(StorePath))
        using (var play = new TownPlay(store))
        {
            play.Wait(1f);
            play.Goto("Box_Workshop_1", 1.3f);
            play.Tap(KeyCode.E);
            Assert.True(HeroPlayerScript.Instance!.isHoldingBox);
            // Walks on after the pickup, so the spot compared later is where the game was quit and
            // not where the box was taken.
            play.Actions.Look(40f, 0f);
            play.Hold(KeyCode.W, 1.5f);
            play.Hold(KeyCode.D, 0.5f);
            at = HeroPlayerScript.Instance.Transform.Position;
            yaw = CameraScript.Instance!.h;
        }

        using (var store = KeyValueStore.Open(StorePath))
        using (var play = new TownPlay(store))
        {
            play.Wait(0.2f);
            Assert.True(System.Numerics.Vector3.Distance(at, HeroPlayerScript.Instance.Transform.Position) < 0.05f,
                $"at {HeroPlayerScript.Instance.Transform.Position}, quit at {at}");
            // The last argument is a tolerance: the yaw may differ by up to 0.5.
            Assert.Equal(yaw, CameraScript.Instance.h, 0.5f);
            var box = play.Find("Box_Workshop_1").GetComponent<BoxScript>()!;
            Assert.True(box.isHolding);
            // And it is thrown as any box in the arms (once the start's debounce is over).
            play.Wait(ItemScript.Debounce);
            play.Tap(KeyCode.E);
            Assert.False(box.isHolding);
            Assert.False(HeroPlayerScript.Instance.isHoldingBox);
        }
    }

    [Theory]
    [InlineData("Town/World/Buildings/House_Blue", "inside a house")]
    [InlineData("", "not a spot")]
    public void A_saved_spot_that_cannot_be_stood_on_starts_at_the_spawn(string inside, string why)
    {
        System.Numerics.Vector3 spawn, c;
        using (var store = KeyValueStore.Open(StorePath))
        using (var play = new TownPlay(store))
        {
            spawn = HeroPlayerScript.Instance!.Transform.Position;
            c = inside == "" ? System.Numerics.Vector3.Zero : Larkspan.App.GameScriptActions.Centre(play.Find(inside));
        }
        // Written with no Town running, so this value is what the next start reads. The invariant
        // format keeps the decimal point: 12.5 stays "12.5" where some cultures would write
        // "12,5". The other case has five fields too, but its third is not a number.
        using (var store = KeyValueStore.Open(StorePath))
            store.SetString(PlayerSpot.KeyOf("Town"), inside == "" ? "1 2 three 4 5" : FormattableString.Invariant($"{c.X} 0.1 {c.Z} 0 0"));
        using (var store = KeyValueStore.Open(StorePath))
        using (var play = new TownPlay(store))
        {
            play.Wait(0.2f);
            // The spawn was read with no Wait before it and this position after 0.2 s, so a small
            // drift is allowed.
            Assert.True(System.Numerics.Vector3.Distance(spawn, HeroPlayerScript.Instance.Transform.Position) < 0.3f, why);
        }
    }
}
