/*
 * Drives the menus' focus through a UiFixture: tests build widgets, feed in pointer positions and
 * key taps, then read Ui.Focused or what the click listeners collected. PointAt sets a position
 * and is followed by Host.Step before the focus is read, while asserts come straight after a Tap.
 * ButtonAt and Widget take canvas positions with y upwards, but PointAt takes screen positions
 * with y downwards, so canvas 500 is screen 580 at a height of 1080. Two small behaviours at the
 * end stand for game scripts and count what input still reaches them.
 */
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.UI;

/// <summary>The menus' focus: it follows the pointer, the arrows and d-pad move it, Enter works it, Escape goes back.</summary>
public class FocusTests
{
    // Three buttons in a column (canvas y grows upwards), screen centres at y = 380, 580, 780.
    private static (SceneObject Top, SceneObject Mid, SceneObject Low) Column(UiFixture f, SceneObject? parent = null) =>
        (f.ButtonAt("Top", new Vector2(500, 700), new Vector2(300, 80), parent),
         f.ButtonAt("Mid", new Vector2(500, 500), new Vector2(300, 80), parent),
         f.ButtonAt("Low", new Vector2(500, 300), new Vector2(300, 80), parent));

    /// <summary>
    /// The object must carry a Button: the null check is switched off here, so a missing one shows
    /// up as a failure where the result is used.
    /// </summary>
    private static Button B(SceneObject o) => o.GetComponent<Button>()!;

    [Fact]
    public void Focus_follows_the_pointer_the_arrows_and_dpad_move_it_and_Enter_clicks_only_the_focused_one()
    {
        // Steps build on each other here: the pointer stays on Mid while the keys move the focus
        // away, so later asserts tell focus and pointer apart.
        using var f = new UiFixture();
        var (top, mid, low) = Column(f);
        var clicks = new List<string>();
        foreach (var o in new[] { top, mid, low }) B(o).onClick.AddListener(() => clicks.Add(o.Name));

        // Screen y 580 is canvas y 500 (1080 - 580), the centre of Mid.
        f.PointAt(new Vector2(500, 580));
        f.Host.Step();
        Assert.Same(B(mid), f.Ui.Focused);

        f.Tap(KeyCode.DownArrow);
        Assert.Same(B(low), f.Ui.Focused);
        // One highlight: the focused button's, not the one the pointer still rests on.
        Assert.Equal(B(low).highlightedColor, low.GetComponent<Image>()!.TintColor);
        Assert.Equal(B(mid).normalColor, mid.GetComponent<Image>()!.TintColor);
        f.Tap(KeyCode.DownArrow); // nothing further down: it stays
        Assert.Same(B(low), f.Ui.Focused);
        // Two steps up from Low: first to Mid, then to Top.
        f.Tap(KeyCode.PadDpadUp);
        f.Tap(KeyCode.PadDpadUp);
        Assert.Same(B(top), f.Ui.Focused);

        // The pointer still rests on Mid, so two entries of "Top" prove that both confirm keys go
        // by the focus and not by what is under the pointer.
        f.Tap(KeyCode.Return);
        f.Tap(KeyCode.PadSouth);
        Assert.Equal(new[] { "Top", "Top" }, clicks);

        // Moving the pointer takes the focus back, and onto nothing clears it.
        f.PointAt(new Vector2(500, 780));
        f.Host.Step();
        Assert.Same(B(low), f.Ui.Focused);
        // Clear of the column, which ends at x = 650 (500 plus half of 300).
        f.PointAt(new Vector2(1500, 100));
        f.Host.Step();
        Assert.Null(f.Ui.Focused);
        // With nothing focused, Enter (like a first arrow) only puts the focus on the top-left widget.
        f.Tap(KeyCode.Return);
        // Still the two clicks from before: the Return that brought the focus back did not also
        // press Top.
        Assert.Equal(2, clicks.Count);
        Assert.Same(B(top), f.Ui.Focused);
    }

