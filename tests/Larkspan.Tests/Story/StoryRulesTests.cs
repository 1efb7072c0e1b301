/*
 * Plays the story scenes headlessly and checks their rules for unlocks, ads, pausing, cut scenes,
 * objective text, keys and outside links. Most tests get a running level from one of two helpers:
 * Level loads GamePlay directly, while Chosen clicks through the menu and returns with the start
 * ad still open. A test then sends input or calls a UiManager handler, steps some frames and reads
 * the result from the scene, the store or the engine. An open ad takes the first Escape or click,
 * so it has to be closed before input meant for the screen beneath it.
 */
using Larkspan.Platform.Ads;
using Larkspan.Platform.UI;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.Story;

/// <summary>The story scenes' rules, stepped headlessly on the shipped scene files.</summary>
public class StoryRulesTests
{
    /// <summary>
    /// Starts level n without the menu clicks. MainMenu is loaded first because
    /// GameManager.Instance, which carries the chosen level into GamePlay, is needed before that
    /// scene loads. An unlocked value of 0 leaves the store untouched, and the two steps let the
    /// new scene start before a test looks at it.
    /// </summary>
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

    /// <summary>
    /// Taken from the run's own engine, so the state read is that of this run.
    /// </summary>
    private static LocalAdService Ads(SceneRun run) => run.Engine.Module<LocalAdService>();

    /// <summary>Level n chosen on the story menu by clicks, as a player does: its start card is up when this returns.</summary>
    private static SceneRun Chosen(int n)
    {
        var run = new SceneRun("MainMenu");
        // Unlocking up to n is what lets the click on Level_n below start that level.
        run.Store.SetInt("UnlockLevel", n);
        run.Engine.Scenes.LoadScene("MainMenu"); // the level screen reads the unlock as it starts
        run.Host.Frames(10);
        run.Click("StoryCanvas/Panel_Menu/Button_Play");
        run.Click($"StoryCanvas/Panel_Levels/Levels/Level_{n}");
        run.Host.Frames(5);
        // Fails here if the start ad is not up, since callers go on to close it or to wait under
        // it.
        Assert.Equal(AdNetworkManager.VIDEO_PLACEMENT, Ads(run).Showing);
        return run;
    }

    private static string Shown(SceneRun run, string path) => run.Find(path).GetComponent<Text>()!.text;

    /// <summary>
    /// The stored value only rises: level 1 writes 2 and level 3 writes 4 over 0, but with 7
    /// stored, level 3's 4 is lower and 7 stays.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(0, 3, 4)]
    [InlineData(7, 3, 7)]
    public void Completing_writes_the_next_unlock_once_and_saves_it_at_once(int stored, int level, int expected)
    {
        using var run = Level(level, stored);
        // Clears pending changes left by the setup, so the later check for unsaved changes speaks
        // only of what LevelCompleted wrote.
        run.Store.Save();
        UiManager.Instance!.LevelCompleted();
        Assert.Equal(expected, run.Store.GetInt("UnlockLevel"));
        // Saved with the write: a game closed (or killed) now keeps the level open.
        Assert.False(run.Store.HasUnsavedChanges);
        Assert.True(UiManager.Instance.LevelCompleteScreen!.ActiveSelf);
        // Puts the value back to 0 to expose a second write: completing level 1 again in the same
        // visit would otherwise make it 2.
        run.Store.SetInt("UnlockLevel", 0);
        UiManager.Instance.LevelCompleted();
        Assert.Equal(0, run.Store.GetInt("UnlockLevel"));
    }

