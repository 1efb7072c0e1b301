using System.Text.Json;
using Larkspan.Platform.Input;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>The Town left to itself, and walked through without a key pressed: nothing the player did not do happens.</summary>
public sealed class IdleDayTests : IDisposable
{
    private readonly string _trace = Path.Combine(Directory.CreateTempSubdirectory("larkspan-idle").FullName, "trace.jsonl");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_trace)!, recursive: true);

    // What a player's progress is made of: the tasks, the wallet, the world they changed.
    private static SortedDictionary<string, string> Progress(KeyValueStore store)
    {
        var keys = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in store.Entries())
        {
            var key = e.Key;
            if (key.StartsWith("Task", StringComparison.Ordinal) || key.StartsWith("World/", StringComparison.Ordinal)
                || key.StartsWith("WorldKeys/", StringComparison.Ordinal) || key is "Money" or "Experience")
                keys[key] = e.Value.ToString() ?? "";
        }
        return keys;
    }

    private const int RepairTask = 12;

    [Fact]
    public void A_day_idle_and_a_day_walking_past_everything_move_no_task_pay_nothing_and_say_nothing()
    {
        using var store = KeyValueStore.InMemory();
        // At the repairs (the fence and the bench): a job whose pieces stand in the civilians' way.
        for (var id = 1; id < RepairTask; id++) store.SetInt(TaskManager.DoneKey(id), 1);
        SortedDictionary<string, string> before;
        var names = new HashSet<string> { "" };
        using (var play = new TownPlay(store, frameDelta: 1f / 30f, clockSpeed: 4f, trace: _trace))
        {
            play.Wait(TaskManager.AssignDelay + 0.5f);
            before = Progress(store);
            Assert.Equal("1", before[TaskManager.AssignedKey(RepairTask)]);
            var items = play.Engine.ActiveScene!.FindObjectsOfType<ItemScript>();
            foreach (var item in items) names.Add(item.Name);

            // The rest of day one and all of day two: the player stands at the spawn while the civilians walk.
            var day = store.GetInt(DayNightManager.DayKey, 0);
            play.Host.StepUntil(() => store.GetInt(DayNightManager.DayKey, 0) > day + 1, 20_000, "a day passes");
            Assert.Equal(before, Progress(store));

            // Day three: the player walks into and past every item in the Town, pressing nothing.
            day = store.GetInt(DayNightManager.DayKey, 0);
            var keys = new[] { KeyCode.W, KeyCode.A, KeyCode.D };
            for (var i = 0; store.GetInt(DayNightManager.DayKey, 0) == day; i++)
            {
                Assert.True(i < 400, "the second day never ended");
                var item = items[i % items.Count];
                if (item.IsDestroyed || !item.SceneObject.ActiveInHierarchy || item.itemType == ItemType.Bed) continue;
                play.Actions.Goto(item.SceneObject, 2.5f);
                play.Hold(KeyCode.W, 1.2f);
                play.Hold(keys[i % keys.Length], 0.4f);
            }
        }

        Assert.Equal(before, Progress(store));
        foreach (var line in File.ReadLines(_trace))
        {
            using var e = JsonDocument.Parse(line);
            var kind = e.RootElement.GetProperty("event").GetString();
            Assert.False(kind is "warning" or "notification" or "interaction", line);
            // The prompt line only ever names what the crosshair is on.
            if (kind == "prompt") Assert.Contains(e.RootElement.GetProperty("text").GetString()!, names);
        }
    }
}
