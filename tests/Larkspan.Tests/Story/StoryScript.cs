using Larkspan.App;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Story;

/// <summary>The story's level scripts, played from the story menu through the real command-line run.</summary>
internal static class StoryScript
{
    /// <summary>Every story level, for the tests that hold for each of them.</summary>
    public static TheoryData<int> Levels => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    public static string File(string name) => Path.Combine(AppContext.BaseDirectory, "Story", "scripts", name + ".txt");

    /// <summary>
    /// Plays a script headless on the save in <paramref name="dataDir"/>, with levels up to <paramref name="unlocked"/>
    /// open (0 leaves the save as it is), writing its trace to <paramref name="trace"/>.
    /// </summary>
    public static (int Exit, string Err) Play(string dataDir, string script, int unlocked, string trace)
    {
        if (unlocked > 0)
        {
            using var seed = KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.FileName));
            seed.SetInt("UnlockLevel", unlocked);
            seed.Save();
        }
        var options = new RunOptions
        {
            Scene = "MainMenu",
            Headless = true,
            DataDir = dataDir,
            Script = File(script),
            Trace = trace,
            Frames = 20_000,
        };
        var err = new StringWriter();
        var exit = GameApp.Run(options, TextWriter.Null, err);
        return (exit, err.ToString());
    }
}
