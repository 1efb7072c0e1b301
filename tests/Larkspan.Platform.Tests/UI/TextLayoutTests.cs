/*
 * Checks how Text breaks, aligns and sizes its content, and how UiFont measures it. Label builds a
 * centred text in a box of a given size and runs one frame; tests then read Lines, TextHeight or
 * ShownFontSize. Expected widths come from UiFont.Default at the same font size, so they follow
 * the loaded font and are not fixed numbers. Several tests change a property after that frame and
 * read the result without another, which requires the layout to be brought up to date on its own.
 */
using System.Numerics;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// The default size of 30 matches the 30 that tests pass to MeasureWidth, so changing one means
    /// changing the other.
    /// </summary>
    private static Text Label(UiFixture f, string text, Vector2 size, int fontSize = 30)
    {
        var o = f.Widget("Label", null, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var t = o.AddComponent<Text>();
        t.fontSize = fontSize;
        t.text = text;
        f.Host.Step();
        return t;
    }

    [Fact]
    public void New_words_of_a_hidden_text_show_once_it_is_shown()
    {
        // Key prompts are rewritten while their panel is still closed (the loading tip): the panel must open with them.
        using var f = new UiFixture();
        var t = Label(f, "Press {Interact}", new Vector2(400, 100));
        t.SceneObject.SetActive(false);
        f.Host.Step();
        t.text = "Press E";
        // This frame passes with the new words set but the text hidden, so the change has to
        // outlast it.
        f.Host.Step();
        t.SceneObject.SetActive(true);
        f.Host.Step();
        Assert.Equal("Press E", Assert.Single(t.Lines).Text);
    }

    [Fact]
    public void RealFont_IsReadWithoutAWindow_AndCoversLatin1()
    {
        var font = UiFont.Default;
        // Comes first because the checks below describe this font's shapes and would mean little
        // for the fallback.
        Assert.False(font.IsFallback, "DejaVu Sans should load from " + UiFont.DejaVuSansPath);
        // Ascent is a share of the font size, not a number of pixels.
        Assert.InRange(font.Ascent, 0.85f, 1.0f);
        // accented letters have their own glyphs, as wide as their base letters in DejaVu
        Assert.Equal(font.Advance('e', 30), font.Advance('ë', 30), 3);
        Assert.Equal(font.Advance('A', 30), font.Advance('Å', 30), 3);
        Assert.True(font.Advance('i', 30) < font.Advance('W', 30), "proportional font");
        Assert.False(UiFont.Bold.IsFallback);
        Assert.True(UiFont.Bold.MeasureWidth("Market", 30) > font.MeasureWidth("Market", 30));
    }

    [Fact]
    public void MissingFontFile_FallsBackWithWarning()
    {
        var warnings = new List<string>();
        using var engine = new Engine();
        // The listener must be attached before Load, as the warning is raised during that call.
        engine.Logged += (level, msg) => { if (level == LogLevel.Warning) warnings.Add(msg); };
        var f = UiFont.Load("/nonexistent/NoSuchFont.ttf");
        Assert.True(f.IsFallback);
        // The fallback still gives characters a width, so text laid out with it does not collapse.
        Assert.True(f.Advance('a', 20) > 0);
        Assert.Contains(warnings, w => w.Contains("NoSuchFont.ttf"));
    }

    [Fact]
    public void AccentedName_OnOneLine_HasMeasuredWidth()
    {
        using var f = new UiFixture();
        var t = Label(f, "Zoë Ångström-Müller", new Vector2(800, 100));
        var line = Assert.Single(t.Lines);
        Assert.Equal("Zoë Ångström-Müller", line.Text);
        Assert.Equal(UiFont.Default.MeasureWidth("Zoë Ångström-Müller", 30), line.Width, 3);
        // A rough check beside the exact one: line and font could agree on a wrong width, such as
        // zero.
        Assert.InRange(line.Width, 200, 400);
    }

    [Fact]
    public void Wrapping_BreaksAtSpaces_WithinTheWidth()
    {
        using var f = new UiFixture();
        const string sentence = "Sweep the floor of the bakery before the morning rush begins";
        var t = Label(f, sentence, new Vector2(300, 400));
        Assert.True(t.Lines.Count >= 3, $"expected several lines, got: {t.ShownText}");
        foreach (var l in t.Lines)
        {
            // The extra 0.01 allows for rounding in the summed float widths.
            Assert.True(l.Width <= 300.01f, $"'{l.Text}' is {l.Width} wide");
            Assert.False(l.Text.StartsWith(' ') || l.Text.EndsWith(' '));
        }
        // The space at a break is dropped from both lines, so joining with single spaces must give
        // back the sentence with no word lost or doubled.
        Assert.Equal(sentence, string.Join(" ", t.Lines.Select(l => l.Text)));
        // each line is as full as it can be: the next word would not have fitted
        for (var i = 0; i + 1 < t.Lines.Count; i++)
        {
            // Adding the next line's first word must overflow the 300; otherwise the break came
            // too early.
            var next = t.Lines[i + 1].Text.Split(' ')[0];
            Assert.True(UiFont.Default.MeasureWidth(t.Lines[i].Text + " " + next, 30) > 300);
        }
    }

    [Fact]
    public void LongWord_BreaksBetweenCharacters_AndNewlinesStartLines()
    {
        using var f = new UiFixture();
        var t = Label(f, "Supercalifragilistic\nok", new Vector2(120, 400));
        Assert.True(t.Lines.Count >= 3);
        Assert.Equal("ok", t.Lines[^1].Text);
        // Joined without a separator: a break inside a word adds no hyphen and loses no letter.
        // The last line is left out because the newline put "ok" there.
        Assert.Equal("Supercalifragilistic", string.Concat(t.Lines.Take(t.Lines.Count - 1).Select(l => l.Text)));
        Assert.All(t.Lines, l => Assert.True(l.Width <= 120.01f));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_PlacesTheBlockInTheRect(TextAnchor anchor, float fx, float fy)
    {
        using var f = new UiFixture();
        var t = Label(f, "Open", new Vector2(400, 200), 40);
        t.alignment = anchor;
        var l = Assert.Single(t.Lines);
        Assert.Equal((400 - l.Width) * fx, l.X, 2);
        Assert.Equal((200 - t.TextHeight) * fy, l.Y, 2);
    }

    [Fact]
    public void BestFit_ShrinksUntilTheTextFits()
    {
        using var f = new UiFixture();
        var t = Label(f, "Insufficent Money!", new Vector2(150, 40), 60);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        t.resizeTextMaxSize = 60;
        // The upper bound is 59 and not 60, so the test fails if nothing was shrunk.
        Assert.InRange(t.ShownFontSize, 8, 59);
        Assert.True(t.TextHeight <= 40.01f);
        Assert.All(t.Lines, l => Assert.True(l.Width <= 150.01f));
    }

    [Theory]
    [InlineData(0.85f, 400f, 26)] // smaller: always
    [InlineData(1.4f, 400f, 42)] // larger where the box has room
    [InlineData(1.4f, 36f, 30)] // a box that only holds the written size keeps it
    public void TextScale_GrowsTheWrittenSize_OnlyAsFarAsTheBoxHolds(float scale, float boxHeight, int shown)
    {
        using var f = new UiFixture();
        var t = Label(f, "Pause", new Vector2(600, boxHeight));
        f.Ui.TextScale = scale;
        f.Host.Step();
        // The written size is Label's 30: 30 × 0.85 = 25.5 is shown as 26, and 30 × 1.4 = 42. In
        // the box 36 high the larger size would not fit, so 30 stays.
        Assert.Equal(shown, t.ShownFontSize);
        Assert.False(t.Overflows);
    }

    [Fact]
    public void ChangingText_RelaysOutAtOnce()
    {
        using var f = new UiFixture();
        var t = Label(f, "12", new Vector2(400, 100));
        // Reading the width here forces a layout of the old text, so the asserts below would catch
        // a stale result being reused.
        var w = t.TextWidth;
        t.text = "1200 $";
        Assert.Equal("1200 $", t.ShownText);
        Assert.True(t.TextWidth > w);
    }
}
