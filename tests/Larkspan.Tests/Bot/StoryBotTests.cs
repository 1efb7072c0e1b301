/*
 * Plays the story levels with StoryBotRun in a headless game and checks which levels it wins and
 * what it leaves in the save. The in-process tests share one order: make a seeded game over an
 * in-memory store, fix the frame length, attach the run, load MainMenu, then step frames until the
 * run sets Finished or the frame budget ends. Finished has three states: null while playing, true
 * after the last win, false after giving up. The last test goes through the real command and a
 * store on disk instead.
 */
using Larkspan.App;
using Larkspan.Bot;
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Bot;

public class StoryBotTests
{
    /// <summary>From a new save the story bot plays the ten levels in order from the story menu, by the screen alone.</summary>
    [Fact]
    public void The_story_bot_wins_all_ten_levels_in_order_from_a_new_save()
    {
        using var store = KeyValueStore.InMemory();
        using var game = GameHost.Create(new GameHostOptions { Seed = 1, Store = store });
        var host = game.Headless!;
        host.FrameDelta = 1f / 60f;
        var run = new StoryBotRun(game.Engine, game.Host);
        game.Engine.Scenes.LoadScene("MainMenu");
        // 60 * 1200 frames at 1/60 s is 1200 s of game time. If that runs out, Finished is still
        // null and the next assertion fails with the bot's own report.
        for (var frame = 0; frame < 60 * 1200 && run.Finished == null; frame++) host.Step();
        Assert.True(run.Finished == true, run.Report());
        Assert.Equal(Enumerable.Range(1, 10), run.Won.Select(w => w.Level));
        // UnlockLevel holds the next level to play, so winning level 10 leaves 11.
        Assert.Equal(11, store.GetInt("UnlockLevel"));
    }

    /// <summary>A save with levels won already: the bot starts at the first level not won.</summary>
    [Fact]
    public void The_story_bot_starts_at_the_first_level_not_yet_won()
    {
        using var store = KeyValueStore.InMemory();
        store.SetInt("UnlockLevel", 9);
        using var game = GameHost.Create(new GameHostOptions { Seed = 1, Store = store });
        var host = game.Headless!;
        host.FrameDelta = 1f / 60f;
        var run = new StoryBotRun(game.Engine, game.Host);
        game.Engine.Scenes.LoadScene("MainMenu");
        for (var frame = 0; frame < 60 * 400 && run.Finished == null; frame++) host.Step();
        Assert.True(run.Finished == true, run.Report());
        Assert.Equal(new[] { 9, 10 }, run.Won.Select(w => w.Level));
    }

    [Fact]
    public void A_level_not_won_in_time_ends_the_run_naming_it()
    {
        using var store = KeyValueStore.InMemory();
        using var game = GameHost.Create(new GameHostOptions { Seed = 1, Store = store });
        var host = game.Headless!;
        host.FrameDelta = 1f / 60f;
        var run = new StoryBotRun(game.Engine, game.Host) { LevelLimit = 5 };
        game.Engine.Scenes.LoadScene("MainMenu");
        for (var frame = 0; frame < 60 * 60 && run.Finished == null; frame++) host.Step();
        // A null Finished fails here too, so running out of frames does not pass for giving up.
        Assert.False(run.Finished);
        Assert.Contains("gave up on level 1 after 5 s", run.Report());
    }

    /// <summary>The command line a player types: the story bot from the story menu, its time per level on the terminal.</summary>
    [Fact]
    public void Larkspan_bot_on_the_story_menu_plays_to_the_end_and_exits_0()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-storybot");
        try
        {
            // The seeding store is closed before the command starts, because a save in use by one
            // process is refused to another.
            using (var seed = KeyValueStore.Open(Path.Combine(dir.FullName, KeyValueStore.FileName)))
            {
                seed.SetInt("UnlockLevel", 10);
                seed.Save();
            }
            var (exit, _, err) = CliTests.Run("--scene", "MainMenu", "--headless", "--bot", "--seed", "1", "--data-dir", dir.FullName);
            Assert.True(exit == 0, err);
            Assert.Matches(@"story bot: level 10 won in \d+\.\d s of game time", err);
            Assert.Contains("story bot: all 10 levels won", err);
        }
        finally { dir.Delete(true); }
    }
}
