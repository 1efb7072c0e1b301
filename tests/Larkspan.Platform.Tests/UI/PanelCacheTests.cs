/*
 * Checks the panel cache's choices by handing Ui.Draw a target that writes down calls instead of
 * painting. Hud builds a panel with a text inside, and Frame draws once and returns that frame's
 * events as one string for the asserts to compare. Time for the cache is counted in these draws,
 * so a test reaches a state by calling Frame the right number of times. Host.Step is separate and
 * is called by the tests where the scene has to advance as well.
 */
using System.Numerics;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.UI;

/// <summary>When a panel is drawn live, drawn into its picture, or shown from it (the window's steps, recorded headless).</summary>
public class PanelCacheTests
{
    /// <summary>Records, per frame, what each widget's drawing became.</summary>
    private sealed class Recorder : UiPanelCache.ITarget
    {
        /// <summary>
        /// Holds one frame's events, since Frame clears it before each draw.
        /// </summary>
        public readonly List<string> Events = new();
        private readonly Dictionary<UiCacheNode, string> _names = new();
        /// <summary>
        /// Set between BeginPicture and EndPicture. Drawing into a picture goes through the same
        /// Draw call, and without this flag it would be recorded as a second round of "live"
        /// entries.
        /// </summary>
        private bool _baking;

        /// <summary>
        /// A node drawn before Know has seen it comes out as "?", so the first frame cannot name
        /// its pictures.
        /// </summary>
        public string Name(UiCacheNode n) => _names.TryGetValue(n, out var s) ? s : "?";
        public void Draw(Graphic g, in UiDrawArgs args) { if (!_baking) Events.Add("live " + g.SceneObject.Name); }
        public void Show(UiCacheNode node) => Events.Add("shown " + Name(node));
        public void BeginPicture(UiCacheNode node) { _baking = true; Events.Add("baked " + Name(node)); }
        public void EndPicture(UiCacheNode node) => _baking = false;
        public void Release(UiCacheNode node) => Events.Add("released " + Name(node));
        public void Know(RectTransform rt) => _names[rt.CacheNode] = rt.SceneObject.Name;
    }

    /// <summary>
    /// Overrides Draw and nothing else, so it gives the cache no account of what it paints.
    /// </summary>
    private sealed class Painted : Graphic
    {
        public override void Draw(in UiDrawArgs args) { }
    }

    /// <summary>
    /// The caller gets the fixture and must dispose it. One step has already run when it is
    /// returned, but nothing has been drawn yet.
    /// </summary>
    private static (UiFixture F, Image Panel, Text Money, Recorder R) Hud()
    {
        var f = new UiFixture();
        var panel = f.Widget("Panel", null, new Vector2(0, 1), new Vector2(20, -20), new Vector2(400, 120), new Vector2(0, 1));
        var img = panel.AddComponent<Image>();
        img.color = new Color(0, 0, 0, 0.5f);
        var money = f.Widget("Money", panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60)).AddComponent<Text>();
        money.text = "1000";
        money.fontSize = 40;
        f.Host.Step();
        return (f, img, money, new Recorder());
    }

    /// <summary>
    /// Names are learned after the draw and serve the following frames. An object that Find does
    /// not return is skipped and keeps its earlier name, which a release event may still need.
    /// </summary>
    private static string Frame(UiFixture f, Recorder r)
    {
        r.Events.Clear();
        f.Ui.Draw(r);
        foreach (var rt in new[] { "Panel", "Money" })
        {
            var o = f.Scene.Find(rt);
            if (o?.GetComponent<RectTransform>() is { } t) r.Know(t);
        }
        return string.Join(", ", r.Events);
    }

    [Fact]
    public void StillPanel_IsBakedOnItsSecondFrame_ThenShown_AndAChangeDrawsItLiveUntilItHoldsStillAgain()
    {
        var (f, panel, money, r) = Hud();
        using var _ = f;
        // Runs BakeAfter + 1 frames, the last of which makes the picture; from then on the panel
        // is shown from it.
        for (var i = 0; i <= UiPanelCache.BakeAfter; i++) Frame(f, r);
        Assert.Equal("shown Panel", Frame(f, r));
        Assert.Equal("shown Panel", Frame(f, r));

        // Each thing a panel paints: a text, a colour, a fill, a group alpha above it, its place.
        var changes = new (string What, Action Change)[]
        {
            ("text", () => money.text = "1250"),
            ("colour", () => panel.color = new Color(0, 0, 0, 0.6f)),
            ("tint", () => money.TintColor = new Color(0.9f, 0.9f, 0.9f)),
            ("sprite", () => panel.sprite = SpriteFactory.Find("RoundedRect")),
            ("alpha", () => f.CanvasObject.AddComponent<CanvasGroup>().alpha = 0.5f),
            ("place", () => panel.rectTransform.anchoredPosition = new Vector2(30, -20)),
        };
        // The changes pile up on one panel, and each starts from the picture left by the one
        // before, so every round must end in "shown".
        foreach (var (what, change) in changes)
        {
            change();
            f.Host.Step();
            for (var i = 0; i < UiPanelCache.BakeAfter; i++)
                Assert.True(Frame(f, r) == "live Panel, live Money", what + ": not drawn live after it changed");
            // The frame that bakes still draws live too; the new picture is first used on the next
            // frame.
            Assert.True(Frame(f, r) == "live Panel, live Money, baked Panel", what + ": not baked once it held still");
            Assert.True(Frame(f, r) == "shown Panel", what + ": not shown from the new picture");
        }
    }

    [Fact]
    public void ChangingEveryFrameOrEveryOther_StaysLive()
    {
        var (f, _, money, r) = Hud();
        using var _f = f;
        var bar = f.Widget("Bar", null, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 20));
        var fill = bar.AddComponent<Image>();
        fill.type = ImageType.Filled;
        f.Widget("Track", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 20)).AddComponent<Image>();
        // A text typed out a letter every other frame never holds still long enough to be worth a picture.
        for (var i = 0; i < 12; i++)
        {
            fill.fillAmount = i / 20f;
            // The text changes at i = 0, 2, 4 and so on, leaving one still frame in between, which
            // must not be enough to bake. The bar's fill changes on each pass.
            if (i % 2 == 0) money.text += "0";
            var events = Frame(f, r);
            Assert.Contains("live Bar", events);
            Assert.DoesNotContain("baked Panel", events);
        }
    }

    [Fact]
    public void Widget_ThatCannotSayWhatItPaints_KeepsItsPanelLive_AndClosedPanelsGiveTheirPicturesBack()
    {
        var (f, panel, _, r) = Hud();
        using var _f = f;
        for (var i = 0; i < 4; i++) Frame(f, r);
        Assert.Equal(1, f.Ui.PanelCache.Held);

        panel.SceneObject.SetActive(false);
        // Events keeps the last frame alone, so the release has to fall exactly on draw number
        // KeepFrames after closing.
        for (var i = 0; i < UiPanelCache.KeepFrames; i++) Frame(f, r);
        Assert.Contains("released Panel", r.Events);
        Assert.Equal(0, f.Ui.PanelCache.Held);

        panel.SceneObject.SetActive(true);
        f.Widget("Custom", panel.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(10, 10)).AddComponent<Painted>();
        f.Host.Step();
        // Removing "live Panel" leaves the word Panel only if the panel was also baked, shown or
        // released in that frame.
        for (var i = 0; i < 4; i++) Assert.DoesNotContain("Panel", Frame(f, r).Replace("live Panel", ""));
    }
}
