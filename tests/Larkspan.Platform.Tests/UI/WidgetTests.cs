/*
 * Checks the UI widgets through a real engine: image sizing, pointer routing, button states,
 * slider, toggle, dropdown, canvas groups and failing click handlers. Each test builds its own
 * UiFixture, lays out widgets in canvas units (y up), and then either moves the fake pointer in
 * screen pixels (y down) and steps frames, or calls UiSystem.Press directly. That is why pointer
 * positions are written as 1080 minus the widget's y. Listeners count or collect events, so a test
 * sees both a missing event and one too many.
 */
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// NaN needs its own case: it fails every comparison, so a plain Math.Clamp would hand it back,
    /// while the property must read 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmount_IsClamped(float set, float expected)
    {
        using var f = new UiFixture();
        var img = f.Widget("Bar", null, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
        img.fillAmount = set;
        Assert.Equal(expected, img.fillAmount);
    }

    [Fact]
    public void PreserveAspect_FitsTheSpriteInsideTheRect()
    {
        using var f = new UiFixture();
        var img = f.Widget("Icon", null, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<Image>();
        // 4 by 2 pixels at four bytes each make the 32 bytes.
        img.sprite = new Sprite("wide", 4, 2, new byte[32]);
        img.preserveAspect = true;
        // The smaller of the scales 100/4 and 100/2 wins, so the picture is drawn 100x50, and the
        // 50 left over in height is split into 25 above and 25 below.
        var r = img.DrawRect(new Rect(0, 0, 100, 100));
        Assert.Equal(new Rect(0, 25, 100, 50), r);
    }

    [Fact]
    public void Pointer_ClicksTheTopMostWidget()
    {
        using var f = new UiFixture();
        var under = f.ButtonAt("Under", new Vector2(500, 500), new Vector2(200, 200));
        // Along x, Under covers 400..600, Over 450..650 and, below, Low 300..700. The three clicks
        // at 520, 420 and 310 therefore peel off one layer at a time.
        var over = f.ButtonAt("Over", new Vector2(550, 500), new Vector2(200, 200));
        // a later canvas with a lower sorting order draws below, so it must not take the click
        var lowObj = f.Scene.Add(new SceneObject("LowCanvas"));
        lowObj.AddComponent<Canvas>().sortingOrder = -5;
        var low = f.ButtonAt("Low", new Vector2(500, 500), new Vector2(400, 400), lowObj);
        int underClicks = 0, overClicks = 0, lowClicks = 0;
        under.GetComponent<Button>()!.onClick.AddListener(() => underClicks++);
        over.GetComponent<Button>()!.onClick.AddListener(() => overClicks++);
        low.GetComponent<Button>()!.onClick.AddListener(() => lowClicks++);

        // overlap: (450..600, 480..680 in y-down pixels) belongs to the later sibling
        f.Click(new Vector2(520, 1080 - 500));
        Assert.Equal((0, 1, 0), (underClicks, overClicks, lowClicks));
        f.Click(new Vector2(420, 1080 - 500));
        Assert.Equal((1, 1, 0), (underClicks, overClicks, lowClicks));
        // Only Low reaches x 310. Its click here shows that it can be hit at all, so the zeros
        // before come from the drawing order.
        f.Click(new Vector2(310, 1080 - 500));
        Assert.Equal((1, 1, 1), (underClicks, overClicks, lowClicks));
    }

    [Fact]
    public void Pointer_HoverTints_ReleaseElsewhereDoesNotClick_LockedCursorIgnored()
    {
        using var f = new UiFixture();
        var b = f.ButtonAt("B", new Vector2(500, 500), new Vector2(200, 100));
        var button = b.GetComponent<Button>()!;
        var image = b.GetComponent<Image>()!;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        f.PointAt(new Vector2(500, 580));
        // Hover and tint are worked out during a frame, so moving the pointer alone would change
        // neither.
        f.Host.Step();
        Assert.True(button.IsHovered);
        Assert.Equal(button.highlightedColor, image.TintColor);

        f.Pointer.Down = true;
        f.Host.Step();
        Assert.Equal(button.pressedColor, image.TintColor);
        // The move and the release arrive in the same frame, so the button goes up over empty
        // canvas: no click, and the tint falls back to normal.
        f.PointAt(new Vector2(100, 100));
        f.Pointer.Down = false;
        f.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(button.normalColor, image.TintColor);

        f.Engine.Input.LockState = CursorLockMode.Locked; // pointer pinned to the centre, UI ignores it
        f.Click(new Vector2(500, 580));
        Assert.Equal(0, clicks);
        f.Engine.Input.LockState = CursorLockMode.None;
        // The same click counts once the cursor is free, which ties the zero above to the lock and
        // not to the position.
        f.Click(new Vector2(500, 580));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void InvisibleHitArea_TakesClicks_RaycastTargetOffAndGroupsLetThrough()
    {
        using var f = new UiFixture();
        var b = f.ButtonAt("B", new Vector2(500, 500), new Vector2(200, 200));
        var clicks = 0;
        b.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        // 300x300 around the button's own centre hides all of its 200x200, and as the later
        // sibling it lies on top.
        var cover = f.Widget("Cover", null, Vector2.Zero, new Vector2(500, 500), new Vector2(300, 300), new Vector2(0.5f, 0.5f));
        var coverImage = cover.AddComponent<Image>();
        coverImage.color = Color.Clear;
        var centre = new Vector2(500, 580);

        // The hit test goes by the rect and not by the colour, so a fully clear image is still
        // found. It has no button, so the click ends there and does not fall through.
        Assert.Same(coverImage, f.Ui.HitTest(centre));
        f.Click(centre);
        Assert.Equal(0, clicks);

        coverImage.raycastTarget = false;
        f.Click(centre);
        Assert.Equal(1, clicks);

        // Switched back on so that only the group's blocksRaycasts can let the next click through.
        coverImage.raycastTarget = true;
        cover.AddComponent<CanvasGroup>().blocksRaycasts = false;
        f.Click(centre);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Press_ClicksOrSaysWhyNot()
    {
        using var f = new UiFixture();
        // The panel has no image of its own. It is there so that the button has a parent whose
        // group and active state can block it.
        var panel = f.Widget("Panel", null, Vector2.Zero, Vector2.Zero, new Vector2(1920, 1080), Vector2.Zero);
        var b = f.ButtonAt("Play", new Vector2(500, 500), new Vector2(200, 100), panel);
        var clicks = 0;
        b.GetComponent<Button>()!.onClick.AddListener(() => clicks++);

        // The reason doubles as the assert's message, so an unexpected refusal prints its cause.
        Assert.True(f.Ui.Press(b, out var why), why);
        Assert.Equal(1, clicks);

        var group = panel.AddComponent<CanvasGroup>();
        group.alpha = 0;
        Assert.False(f.Ui.Press(b, out why));
        Assert.Contains("hidden", why);
        // Each state is put back before the next is tried, so that every refusal has a single
        // cause and its text can be checked.
        group.alpha = 1;
        group.interactable = false;
        Assert.False(f.Ui.Press(b, out why));
        Assert.Contains("not interactable", why);
        group.interactable = true;

        b.GetComponent<Button>()!.interactable = false;
        Assert.False(f.Ui.Press(b, out why));
        Assert.Contains("not interactable", why);
        b.GetComponent<Button>()!.interactable = true;

        panel.SetActive(false);
        Assert.False(f.Ui.Press(b, out why));
        Assert.Contains("inactive", why);
        panel.SetActive(true);

        // The popup spans x 430..530 of the button's 400..600. It leaves both ends free but lies
        // over the centre, and that is enough for Press to refuse and name it by its path.
        var popup = f.Widget("Popup", null, Vector2.Zero, new Vector2(480, 500), new Vector2(100, 100), new Vector2(0.5f, 0.5f));
        popup.AddComponent<Image>();
        Assert.False(f.Ui.Press(b, out why));
        Assert.Contains("covered by 'Canvas/Popup'", why);
        // Still the one click from the start: a refused Press does not run the listener.
        Assert.Equal(1, clicks);

        Assert.False(f.Ui.Press(popup, out why));
        Assert.Contains("has no button", why);
    }

    [Fact]
    public void Slider_PointerSetsValue_EventsFire()
    {
        using var f = new UiFixture();
        // With the pivot at the left edge the slider runs from x 100 to 500, so a pointer at 400
        // is 300/400 = 0.75 along, or 7.5 on a scale of 0 to 10.
        var o = f.Widget("S", null, Vector2.Zero, new Vector2(100, 500), new Vector2(400, 40), new Vector2(0, 0.5f));
        o.AddComponent<Image>();
        var fill = f.Widget("Fill", o, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero).GetComponent<RectTransform>()!;
        var s = o.AddComponent<Slider>();
        s.fillRect = fill;
        s.minValue = 0;
        s.maxValue = 10;
        var changes = new List<float>();
        var releases = 0;
        s.onValueChanged.AddListener(changes.Add);
        s.onRelease.AddListener(() => releases++);

        f.PointAt(new Vector2(100 + 300, 1080 - 500)); // three quarters across
        f.Pointer.Down = true;
        f.Host.Step();
        Assert.Equal(7.5f, s.value, 3);
        Assert.Equal(0.75f, fill.anchorMax.X, 3);
        // The button is still down, so this is a drag: 100/400 gives 2.5. onRelease has to wait
        // until the button goes up.
        f.PointAt(new Vector2(100 + 100, 1080 - 500));
        f.Host.Step();
        Assert.Equal(2.5f, s.value, 3);
        Assert.Equal(0, releases);
        f.Pointer.Down = false;
        f.Host.Step();
        Assert.Equal(1, releases);
        Assert.Equal(new[] { 7.5f, 2.5f }, changes);

        s.wholeNumbers = true;
        s.value = 3.6f;
        Assert.Equal(4f, s.value);
        // Sets 9 without an event, so 9 is missing from the list below. The next set is cut from
        // 42 to the maximum of 10, which differs from 9 and so does fire.
        s.SetValueWithoutNotify(9f);
        s.value = 42f;
        Assert.Equal(10f, s.value);
        Assert.Equal(new[] { 7.5f, 2.5f, 4f, 10f }, changes); // turning on whole numbers re-rounds 2.5 silently
    }

    [Fact]
    public void Toggle_ClickFlips_Dropdown_OpensAndPicks()
    {
        using var f = new UiFixture();
        var to = f.Widget("Music", null, Vector2.Zero, new Vector2(300, 300), new Vector2(60, 60), new Vector2(0.5f, 0.5f));
        to.AddComponent<Image>();
        var check = f.Widget("Check", to, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)).AddComponent<Image>();
        var toggle = to.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);
        f.Click(new Vector2(300, 1080 - 300));
        Assert.False(toggle.isOn);
        // Off is shown by fading the check graphic to zero.
        Assert.Equal(0f, check.TransitionAlpha);
        // Press flips the toggle back on by the same route as a click, events included, hence
        // false and then true.
        Assert.True(f.Ui.Press(to, out _));
        Assert.Equal(new[] { false, true }, seen);

        var d = f.Widget("Difficulty", null, Vector2.Zero, new Vector2(800, 800), new Vector2(300, 50), new Vector2(0.5f, 0.5f));
        d.AddComponent<Image>();
        var caption = f.Widget("Label", d, Vector2.Zero, Vector2.Zero, Vector2.Zero).AddComponent<Text>();
        var dd = d.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.AddOptions(new List<string> { "Easy", "Normal", "Hard" });
        dd.value = -1; // clamps to the first entry
        Assert.Equal(0, dd.value);
        Assert.Equal("Easy", caption.text);
        // Listening starts after the clamped set above, so the list holds only what is picked from
        // the open dropdown.
        var picked = new List<int>();
        dd.onValueChanged.AddListener(picked.Add);

        Assert.True(f.Ui.Press(d, out var why), why);
        Assert.True(dd.IsExpanded);
        // The item's rect is already in screen pixels, so its centre goes to the pointer without
        // the 1080 minus y turn. Index 2 is "Hard".
        f.Click(dd.ItemScreenRect(2).Center);
        Assert.False(dd.IsExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal("Hard", caption.text);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void CanvasGroupAlpha_MultipliesDown_UnlessIgnoringParents()
    {
        using var f = new UiFixture();
        var outer = f.Widget("Outer", null, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var inner = f.Widget("Inner", outer, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var leaf = f.Widget("Leaf", inner, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var img = leaf.AddComponent<Image>();
        img.color = new Color(1, 1, 1, 0.8f);
        outer.AddComponent<CanvasGroup>().alpha = 0.5f;
        var g = inner.AddComponent<CanvasGroup>();
        g.alpha = 0.5f;
        // Both groups count: 0.5 * 0.5 = 0.25. The image's own alpha of 0.8 then brings the drawn
        // colour to 0.2.
        Assert.Equal(0.25f, UiSystem.GroupAlpha(leaf), 4);
        Assert.Equal(0.2f, img.EffectiveColor(UiSystem.GroupAlpha(leaf)).A, 4);
        g.ignoreParentGroups = true;
        Assert.Equal(0.5f, UiSystem.GroupAlpha(leaf), 4);
        // A result of 1 would mean the disabled group still shut out its parent, and 0.25 that it
        // still multiplied.
        g.Enabled = false;
        Assert.Equal(0.5f, UiSystem.GroupAlpha(leaf), 4);
    }

    /// <summary>A click handler that throws is a hook failure naming the button: the frame does not just end with it.</summary>
    [Fact]
    public void A_click_handler_that_throws_fails_like_a_hook_or_is_logged_and_play_goes_on()
    {
        using var f = new UiFixture();
        var b = f.ButtonAt("Buy", new Vector2(500, 500), new Vector2(200, 200));
        b.GetComponent<Button>()!.onClick.AddListener(() => throw new IOException("disk full"));
        var centre = new Vector2(500, 580);
        // Under the fixture's starting policy the handler's exception leaves Host.Step wrapped in
        // a HookException that carries the object's path and the hook's name.
        var ex = Assert.Throws<HookException>(() => f.Click(centre));
        Assert.Equal(b.Path, ex.ObjectPath);
        Assert.Equal("Button.OnClick", ex.Hook);

        f.Engine.HookErrors = HookErrorPolicy.LogAndContinue;
        var logged = 0;
        f.Engine.Logged += (level, msg) => { if (level == LogLevel.Error && msg.Contains("disk full")) logged++; };
        var frames = f.Engine.Time.FrameCount;
        f.Click(centre);
        // One more frame after the failed one: the error must not be logged again, and the frame
        // count must keep rising.
        f.Host.Step();
        Assert.Equal(1, logged);
        Assert.True(f.Engine.Time.FrameCount > frames);
    }
}
