/*
 * Runs the game headless on a temporary save folder and judges each run by what it leaves behind:
 * the exit code, the trace text and the stored UnlockLevel. Play hands the folder to
 * StoryScript.Play and reads the whole trace back once the run has ended; StoredUnlock then
 * reopens the same store file. xUnit builds a new instance for each case, so no case sees
 * another's save, and Dispose removes the folder.
 */
using Larkspan.Platform.Storage;

namespace Larkspan.Tests.Story;

/// <summary>Each story level played from the story menu by its script, headless, the way `--script` runs it.</summary>
public sealed class StoryScriptTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-story");

    public void Dispose() => _dir.Delete(true);

    private (int Exit, string Trace, string Err) Play(string script, int unlocked)
    {
        var trace = Path.Combine(_dir.FullName, "trace.jsonl");
        var (exit, err) = StoryScript.Play(_dir.FullName, script, unlocked, trace);
        return (exit, File.ReadAllText(trace), err);
    }

    private int StoredUnlock()
    {
        using var store = KeyValueStore.Open(Path.Combine(_dir.FullName, KeyValueStore.FileName));
        return store.GetInt("UnlockLevel");
    }

    [Theory]
    [MemberData(nameof(StoryScript.Levels), MemberType = typeof(StoryScript))]
    public void Each_level_is_won_by_its_script_and_its_end_screen_answers_the_first_click_after_the_ad(int level)
    {
        // Level 1 passes 0, so its save is not seeded; level 7 seeds UnlockLevel 7 and must leave
        // 8 behind.
        var (exit, trace, err) = Play($"level{level:00}", level == 1 ? 0 : level);
        Assert.True(exit == 0, err);
        Assert.Contains($"\"level\":{level},\"state\":\"completed\"", trace);
        Assert.DoesNotContain("\"state\":\"failed\"", trace);
        Assert.Equal(level + 1, StoredUnlock());
        // Each script clicks Next Level (Menu on the last level) once the completion ad is gone.
        var after = trace[trace.IndexOf("\"state\":\"completed\"", StringComparison.Ordinal)..];
        // Only the text from the completion onward is searched, so an earlier start or menu event
        // cannot satisfy the check.
        Assert.Contains(level < 10 ? $"\"level\":{level + 1},\"state\":\"started\"" : "\"event\":\"scene\",\"name\":\"MainMenu\"", after);
        if (level == 1)
        {
            Assert.Contains("\"level\":1,\"state\":\"paused\"", trace);
            Assert.Contains("\"level\":1,\"state\":\"resumed\"", trace);
        }
    }

    [Fact]
    public void Letting_the_market_clock_run_out_fails_the_level_and_opens_nothing()
    {
        var (exit, trace, err) = Play("level03-fail", 3);
        Assert.True(exit == 0, err);
        Assert.Contains("\"level\":3,\"state\":\"failed\"", trace);
        Assert.DoesNotContain("\"state\":\"completed\"", trace);
        // The seed wrote 3, so reading 3 back shows that the failed run left the unlock unchanged.
        Assert.Equal(3, StoredUnlock());
        // Try Again, clicked after the failure ad, plays level 3 again.
        Assert.Contains("\"level\":3,\"state\":\"started\"", trace[trace.IndexOf("\"state\":\"failed\"", StringComparison.Ordinal)..]);
    }
}
