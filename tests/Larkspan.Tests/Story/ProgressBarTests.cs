/*
 * Builds a one-segment bar on a canvas in code and steps it on a headless host, to check how the
 * circular and straight progress bars divide and fill their segments. Bar does the building: it
 * sets the component's fields before attaching it, and hands back the engine, which the calling
 * test disposes at its end. Time moves only when a test steps the host, so fill levels can be
 * compared with exact durations. The last test needs no engine and checks only how a loading
 * percentage is written.
 */
using Larkspan.Platform.Hosts;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.Story;

public class ProgressBarTests
{
    private static (Engine Engine, HeadlessHost Host, SceneObject Bar) Bar<T>(Action<T> set) where T : Behaviour, new()
    {
        var engine = new Engine();
        var host = new HeadlessHost(engine);
        var scene = engine.Scenes.CreateEmptyScene("bars");
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(canvas.Transform, false);
        bar.AddComponent<RectTransform>().sizeDelta = new System.Numerics.Vector2(300, 20);
        var segment = new SceneObject("Segment");
        segment.Transform.SetParent(bar.Transform, false);
        segment.AddComponent<RectTransform>();
        segment.AddComponent<Image>();
        var fill = new SceneObject("Fill");
        fill.Transform.SetParent(segment.Transform, false);
        fill.AddComponent<RectTransform>();
        fill.AddComponent<Image>();
        // Made with new and attached only after set has run, so the fields hold the test's values
        // from the moment the component joins the bar.
        var c = new T();
        set(c);
        bar.AddComponent(c);
        // The canvas enters the scene last, with bar, segment, fill and component already under
        // it.
        scene.Add(canvas);
        return (engine, host, bar);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(3f)]
    [InlineData(8f)]
    public void Circular_bar_raises_its_event_once_when_its_own_fill_time_is_up(float duration)
    {
        var (engine, host, bar) = Bar<CircularProgressBar>(b => b.fillDuration = duration);
        var circular = bar.GetComponent<CircularProgressBar>()!;
        var raised = new List<float>();
        circular.onFuelFilled.AddListener(() => raised.Add(engine.Time.Elapsed));
        host.Seconds(duration / 2);
        // Half the time gives half the fill; the range allows a lag of 0.02, which is 0.1 s on the
        // 5 s bar, but no running ahead.
        Assert.InRange(circular.m_FillAmount, 0.48f, 0.5f);
        // With time frozen, 3 s of host time must not count. The 3 s and 5 s bars have only 1.5 s
        // and 2.5 s left, so a bar on unscaled time would raise its event here.
        engine.Time.TimeScale = 0f;
        host.Seconds(3f);
        Assert.Empty(raised);
        engine.Time.TimeScale = 1f;
        // Runs a whole duration although half is left, so an event repeated after the bar is full
        // would show up as a second entry.
        host.Seconds(duration);
        Assert.Single(raised);
        // Elapsed leaves out the frozen stretch: the 5 s bar reports 5 to 5.1, not 8.
        Assert.InRange(raised[0], duration, duration + 0.1f);
        // Drawn full once done.
        Assert.Equal(1f, circular.m_FillAmount);
        // A segment is full at its own share of the circle, not at 1; the small margin absorbs
        // float rounding.
        Assert.All(circular.m_ProgressToFill, f => Assert.True(f.fillAmount >= circular.m_SizeOfSegment - 1e-4f));
        engine.Dispose();
    }

    [Fact]
    public void Circular_defaults_lay_out_five_52_degree_segments_filled_one_after_another()
    {
        var (engine, host, bar) = Bar<CircularProgressBar>(_ => { });
        var circular = bar.GetComponent<CircularProgressBar>()!;
        Assert.Equal(52f / 360f, circular.m_SizeOfSegment, 4);
        // The helper built one segment, so the other four come from the component.
        Assert.Equal(5, circular.m_ProgressToFill.Count);
        host.Seconds(2.5f);
        // Each segment trails the one before by its size, 52 / 360 = 0.144: 0.389, 0.244, 0.1,
        // then nothing. The comparison rounds to one decimal, so 0.389 is checked as 0.4.
        var expected = new[] { 0.389f, 0.244f, 0.1f, 0f, 0f };
        for (var i = 0; i < 5; i++) Assert.Equal(expected[i], circular.m_ProgressToFill[i].fillAmount, 1);
        engine.Dispose();
    }

    [Fact]
    public void Straight_bar_fills_its_segments_from_the_left()
    {
        var (engine, host, bar) = Bar<ClassicProgressBar>(b => b.m_FillAmount = 0.5f);
        var classic = bar.GetComponent<ClassicProgressBar>()!;
        host.Step();
        var fills = classic.m_ProgressToFill.Select(f => f.fillAmount).ToArray();
        // Half of five segments is 2.5: two full, the third half full, two empty.
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0f, 0f }, fills);
        // The helper's bar is 300 wide, and 300 / 5 = 60.
        Assert.Equal(60f, classic.m_SizeOfSegment);
        engine.Dispose();
    }

    [Fact]
    public void Loading_percentage_is_written_with_seven_digits_at_most()
    {
        Assert.Equal("0%", LoadingScriptHandler.Percent(0f));
        // 0.4 / 0.9 gives 44.444...%, cut to seven significant digits; whole values carry no
        // decimals.
        Assert.Equal("44.44445%", LoadingScriptHandler.Percent(Math.Clamp(0.4f / 0.9f, 0f, 1f)));
        Assert.Equal("100%", LoadingScriptHandler.Percent(Math.Clamp(0.9f / 0.9f, 0f, 1f)));
    }
}
