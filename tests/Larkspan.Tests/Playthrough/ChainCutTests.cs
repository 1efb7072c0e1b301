using System.Globalization;
using Larkspan.Platform.Scripting;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Playthrough;

/// <summary>
/// The chain script cut in two at every place a player might quit (before each action, and halfway through each
/// wait for a completion to pay and the next task to come), with a restart of the game between the halves: the
/// chain always finishes, and every coin is paid once.
/// </summary>
public sealed class ChainCutTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-cuts");

    public void Dispose() => _dir.Delete(true);

    /// <summary>The line each cut comes before, and how far into that line's wait (0: before the line).</summary>
    public static IEnumerable<object[]> Cuts()
    {
        var lines = File.ReadAllLines(ChainTraceTests.ChainScript);
        var carrying = false;
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // A box in the arms is not part of the save (it goes back to its place); the script cannot pick it up again.
            if (line.StartsWith("goto ", StringComparison.Ordinal))
                carrying = lines[..i].LastOrDefault(l => l.StartsWith("goto ", StringComparison.Ordinal))?.Contains("Box_", StringComparison.Ordinal) == true;
            if (carrying) continue;
            if (line.StartsWith("goto ", StringComparison.Ordinal)) yield return new object[] { i, 0f };
            if (line.StartsWith("wait ", StringComparison.Ordinal)
                && float.Parse(line[5..], CultureInfo.InvariantCulture) is var s && s >= 5f) yield return new object[] { i, s / 2f };
        }
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_chain_finishes_whatever_line_the_player_quits_at(int line, float intoWait)
    {
        var lines = File.ReadAllLines(ChainTraceTests.ChainScript);
        var first = lines[..line].ToList();
        var second = lines[line..].ToList();
        if (intoWait > 0)
        {
            first.Add(string.Create(CultureInfo.InvariantCulture, $"wait {intoWait}"));
            second[0] = string.Create(CultureInfo.InvariantCulture, $"wait {intoWait}");
        }
        // Back in the game the player waits for the town to wake, as the script's start does, and takes up the tool it
        // had in hand again (the tool is not part of the save).
        var tool = first.LastOrDefault(l => l.StartsWith("press ", StringComparison.Ordinal) && l.Contains("Panel_MechanicSelection", StringComparison.Ordinal));
        var nextJob = second.FindIndex(l => l.StartsWith("key-down", StringComparison.Ordinal));
        var picksItsOwn = second.FindIndex(l => l.Contains("Panel_MechanicSelection", StringComparison.Ordinal)) is var own && own >= 0 && own < nextJob;
        if (tool != null && !picksItsOwn) second.InsertRange(0, new[] { "tap Tab", tool, "wait 0.5", "tap Tab", "wait 0.5" });
        second.Insert(0, "wait 5");
        var file = Path.Combine(_dir.FullName, KeyValueStore.FileName);
        Play(file, first);
        Play(file, second);

        var save = TownLedger.Read(file, out var error)!;
        Assert.Null(error);
        var ledger = TownLedger.FromTown();
        for (var id = 1; id <= 13; id++)
            Assert.True(save.GetValueOrDefault(TaskManager.DoneKey(id)) == 1, $"cut at line {line + 1} (+{intoWait} s): task {id} never finished");
        Assert.Null(ledger.Settled(save));
    }

    private static void Play(string file, List<string> lines)
    {
        using var store = KeyValueStore.Open(file);
        using var play = new TownPlay(store, 1f / 30f);
        var script = new ScriptRunner(InputScript.Parse("chain.txt", string.Join('\n', lines)), play.Engine);
        play.Engine.Input.AddSource(script);
        for (var frames = 0; !script.Finished && script.Failure == null && !play.Engine.QuitRequested && frames < 60 * 60 * 30; frames++)
            play.Host.Step();
        Assert.True(script.Failure == null, script.Failure);
        Assert.True(script.Finished, "the script did not finish");
    }
}