    [Fact]
    public void A_locked_pointer_means_play_no_focus_no_Enter()
    {
        using var f = new UiFixture();
        var (top, _, _) = Column(f);
        var clicks = 0;
        B(top).onClick.AddListener(() => clicks++);
        // Locked before the first tap, so the arrow finds no focus to move and Return has nothing
        // to click, although a button with a listener is there.
        f.Engine.Input.LockState = CursorLockMode.Locked;
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.Return);
        Assert.Null(f.Ui.Focused);
        Assert.Equal(0, clicks);
        Assert.False(f.Engine.Input.GetKey(KeyCode.DownArrow));
    }

    [Fact]
    public void Escape_clicks_the_back_button_of_the_top_most_menu_step_and_the_game_does_not_see_it()
    {
        using var f = new UiFixture();
        var pause = f.Widget("Pause", null, Vector2.Zero, new Vector2(960, 540), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f));
        // The column's first button doubles as Pause's back button, so Escape on this menu means
        // "continue".
        var (cont, _, _) = Column(f, pause);
        pause.AddComponent<UiBack>().button = B(cont);
        // Confirm is a child of Pause and has its own UiBack, so two back buttons are active at
        // once and Escape has to choose between them.
        var confirm = f.Widget("Confirm", pause, Vector2.Zero, new Vector2(960, 540), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f));
        var no = f.ButtonAt("No", new Vector2(1400, 500), new Vector2(200, 80), confirm);
        confirm.AddComponent<UiBack>().button = B(no);
        var log = new List<string>();
        B(cont).onClick.AddListener(() => log.Add("continue"));
        // Hiding Confirm is what lets the next back press reach Continue; if it stayed open, the
        // second press would click No again.
        B(no).onClick.AddListener(() => { log.Add("no"); confirm.SetActive(false); });

        var watcher = f.Scene.Add(new SceneObject("Watcher")).AddComponent<EscapeWatcher>();
        f.Tap(KeyCode.Escape);
        Assert.Equal(new[] { "no" }, log); // the dialog on top goes first
        f.Tap(KeyCode.PadEast);
        Assert.Equal(new[] { "no", "continue" }, log);
        // Two back presses were used up by the menus, so the game script must have seen neither.
        Assert.Equal(0, watcher.Seen);

        // The d-pad stays inside the top-most step: it cannot wander onto the menu under a dialog.
        confirm.SetActive(true);
        // Both directions have a tempting target outside the dialog: the column lies to the left
        // at x = 500, and Top at y = 700 is higher than No at y = 500.
        f.Tap(KeyCode.PadDpadLeft);
        Assert.Same(B(no), f.Ui.Focused);
        f.Tap(KeyCode.PadDpadUp);
        Assert.Same(B(no), f.Ui.Focused);

        // No step shown: Escape is the game's.
        pause.SetActive(false);
        // Hiding Pause takes its child Confirm along, so no UiBack is left to claim the key.
        f.Tap(KeyCode.Escape);
        Assert.Equal(1, watcher.Seen);
    }

    [Fact]
    public void Dropdown_Enter_opens_the_arrows_choose_Enter_picks_Escape_closes_only_the_list()
    {
        using var f = new UiFixture();
        var panel = f.Widget("Panel", null, Vector2.Zero, new Vector2(960, 540), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f));
        var back = f.ButtonAt("Back", new Vector2(500, 100), new Vector2(200, 80), panel);
        panel.AddComponent<UiBack>().button = B(back);
        var backs = 0;
        B(back).onClick.AddListener(() => backs++);
        var d = f.Widget("Difficulty", panel, Vector2.Zero, new Vector2(500, 800), new Vector2(300, 60), new Vector2(0.5f, 0.5f));
        d.AddComponent<Image>();
        var dd = d.AddComponent<Dropdown>();
        dd.AddOptions(new List<string> { "Relaxed", "Normal", "Demanding" });
        // Starting at index 1 of 0 to 2 lets two presses of Down show both a move (1 to 2) and the
        // clamp (2 stays 2).
        dd.SetValueWithoutNotify(1);
        f.Host.Step();
        f.Ui.Focus(dd);

        f.Tap(KeyCode.Return);
        Assert.True(dd.IsExpanded);
        f.Tap(KeyCode.DownArrow);
        f.Tap(KeyCode.DownArrow); // clamps at the last
        f.Tap(KeyCode.KeypadEnter);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);

        // Opens the list again and moves the choice up to 1, then leaves with Escape: the value
        // must remain 2, because a choice counts once it is confirmed.
        f.Tap(KeyCode.PadSouth);
        f.Tap(KeyCode.PadDpadUp);
        f.Tap(KeyCode.Escape);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal(0, backs); // the list closed, the panel did not
        Assert.True(panel.ActiveSelf);
        // With the list closed, the same key now falls through to the panel's back button.
        f.Tap(KeyCode.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Left_and_right_step_a_focused_slider()
    {
        using var f = new UiFixture();
        var s = f.Widget("Volume", null, Vector2.Zero, new Vector2(500, 500), new Vector2(300, 40), new Vector2(0.5f, 0.5f));
        s.AddComponent<Image>();
        var slider = s.AddComponent<Slider>();
        slider.SetValueWithoutNotify(0.5f);
        var released = 0;
        slider.onRelease.AddListener(() => released++);
        f.Host.Step();
        f.Ui.Focus(slider);
        f.Tap(KeyCode.PadDpadRight);
        f.Tap(KeyCode.RightArrow);
        // Each press moves the value by 0.05, from pad and keyboard alike: 0.5 + 2 × 0.05 = 0.6,
        // and one step left gives 0.55.
        Assert.Equal(0.6f, slider.value, 3);
        f.Tap(KeyCode.LeftArrow);
        Assert.Equal(0.55f, slider.value, 3);
        Assert.Equal(3, released); // each step is a finished change, saved as a let-go drag is
        f.Tap(KeyCode.Return); // Enter leaves a slider as it is
        Assert.Equal(0.55f, slider.value, 3);
    }

    [Fact]
    public void A_key_capture_takes_the_next_key_from_everything_else_and_Escape_cancels_it()
    {
        using var f = new UiFixture();
        var panel = f.Widget("Panel", null, Vector2.Zero, new Vector2(960, 540), new Vector2(1920, 1080), new Vector2(0.5f, 0.5f));
        var back = f.ButtonAt("Back", new Vector2(500, 100), new Vector2(200, 80), panel);
        panel.AddComponent<UiBack>().button = B(back);
        var backs = 0;
        B(back).onClick.AddListener(() => backs++);
        var got = new List<KeyCode>();

        // A capture ends with the first key it gets, so it has to be started anew before each of
        // the three taps.
        f.Ui.CaptureKey(got.Add);
        f.Tap(KeyCode.F);
        Assert.False(f.Ui.IsCapturingKey);
        f.Ui.CaptureKey(got.Add);
        f.Tap(KeyCode.Escape);
        f.Ui.CaptureKey(got.Add);
        f.Tap(KeyCode.PadEast);
        // Cancelling still calls the callback, with KeyCode.None in place of the key, so a caller
        // must be ready for None. PadEast cancels just as Escape does.
        Assert.Equal(new[] { KeyCode.F, KeyCode.None, KeyCode.None }, got);
        Assert.Equal(0, backs); // the Escape that cancelled did not also close the panel
    }

    [Fact]
    public void Losing_the_window_focus_is_seen_once()
    {
        using var f = new UiFixture();
        var watcher = f.Scene.Add(new SceneObject("W")).AddComponent<FocusWatcher>();
        f.Host.Step();
        f.Keys.Focused = false;
        // Three frames without focus must count as one loss. With the later loss that makes 2; a
        // flag that stayed up while unfocused would give 4.
        f.Host.Frames(3);
        f.Keys.Focused = true;
        f.Host.Step();
        f.Keys.Focused = false;
        f.Host.Step();
        Assert.Equal(2, watcher.Lost);
        Assert.False(f.Engine.Input.HasFocus);
    }

    /// <summary>
    /// Reads the same Input a game script would, so a press that the UI has taken leaves the count
    /// unchanged.
    /// </summary>
    private sealed class EscapeWatcher : Behaviour
    {
        public int Seen;
        protected override void Update() { if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.PadEast)) Seen++; }
    }

    private sealed class FocusWatcher : Behaviour
    {
        /// <summary>
        /// Counts frames in which FocusLost is set, which equals the number of losses as long as
        /// the flag lasts a single frame.
        /// </summary>
        public int Lost;
        protected override void Update() { if (Input.FocusLost) Lost++; }
    }
}
