/*
 * Attaches a component whose Update throws to objects of a running Town and checks the two ways
 * the engine can treat it. Under the policy a new TownPlay starts with, the exception comes out of
 * Wait wrapped in a HookException that carries the object's path and the hook. Under
 * LogAndContinue it becomes an error log line and the tasks go on.
 */
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>A component that throws in the real Town fails the test that plays it; the shipped game plays on.</summary>
public class PlantedFaultTests
{
    private sealed class Saboteur : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("planted fault");
    }

    [Theory]
    [InlineData("MoneyBag_Park")]
    [InlineData("Drawer_Library")]
    [InlineData("GameCanvas")]
    public void A_throwing_Update_anywhere_in_the_Town_fails_the_play_naming_the_object(string name)
    {
        using var store = KeyValueStore.InMemory();
        using var play = new TownPlay(store);
        var target = play.Find(name);
        target.AddComponent<Saboteur>();

        var ex = Assert.Throws<HookException>(() => play.Wait(1f));
        Assert.Equal(target.Path, ex.ObjectPath);
        Assert.Equal("Saboteur.Update", ex.Hook);
        Assert.Equal("planted fault", ex.InnerException!.Message);
    }

    [Fact]
    public void The_game_logs_the_fault_every_frame_and_still_hands_out_the_first_task()
    {
        using var store = KeyValueStore.InMemory();
        using var play = new TownPlay(store);
        // Must be set before the Wait below, or the first throwing frame would end the test.
        play.Engine.HookErrors = HookErrorPolicy.LogAndContinue;
        var errors = 0;
        play.Engine.Logged += (level, msg) => { if (level == LogLevel.Error && msg.Contains("Saboteur.Update")) errors++; };
        TaskManager.Instance!.SceneObject.AddComponent<Saboteur>();

        play.Wait(TaskManager.AssignDelay + 0.5f);
        // More than 100 errors shows the component is still updated after its first throw.
        Assert.True(errors > 100, $"{errors} errors logged");
        Assert.Equal(1, store.GetInt("TaskAssigned1", 0));
    }
}
