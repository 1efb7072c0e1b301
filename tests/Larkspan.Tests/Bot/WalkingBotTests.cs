using Larkspan.App;
using Larkspan.Bot;

namespace Larkspan.Tests.Bot;

public sealed class WalkingBotTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-bot");

    public void Dispose() => _dir.Delete(true);

    /// <summary>
    /// From a new save the bot plays the whole chain by the arrow, the task rows and the prompt alone, twice in this
    /// process and once in a child process with one seed: the three traces are the same line for line and the three
    /// scene dumps the same to the bit (positions are printed in full), so nothing in the run depends on the
    /// machine, the order things sit in memory, or what an earlier run left in the process.
    /// </summary>
    [Fact]
    public void The_bot_plays_the_whole_chain_and_one_seed_gives_the_same_world_every_time()
    {
        const int seed = 7;
        var first = Play("first", seed);
        var second = Play("second", seed);
        var child = Path.Combine(_dir.FullName, "child.jsonl");
        var (exit, dump, err) = CliTests.Run("--scene", "Town", "--headless", "--bot", "--seed", $"{seed}",
            "--data-dir", Path.Combine(_dir.FullName, "child"), "--trace", child, "--dump-scene");
        Assert.True(exit == 0, err);
        Assert.Contains("bot: all 17 tasks done", err);

        Assert.Contains(first.Trace, l => l.Contains("\"event\":\"task\"", StringComparison.Ordinal) && l.Contains("\"id\":17", StringComparison.Ordinal) && l.Contains("completed", StringComparison.Ordinal));
        SameLines(first.Trace, second.Trace, "second run");
        SameLines(first.Trace, File.ReadAllLines(child), "child process");
        SameLines(first.Dump, second.Dump, "second run's dump");
        SameLines(first.Dump, dump.Split('\n'), "child process's dump");
    }

    private (string[] Trace, string[] Dump) Play(string name, int seed)
    {
        var trace = Path.Combine(_dir.FullName, name + ".jsonl");
        var options = new RunOptions { Scene = "Town", Headless = true, Bot = true, Seed = seed, Trace = trace, InMemoryStore = true, DumpScene = true };
        var err = new StringWriter();
        using var dump = new MemoryStream();
        Assert.True(GameApp.Run(options, TextWriter.Null, err, dump) == 0, err.ToString());
        return (File.ReadAllLines(trace), System.Text.Encoding.UTF8.GetString(dump.ToArray()).Split('\n'));
    }

    /// <summary>Names the first line that differs, rather than printing two whole runs.</summary>
    private static void SameLines(string[] expected, string[] actual, string what)
    {
        var n = Math.Min(expected.Length, actual.Length);
        for (var i = 0; i < n; i++)
            Assert.True(expected[i] == actual[i], $"{what} differs at line {i + 1}:\n  {expected[i]}\n  {actual[i]}");
        Assert.True(expected.Length == actual.Length, $"{what}: {actual.Length} lines, not {expected.Length}");
    }

    [Theory]
    [InlineData(null, "Scene_MainMenu")]
    [InlineData("Loading", "Loading")]
    public void Bot_where_there_is_no_chain_to_play_is_refused_with_exit_2(string? scene, string named)
    {
        var args = new List<string> { "--headless", "--bot", "--data-dir", Path.Combine(_dir.FullName, "refused") };
        if (scene != null) args.AddRange(new[] { "--scene", scene });
        var (exit, _, err) = CliTests.Run(args.ToArray());
        Assert.True(exit == 2, err);
        Assert.Contains($"nothing for the bot to play in '{named}'", err);
    }

    [Theory]
    [InlineData("Pick up the money bag by the park fountain", "Money Bag", true)]
    [InlineData("Take the broom (Tab, or key 4) and clean two dirty windows", "Dirty Window", true)]
    [InlineData("Open Martha's house with her key", "Martha's Door", true)]
    [InlineData("Pick up the money bag by the park fountain", "Ada Whitlow", false)]
    [InlineData("Read the welcome note on the high-street bench", "Leo Amsel", false)]
    public void A_prompt_counts_only_when_the_task_names_it(string task, string prompt, bool named) =>
        Assert.Equal(named, WalkingBot.Mentions(task, prompt));

    [Theory]
    [InlineData("Take the broom (Tab, or key 4) and clean two dirty windows", BotPlan.Clean)]
    [InlineData("Scrub the graffiti off the town hall and the workshop", BotPlan.Clean)]
    [InlineData("Fix the broken fence and the park bench with the hammer", BotPlan.Repair)]
    [InlineData("Carry the workshop boxes to the yard bin", BotPlan.Carry)]
    [InlineData("Buy a decoration from Nell, take it out with the hammer and set it up on the shop floor", BotPlan.BuyFloor)]
    [InlineData("Buy a print from Nell and hang it on a wall of the shop", BotPlan.BuyWall)]
    [InlineData("Unlock the library desk drawer and take Martha's key", BotPlan.Use)]
    public void The_task_words_choose_what_to_do(string task, BotPlan plan) => Assert.Equal(plan, BotPlans.Of(task));
}
