/*
 * Drives SpeechManager in a small hand-built world: a canvas with a hidden panel that holds a
 * speaker text and a line text. Each test shows a line, lets simulated seconds pass and reads the
 * texts and the panel's active state. xUnit makes a new instance of the class for each test, so
 * each one starts from a fresh world.
 */
using Larkspan.Platform.UI;

namespace Larkspan.Tests.World;

public sealed class SpeechPanelTests : IDisposable
{
    private readonly GameWorld _world;
    private SpeechManager _speech = null!;
    private SceneObject _panel = null!;
    private Text _speaker = null!;
    private Text _line = null!;

    public SpeechPanelTests()
    {
        _world = new GameWorld(extra: w =>
        {
            var canvas = w.Add("SpeechCanvas");
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            _panel = w.Add("Panel_Speech", canvas);
            _panel.AddComponent<RectTransform>();
            _speaker = w.Widget<Text>("Text_Speaker", _panel);
            _line = w.Widget<Text>("Text_SpeechText", _panel);
            _panel.SetActive(false);
            // The manager goes on the canvas, not on the panel, which is switched off here and
            // again after each line.
            _speech = new SpeechManager { Panel_Speech = _panel, Text_Speaker = _speaker, Text_SpeechText = _line };
            canvas.AddComponent(_speech);
        });
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_line_is_typed_out_two_frames_a_character_and_the_panel_hides_eight_seconds_after_the_show()
    {
        var text = new string('a', 25) + new string('b', 25);
        SpeechManager.instance!.Show_Speach(text, "Ada");
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("Ada", _speaker.text);
        Assert.Equal("", _line.text);
        // A 0.02 s wait ends on a later frame, so at 60 fps each character takes two frames.
        _world.Seconds(0.5f);
        // Half a second is 30 frames, about 15 characters at two frames each; the range leaves
        // three either way.
        Assert.InRange(_line.text.Length, 12, 18);
        Assert.StartsWith(_line.text, text);
        // Fifty characters need about 100 frames, or 1.67 s, and this brings the time to 1.75 s.
        _world.Seconds(1.25f);
        Assert.Equal(text, _line.text);
        // 0.5 + 1.25 + 6.15 makes 7.9 s since the show, just short of the hide; the next step
        // reaches 8.1 s.
        _world.Seconds(6.15f);
        Assert.True(_panel.ActiveSelf);
        _world.Seconds(0.2f);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void Talking_again_replaces_the_line_restarts_typing_and_the_eight_seconds()
    {
        _speech.Show_Speach("First line.", "Ada");
        _world.Seconds(5f);
        _speech.Show_Speach("Second one.", "Bram");
        Assert.Equal("Bram", _speaker.text);
        Assert.Equal("", _line.text);
        _world.Seconds(1f);
        Assert.Equal("Second one.", _line.text);
        // The first show's hide must not fire at 8 s.
        _world.Seconds(6.5f);
        // This is 12.5 s after the first show but only 7.5 s after the second; 0.7 s more makes
        // 8.2 s.
        Assert.True(_panel.ActiveSelf);
        _world.Seconds(0.7f);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void An_empty_line_shows_only_the_speaker()
    {
        _speech.Show_Speach("", "Ada");
        _world.Seconds(0.5f);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("Ada", _speaker.text);
        Assert.Equal("", _line.text);
    }

    [Fact]
    public void A_pause_stands_the_typing_and_the_hide_still()
    {
        _speech.Show_Speach("Hello there, neighbour.", "Ada");
        _world.Seconds(0.1f);
        var typed = _line.text.Length;
        _world.Engine.Time.TimeScale = 0f;
        _world.Seconds(20f);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(typed, _line.text.Length);
        _world.Engine.Time.TimeScale = 1f;
        // Only the 0.1 s before the pause and these 8 s count towards the hide, 8.1 s together.
        _world.Seconds(8f);
        Assert.False(_panel.ActiveSelf);
    }
}
