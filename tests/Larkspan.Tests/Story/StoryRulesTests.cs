using Larkspan.Platform;
using Larkspan.Platform.Ads;
using Larkspan.Platform.UI;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.Story;

/// <summary>The story scenes' rules, stepped headlessly on the shipped scene files.</summary>
public class StoryRulesTests
{
    private static SceneRun Level(int n, int unlocked = 0)
    {
        var run = new SceneRun("MainMenu");
        if (unlocked > 0) run.Store.SetInt("UnlockLevel", unlocked);
        GameManager.Instance!.SelectedLevel = n;
        run.Engine.Scenes.LoadScene("GamePlay");
        run.Host.Step();
        run.Host.Step();
        return run;
    }

    private static LocalAdService Ads(SceneRun run) => run.Engine.Module<LocalAdService>();

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(0, 3, 4)]
    [InlineData(7, 3, 7)]
    public void Completing_writes_the_next_unlock_once_and_saves_it_at_once(int stored, int level, int expected)
    {
        using var run = Level(level, stored);
        run.Store.Save();
        UiManager.Instance!.LevelCompleted();
        Assert.Equal(expected, run.Store.GetInt("UnlockLevel"));
        // Saved with the write: a game closed (or killed) now keeps the level open.
        Assert.False(run.Store.HasUnsavedChanges);
        Assert.True(UiManager.Instance.LevelCompleteScreen!.ActiveSelf);
        run.Store.SetInt("UnlockLevel", 0);
        UiManager.Instance.LevelCompleted();
        Assert.Equal(0, run.Store.GetInt("UnlockLevel"));
    }

    /// <summary>The level locks the pointer as it starts, after the ad its choice asked for: the ad keeps it free to be closed.</summary>
    [Fact]
    public void The_pointer_stays_free_while_an_ad_shows_and_locks_again_once_it_is_closed()
    {
        using var run = new SceneRun("MainMenu");
        // On the menu the ad network starts and loads its placements; choosing a level shows one as the level loads.
        run.Host.Frames(60);
        AdNetworkManager.Instance!.ShowNonRewardedAd();
        GameManager.Instance!.SelectedLevel = 1;
        run.Engine.Scenes.LoadScene("GamePlay");
        run.Host.Frames(30);
        Assert.NotNull(Ads(run).Showing);
        Assert.Equal(Larkspan.Platform.Input.CursorLockMode.None, run.Engine.Input.LockState);
        Assert.True(run.Engine.Input.CursorVisible);
        Ads(run).CloseFullScreen();
        run.Host.Step();
        Assert.Equal(Larkspan.Platform.Input.CursorLockMode.Locked, run.Engine.Input.LockState);
    }

    [Fact]
    public void The_last_level_hides_next_and_next_elsewhere_plays_the_following_level()
    {
        using (var run = Level(10)) Assert.False(UiManager.Instance!.nxtBtn!.ActiveSelf);
        using var two = Level(2);
        Assert.True(two.Find("Level_02").ActiveSelf);
        Assert.False(two.Find("Level_01").ActiveSelf);
        UiManager.Instance.OnlevelupNext();
        two.Host.Step();
        two.Host.Step();
        Assert.Equal(3, GameManager.Instance!.SelectedLevel);
        Assert.True(two.Find("Level_03").ActiveSelf);
    }

    [Fact]
    public void Escape_skips_a_cut_scene_to_its_hand_back_and_pauses_only_outside_it()
    {
        using var run = Level(4);
        Ads(run).CloseFullScreen();
        run.Seconds(0.5f);
        Assert.False(run.Find("GameCanvas/Panel_GameUI").ActiveSelf);
        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(UiManager.Instance!.PauseScreen!.ActiveSelf);
        Assert.False(run.Find("Level_04/CutScene").ActiveSelf);
        Assert.True(run.Find("Level_04/Play").ActiveSelf);
        Assert.Equal("Go to David and get some information", run.Find("LevelCanvas/Panel_Task/Text_Task").GetComponent<Text>()!.text);
        Assert.True(FirstPersonController.Instance!.Enabled);

        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.True(UiManager.Instance.PauseScreen.ActiveSelf);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        Ads(run).CloseFullScreen();
        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.False(UiManager.Instance.PauseScreen.ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void The_objective_types_a_letter_every_0_085_s_and_halts_while_paused()
    {
        using var run = Level(1);
        var text = run.Find("LevelCanvas/Panel_Objective/Text_Objective").GetComponent<Text>()!;
        run.Seconds(0.085f * 10);
        var typed = text.text.Length;
        Assert.InRange(typed, 9, 11);
        UiManager.Instance!.OnPauseButtonPressed();
        run.Seconds(2f);
        Assert.Equal(typed, text.text.Length);
        UiManager.Instance.OnResumeButtonClick();
        run.Seconds(0.085f * 10);
        Assert.InRange(text.text.Length, typed + 9, typed + 11);
        Assert.StartsWith(text.text, ObjectiveHandler.Instance!.ObjectiveDescriptions[0]);
    }

    [Fact]
    public void A_shown_ad_is_loaded_again_so_the_next_request_shows_too()
    {
        using var run = new SceneRun("MainMenu");
        run.Host.Step();
        run.Host.Step();
        var ads = Ads(run);
        var lines = new List<string>();
        // The event is the game's, for every engine: only this run's lines count (other tests run side by side).
        DebugEvent listen = l => { if (Engine.Current == run.Engine) lines.Add(l); };
        AdNetworkManager.OnDebugLog += listen;
        try
        {
            AdNetworkManager.Instance!.ShowNonRewardedAd();
            Assert.Equal(AdNetworkManager.VIDEO_PLACEMENT, ads.Showing);
            run.Press("SampleAds/FullScreen/Card/Button_Close");
            run.Host.Step();
            run.Host.Step();
            run.Host.Step();
            AdNetworkManager.Instance.ShowNonRewardedAd();
            Assert.Equal(AdNetworkManager.VIDEO_PLACEMENT, ads.Showing);
            Assert.Contains("OnShowComplete: [Completed]: Interstitial_Android", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("OnShowFailure", StringComparison.Ordinal));
        }
        finally { AdNetworkManager.OnDebugLog -= listen; }
    }

    [Fact]
    public void Every_visit_to_the_menu_keeps_one_ad_manager_and_one_game_manager()
    {
        using var run = new SceneRun("MainMenu");
        var first = AdNetworkManager.Instance;
        for (var i = 0; i < 3; i++)
        {
            run.Engine.Scenes.LoadScene("GamePlay");
            run.Host.Step();
            run.Engine.Scenes.LoadScene("Menu");
            run.Host.Step();
            run.Host.Step();
        }
        Assert.Same(first, AdNetworkManager.Instance);
        Assert.Single(run.Engine.PersistentScene.FindObjectsOfType<AdNetworkManager>());
        Assert.Single(run.Engine.PersistentScene.FindObjectsOfType<GameManager>());
    }

    [Fact]
    public void Ad_service_answers_are_logged_in_the_managers_words()
    {
        using var run = new SceneRun("MainMenu");
        var lines = new List<string>();
        // The event is the game's, for every engine: only this run's lines count (other tests run side by side).
        DebugEvent listen = l => { if (Engine.Current == run.Engine) lines.Add(l); };
        AdNetworkManager.OnDebugLog += listen;
        try
        {
            var m = AdNetworkManager.Instance!;
            Assert.True(m.testMode);
            m.OnInitializationFailed(AdInitializationError.InvalidArgument, "bad id");
            m.OnAdFailedToLoad("rewardedVideo", AdLoadError.NoFill, "none left");
            m.ToggleBanner();
            run.Host.Step();
            Assert.True(Ads(run).BannerShown);
            Assert.Equal(BannerPosition.BottomCenter, Ads(run).BannerPosition);
            m.ToggleBanner();
            Assert.False(Ads(run).BannerShown);
            Assert.Equal(new[] { "Init Failed: [InvalidArgument]: bad id", "Load Failed: [NoFill:rewardedVideo] none left" }, lines.ToArray());
        }
        finally { AdNetworkManager.OnDebugLog -= listen; }
    }

    [Theory]
    [InlineData("https://larkspan.example.org/rate", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    [InlineData("example.org/no-scheme", false)]
    public void Outside_links_open_only_web_addresses(string address, bool opened)
    {
        using var run = new SceneRun("MainMenu");
        var asked = new List<string>();
        run.Engine.OpenUrl = asked.Add;
        var menu = run.Find("StoryCanvas").GetComponent<MenuHandler>()!;
        menu.RateUsAndriod = address;
        menu.RateUsButtonClick();
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), asked.ToArray());
    }
}