    /// <summary>
    /// Each screen's ad opens over it; closing the ad must not put back the pointer lock it found, or the screen's
    /// buttons stop answering the mouse (clicks here go through hit-testing and the lock, as a player's do).
    /// </summary>
    [Theory]
    [InlineData("pause", "LevelCanvas/PauseScreen/Window/Button_Resume")]
    [InlineData("completed", "LevelCanvas/LevelCompleteScreen/Window/Button_Menu")]
    [InlineData("failed", "LevelCanvas/LevelFailedScreen/Window/Button_Restart")]
    public void Each_screen_answers_the_first_click_after_its_ad(string screen, string button)
    {
        using var run = Chosen(1);
        run.Click("SampleAds/FullScreen/Card/Button_Close");
        run.Seconds(0.5f);
        // Proves that play really holds the pointer lock, without which the later check that it is
        // released would pass for nothing.
        Assert.True(run.Engine.Input.PointerLocked);
        // Only the pause is reached by a key; the two end screens are raised by calling their
        // handlers, without playing the level through.
        if (screen == "pause") run.Tap(Platform.Input.KeyCode.Escape);
        else if (screen == "completed") UiManager.Instance!.LevelCompleted();
        else UiManager.Instance!.LevelFailed();
        run.Host.Step();
        Assert.NotNull(Ads(run).Showing);
        run.Click("SampleAds/FullScreen/Card/Button_Close");
        Assert.Null(Ads(run).Showing);
        Assert.False(run.Engine.Input.PointerLocked);
        Assert.True(run.Engine.Input.EffectiveCursorVisible);
        run.Click(button);
        run.Host.Frames(3);
        // Each button's own effect proves the click landed. A restart ends in GamePlay, where it
        // began, so the scene name is not enough there and the hidden failed screen has to confirm
        // it.
        switch (screen)
        {
            case "pause":
                Assert.False(UiManager.Instance!.PauseScreen!.ActiveSelf);
                Assert.Equal(1f, run.Engine.Time.TimeScale);
                Assert.True(run.Engine.Input.PointerLocked); // back to the view
                break;
            case "completed":
                Assert.Equal("MainMenu", run.Engine.ActiveScene!.Name);
                break;
            default:
                Assert.Equal("GamePlay", run.Engine.ActiveScene!.Name);
                Assert.False(UiManager.Instance!.LevelFailedScreen!.ActiveSelf);
                break;
        }
    }

    [Fact]
    public void The_start_card_freezes_the_level_under_it_and_its_cut_scene_and_objective_wait_for_it()
    {
        // The block ends the first run before the second one is built, so the two never overlap.
        using (var three = Chosen(3))
        {
            var clock = three.Find("Level_03/Clock").GetComponent<LevelTimer>()!;
            // Still inside the card's 3 s, so neither the level clock nor the objective may have
            // moved.
            three.Seconds(2.5f);
            Assert.Equal(clock.seconds, clock.Left);
            Assert.Equal("", Shown(three, "LevelCanvas/Panel_Objective/Text_Objective"));
            Assert.Equal(1f, three.Engine.Time.TimeScale); // held, not scaled
            three.Seconds(1f); // closed by itself at 3 s
            Assert.Null(Ads(three).Showing);
            // 2.5 s and 1 s make 3.5 s, so about half a second has passed since the card closed,
            // enough for the first letters.
            Assert.NotEqual("", Shown(three, "LevelCanvas/Panel_Objective/Text_Objective"));
            // The clock starts once the cut scene is over and the objective has been shown, never under the card.
            var typed = 0;
            while (clock.Left >= clock.seconds && typed++ < 30 * 60) three.Host.Step();
            // The loop above gives up after 30 * 60 = 1800 steps, so a clock that never starts
            // fails here instead of hanging the test.
            Assert.True(clock.Left < clock.seconds);
        }
        using var four = Chosen(4);
        four.Seconds(1f);
        Assert.Equal("", Shown(four, "Level_04/CutScene/Bars/Caption"));
        // Closed by hand after 1 s, well before its own limit. A caption within two frames shows
        // that the cut scene was waiting for the card.
        four.Click("SampleAds/FullScreen/Card/Button_Close");
        four.Host.Frames(2);
        Assert.NotEqual("", Shown(four, "Level_04/CutScene/Bars/Caption"));
    }

