using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>
/// A kill leaves the save as it stood after its last commit (SQLite rolls back a commit cut short), so copying the
/// save's files right after each commit gives every state a kill can leave. The chain script is played once; each
/// copy must open, must not have paid anything twice, and once the game has run on from it, must be settled.
/// </summary>
public sealed class KillAtEveryCommitTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-commits");

    public void Dispose() { if (Environment.GetEnvironmentVariable("LARKSPAN_KEEP") == null) _dir.Delete(true); }

    [Fact]
    public void Every_commit_of_the_chain_leaves_a_save_that_resumes_without_paying_twice()
    {
        var ledger = TownLedger.FromTown();
        var file = Path.Combine(_dir.FullName, KeyValueStore.FileName);
        var snapshots = new List<string>();
        using (var store = KeyValueStore.Open(file))
        {
            store.Saved += () =>
            {
                var copy = Path.Combine(_dir.FullName, "commit" + snapshots.Count);
                Directory.CreateDirectory(copy);
                File.Copy(file, Path.Combine(copy, KeyValueStore.FileName));
                if (File.Exists(file + "-wal")) File.Copy(file + "-wal", Path.Combine(copy, KeyValueStore.FileName + "-wal"));
                snapshots.Add(Path.Combine(copy, KeyValueStore.FileName));
            };
            using var play = new TownPlay(store, 1f / 30f);
            var script = new ScriptRunner(InputScript.Load(ChainTraceTests.ChainScript), play.Engine);
            play.Engine.Input.AddSource(script);
            play.Host.StepUntil(() => script.Finished, 60 * 60 * 30, "the chain script to finish");
            Assert.Null(script.Failure);
        }
        Assert.True(snapshots.Count > 20, $"only {snapshots.Count} commits in the whole chain");

        Dictionary<string, int>? previous = null;
        foreach (var snapshot in snapshots)
        {
            var at = TownLedger.Read(snapshot, out var error);
            Assert.True(error == null, $"{snapshot}: {error}");
            Assert.True(ledger.PaidAtMostOnce(at!) is not { } over, $"{snapshot}: {ledger.PaidAtMostOnce(at!)}");
            if (previous != null) Assert.True(ledger.WentBack(previous, at!) == null, $"{snapshot}: {ledger.WentBack(previous, at!)}");
            previous = at;

            using (var store = KeyValueStore.Open(snapshot))
            using (var resumed = new TownPlay(store, 1f / 30f))
            {
                // Long enough for a completion caught between its coins and its successor to finish.
                resumed.Wait(TaskManager.EndDelay + TaskManager.SuccessorDelay + TaskManager.AssignDelay + 1f);
            }
            var settled = TownLedger.Read(snapshot, out error);
            Assert.True(error == null, error);
            Assert.True(ledger.Settled(settled!) == null, $"{snapshot} after running on: {ledger.Settled(settled!)}");
            Assert.True(ledger.WentBack(at!, settled!) == null, $"{snapshot} after running on: {ledger.WentBack(at!, settled!)}");
        }
    }
}