    [Fact]
    public void A_pause_card_is_a_small_labelled_card_closed_by_escape_or_its_time_and_leaves_the_level_paused()
    {
        using var run = Chosen(1);
        var card = run.Find("SampleAds/FullScreen/Card").GetComponent<RectTransform>()!.RawScreenRect;
        // Small means less than a quarter of the screen's area.
        Assert.True(card.Width * card.Height < run.Engine.Input.ScreenSize.X * run.Engine.Input.ScreenSize.Y / 4);
        var texts = run.Find("SampleAds").GetComponentsInChildren<Text>(includeInactive: true);
        Assert.Contains(texts, t => t.text == "Advertisement");
        // The placement's id is for the ad service and must not appear in any text the player
        // could see, hidden ones included.
        Assert.DoesNotContain(texts, t => t.text.Contains(AdNetworkManager.VIDEO_PLACEMENT, StringComparison.Ordinal));
        // Escape closes the card, and only the card: that press does not also pause.
        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.Null(Ads(run).Showing);
        Assert.False(UiManager.Instance!.PauseScreen!.ActiveSelf);

        // With the card gone, the same key now pauses, and the pause brings its own ad.
        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.NotNull(Ads(run).Showing);
        // 2.8 s is just short of the card's 3 s and 0.4 s more makes 3.2 s. The level's time scale
        // is 0 meanwhile, so the card must count time that the pause does not stop.
        run.Seconds(2.8f);
        Assert.NotNull(Ads(run).Showing);
        run.Seconds(0.4f);
        Assert.Null(Ads(run).Showing);
        Assert.True(UiManager.Instance.PauseScreen.ActiveSelf);
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        // A click beside the card closes it too; the pause stays.
        UiManager.Instance.OnResumeButtonClick();
        UiManager.Instance.OnPauseButtonPressed();
        // A point near the screen's corner, outside the card; the step lets the move register
        // before the button goes down.
        run.Engine.Input.MovePointer(new System.Numerics.Vector2(40, 40));
        run.Host.Step();
        run.Tap(Platform.Input.KeyCode.Mouse0);
        Assert.Null(Ads(run).Showing);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
    }

    /// <summary>Enter works the screen's first choice (or the button under the pointer), Escape its back button.</summary>
    [Theory]
    [InlineData(2, "pause", "Return", "resumed")]
    [InlineData(2, "pause", "Escape", "resumed")]
    [InlineData(2, "completed", "Return", "next")]
    [InlineData(10, "completed", "Return", "restart")]
    [InlineData(2, "completed", "Escape", "menu")]
    [InlineData(2, "failed", "Return", "restart")]
    [InlineData(2, "failed", "Escape", "menu")]
    [InlineData(2, "failed", "hover-menu+Return", "menu")]
    public void Enter_and_escape_answer_on_each_screen(int level, string screen, string keys, string expected)
    {
        using var run = Level(level, level);
        run.Host.Frames(10);
        if (screen == "pause") UiManager.Instance!.OnPauseButtonPressed();
        else if (screen == "completed") UiManager.Instance!.LevelCompleted();
        else UiManager.Instance!.LevelFailed();
        run.Host.Step();
        // The ad goes first, or the key under test would close the card instead of reaching the
        // screen.
        Ads(run).CloseFullScreen();
        run.Host.Step();
        if (keys.StartsWith("hover-menu+", StringComparison.Ordinal))
        {
            // With the pointer on the menu button, Return must press that one; without it, the
            // failed screen's first choice is restart, as another case shows.
            Assert.Null(run.Engine.Module<UiSystem>().MovePointerTo(run.Find("LevelCanvas/LevelFailedScreen/Window/Button_Menu")));
            run.Host.Step();
            // Drops the prefix, so "hover-menu+Return" becomes "Return", a name Enum.Parse can
            // turn into a key.
            keys = keys["hover-menu+".Length..];
        }
        run.Tap(Enum.Parse<Platform.Input.KeyCode>(keys));
        run.Host.Frames(3);
        switch (expected)
        {
            case "resumed":
                Assert.False(UiManager.Instance.PauseScreen!.ActiveSelf);
                Assert.Equal(1f, run.Engine.Time.TimeScale);
                break;
            case "menu":
                Assert.Equal("MainMenu", run.Engine.ActiveScene!.Name);
                break;
            default:
                Assert.Equal("GamePlay", run.Engine.ActiveScene!.Name);
                // Next moves level 2 on to 3, while a restart keeps the number. Completing level
                // 10 expects a restart because the last level offers no next.
                Assert.Equal(expected == "next" ? level + 1 : level, GameManager.Instance!.SelectedLevel);
                Assert.False(UiManager.Instance.LevelCompleteScreen!.ActiveSelf);
                Assert.False(UiManager.Instance.LevelFailedScreen!.ActiveSelf);
                break;
        }
    }

    [Fact]
    public void The_last_level_hides_next_and_next_elsewhere_plays_the_following_level()
    {
        // Level 10 is the last, so its next button is hidden.
        using (var run = Level(10)) Assert.False(UiManager.Instance!.nxtBtn!.ActiveSelf);
        using var two = Level(2);
        // Only the chosen level's object is active, which is how the scene tells which level is
        // being played.
        Assert.True(two.Find("Level_02").ActiveSelf);
        Assert.False(two.Find("Level_01").ActiveSelf);
        // Moves the selection from 2 to 3; two steps later Level_03 must be the active one.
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
        // Makes sure no ad is open to swallow the Escape meant for the cut scene.
        Ads(run).CloseFullScreen();
        run.Seconds(0.5f);
        // During a cut scene the game's own panel is hidden and the skip control stands in,
        // labelled with its key.
        Assert.False(run.Find("GameCanvas/Panel_GameUI").ActiveSelf);
        Assert.True(run.Find("LevelCanvas/Button_Skip").ActiveSelf);
        Assert.Equal("Esc  skip", Shown(run, "LevelCanvas/Button_Skip/Label"));
        run.Tap(Platform.Input.KeyCode.Escape);
        // One press has to do the whole hand-back: skip control and cut scene off, play objects
        // on, the task written and the player's controller enabled. The same press must not also
        // pause, so time still runs.
        Assert.False(run.Find("LevelCanvas/Button_Skip").ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
        Assert.False(UiManager.Instance!.PauseScreen!.ActiveSelf);
        Assert.False(run.Find("Level_04/CutScene").ActiveSelf);
        Assert.True(run.Find("Level_04/Play").ActiveSelf);
        Assert.Equal("Go to David and get some information", run.Find("LevelCanvas/Panel_Task/Text_Task").GetComponent<Text>()!.text);
        Assert.True(FirstPersonController.Instance!.Enabled);

        // No cut scene is left to skip, so the same key pauses now. Time already stands still
        // while the pause ad is open.
        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.True(UiManager.Instance.PauseScreen.ActiveSelf);
        Assert.Equal(0f, run.Engine.Time.TimeScale);
        // Without this the next Escape would only close the ad and the level would stay paused.
        Ads(run).CloseFullScreen();
        run.Tap(Platform.Input.KeyCode.Escape);
        Assert.False(UiManager.Instance.PauseScreen.ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_touch_player_taps_the_skip_control_where_it_is_drawn()
    {
        using var run = Level(2);
        // Switched on after the level has started, so the label must follow the input mode while
        // the cut scene is already running.
        run.Engine.Input.TouchMode = true;
        run.Seconds(0.5f);
        Assert.Equal("Skip  >>", Shown(run, "LevelCanvas/Button_Skip/Label"));
        // The click goes to the place where the control is drawn; the checks after it make sure
        // the tap skips the scene and does not open the pause.
        run.Click("LevelCanvas/Button_Skip");
        run.Host.Step();
        Assert.False(run.Find("Level_02/CutScene").ActiveSelf);
        Assert.False(UiManager.Instance!.PauseScreen!.ActiveSelf);
    }

    [Fact]
    public void The_objective_types_a_letter_every_0_085_s_and_halts_while_paused()
    {
        using var run = Level(1);
        var text = run.Find("LevelCanvas/Panel_Objective/Text_Objective").GetComponent<Text>()!;
        // Ten letter delays, 0.85 s, should give ten letters; one either way allows for where the
        // frames fall.
        run.Seconds(0.085f * 10);
        var typed = text.text.Length;
        Assert.InRange(typed, 9, 11);
        UiManager.Instance!.OnPauseButtonPressed();
        // First 2 s with the pause ad open, then 1 s after it closes, so the halt is shown to come
        // from the pause and not from the ad. Typing on through those 3 s would have added about
        // 35 letters.
        run.Seconds(2f);
        Assert.Equal(typed, text.text.Length);
        Ads(run).CloseFullScreen();
        run.Seconds(1f);
        Assert.Equal(typed, text.text.Length);
        UiManager.Instance.OnResumeButtonClick();
        run.Seconds(0.085f * 10);
        // Typing goes on from where it stopped: ten more letters, with no catching up for the
        // paused time.
        Assert.InRange(text.text.Length, typed + 9, typed + 11);
        // What is shown must be the beginning of the full description, so no letter was lost or
        // doubled across the pause.
        Assert.StartsWith(text.text, ObjectiveHandler.Instance!.ObjectiveDescriptions[0]);
    }

    [Fact]
    public void A_shown_ad_is_loaded_again_so_the_next_request_shows_too()
    {
        using var run = new SceneRun("MainMenu");
        // Gives the manager and the ad service two frames to get a first ad ready before it is
        // asked for.
        run.Host.Step();
        run.Host.Step();
        var ads = Ads(run);
        var lines = new List<string>();
        // The event is the game's, for every engine: only this run's lines count (other tests run side by side).
        DebugEvent listen = l => { if (Engine.Current == run.Engine) lines.Add(l); };
        // The event is static and outlives the run, so the listener is removed in the finally
        // block even when a check fails.
        AdNetworkManager.OnDebugLog += listen;
        try
        {
            AdNetworkManager.Instance!.ShowNonRewardedAd();
            Assert.Equal(AdNetworkManager.VIDEO_PLACEMENT, ads.Showing);
            run.Press("SampleAds/FullScreen/Card/Button_Close");
            // Frames for the close to be reported and the next ad to load; the second request can
            // show only if that has happened.
            run.Host.Step();
            run.Host.Step();
            run.Host.Step();
            AdNetworkManager.Instance.ShowNonRewardedAd();
            Assert.Equal(AdNetworkManager.VIDEO_PLACEMENT, ads.Showing);
            // The first showing must be logged as completed, with its state and placement, and no
            // show may have failed.
            Assert.Contains("OnShowComplete: [Completed]: Interstitial_Android", lines);
            Assert.DoesNotContain(lines, l => l.StartsWith("OnShowFailure", StringComparison.Ordinal));
        }
        finally { AdNetworkManager.OnDebugLog -= listen; }
    }

    [Fact]
    public void Every_visit_to_the_menu_keeps_one_ad_manager_and_one_game_manager()
    {
        using var run = new SceneRun("MainMenu");
        // Kept to compare by reference later: the manager left at the end must be this very
        // object, not a replacement.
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
        // If each return to the menu added another copy, three rounds would leave four in the
        // persistent scene.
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
            // The manager's callbacks are called directly with made-up errors, so the wording is
            // checked without a real failure in the service.
            m.OnInitializationFailed(AdInitializationError.InvalidArgument, "bad id");
            m.OnAdFailedToLoad("rewardedVideo", AdLoadError.NoFill, "none left");
            // One method both shows and hides the banner. The test steps a frame before checking
            // that it is shown, but expects it hidden as soon as the second call returns.
            m.ToggleBanner();
            run.Host.Step();
            Assert.True(Ads(run).BannerShown);
            Assert.Equal(BannerPosition.BottomCenter, Ads(run).BannerPosition);
            m.ToggleBanner();
            Assert.False(Ads(run).BannerShown);
            // The whole list is compared, so the order counts and toggling the banner must add no
            // line of its own.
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
        // Replaces the engine's way of opening links with a list, so no browser starts and each
        // request can be counted.
        run.Engine.OpenUrl = asked.Add;
        var menu = run.Find("StoryCanvas").GetComponent<MenuHandler>()!;
        menu.RateUsAndriod = address;
        menu.RateUsButtonClick();
        // A web address is passed on once and unchanged. A refused one, such as a file or
        // javascript address or one without a scheme, never reaches OpenUrl.
        Assert.Equal(opened ? new[] { address } : Array.Empty<string>(), asked.ToArray());
    }

    [Fact]
    public void The_pause_opens_settings_Escape_steps_back_and_losing_the_focus_pauses_without_the_ad()
    {
        using var run = Chosen(1);
        run.Click("SampleAds/FullScreen/Card/Button_Close");
        run.Seconds(0.5f);
        // Focus is first held for a frame and then dropped, so the game sees a change from focused
        // to unfocused.
        run.Keys.Focused = true;
        run.Host.Step();
        run.Keys.Focused = false;
        run.Host.Frames(2);
        var ui = UiManager.Instance!;
        Assert.True(ui.PauseScreen!.ActiveSelf);
        // Unlike a pause by key, this one opens no ad, so the click on the settings button below
        // reaches it directly.
        Assert.Null(Ads(run).Showing);
        Assert.Equal(0f, run.Engine.Time.TimeScale);

        run.Click("LevelCanvas/PauseScreen/Window/Button_Settings");
        Assert.True(ui.SettingsPanel!.ActiveSelf);
        run.Tap(Platform.Input.KeyCode.Escape); // settings -> pause
        // Escape closes only the topmost screen: the first press leaves the pause up, and it takes
        // the second to let time run again.
        Assert.False(ui.SettingsPanel.ActiveSelf);
        Assert.True(ui.PauseScreen.ActiveSelf);
        run.Tap(Platform.Input.KeyCode.Escape); // pause -> play
        Assert.False(ui.PauseScreen.ActiveSelf);
        Assert.Equal(1f, run.Engine.Time.TimeScale);
    }
}
