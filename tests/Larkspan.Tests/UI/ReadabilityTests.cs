/*
 * Checks that the hint bar can be read, and that sound and display settings take effect and are
 * stored. The contrast test computes the colours by hand from the plate's and the text's
 * components, without rendering. The volume test moves the real settings controls and follows each
 * value into the audio system, the store and a playing source. The display test swaps in
 * FakeDisplay and runs the main menu twice on one store file, which stands for a restart.
 */
using Larkspan.Platform.Audio;
using Larkspan.Platform.Hosts;
using Larkspan.Platform.UI;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.UI;

/// <summary>The bottom hint bar reads on any background; the settings a player chooses stick.</summary>
public class ReadabilityTests
{
    /// <summary>
    /// Relative luminance as WCAG defines it, for sRGB channels from 0 to 1. Each channel is made
    /// linear before weighting; the weights add up to 1, so white gives 1 and black gives 0.
    /// </summary>
    private static double Luminance(double r, double g, double b)
    {
        static double Lin(double c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    [Theory]
    [InlineData("Town")]
    [InlineData("GamePlay")]
    public void The_hint_bar_has_a_plate_that_keeps_its_text_at_4_5_to_1_over_white_and_black(string scene)
    {
        using var run = new SceneRun(scene);
        run.Seconds(0.2f);
        var hint = run.Find("GameCanvas/Panel_GameUI/Text_ControlsHint");
        var plate = hint.GetComponent<Image>()!;
        var text = hint.GetComponent<Text>()!;
        Assert.True(plate.IsActiveAndEnabled);
        foreach (var bg in new[] { 1.0, 0.0 })
        {
            // Blending goes in drawing order: the plate over the background, then the text over
            // that mix. A black plate at alpha 0.5 over white gives 0.5 * 0 + 0.5 * 1 = 0.5.
            double Over(float c) => plate.color.A * c + (1 - plate.color.A) * bg;
            var back = Luminance(Over(plate.color.R), Over(plate.color.G), Over(plate.color.B));
            double OnPlate(float t, float p) => text.color.A * t + (1 - text.color.A) * Over(p);
            var fore = Luminance(OnPlate(text.color.R, plate.color.R), OnPlate(text.color.G, plate.color.G), OnPlate(text.color.B, plate.color.B));
            // The lighter of the two goes on top, so the ratio works for light text on dark and
            // the reverse. Pure white on pure black gives 1.05 / 0.05 = 21.
            var ratio = (Math.Max(fore, back) + 0.05) / (Math.Min(fore, back) + 0.05);
            Assert.True(ratio >= 4.5, $"{scene}: {ratio:0.00}:1 over {(bg == 1 ? "white" : "black")}");
        }
    }

    [Fact]
    public void Music_and_effects_volumes_apply_apart_and_the_written_switch_still_silences_everything()
    {
        using var run = new SceneRun("Town");
        run.Seconds(0.3f);
        run.Tap(Platform.Input.KeyCode.Escape);
        run.Click("GameCanvas/Panel_Pause/Window/Button_Settings");
        var s = GameCanvas.Instance!.Panel_Settings!.GetComponent<SettingsScript>()!;
        // The two sliders get different values, so a mix-up between the music and effects groups
        // would show.
        s.Slider_MusicVolume!.value = 0.25f;
        s.Slider_EffectsVolume!.value = 0.5f;
        var audio = run.Engine.Module<AudioSystem>();
        Assert.Equal((0.25f, 0.5f), (audio.GroupVolume(AudioGroup.Music), audio.GroupVolume(AudioGroup.Effects)));
        Assert.Equal((0.25f, 0.5f), (run.Store.GetFloat("MusicVolume"), run.Store.GetFloat("EffectsVolume")));
        Assert.Equal("25%", s.Text_MusicVolume!.text);
        var ambience = run.Find("Ambience").GetComponent<AudioSource>()!;
        Assert.Equal(AudioGroup.Music, ambience.group);
        run.Host.Step();
        Assert.Equal(ambience.volume * 0.25f, ambience.EffectiveVolume, 3);

        s.Toggle_SoundFX!.isOn = false;
        run.Host.Step();
        // The written switch has its own key, "Music", apart from the "MusicVolume" number that
        // the slider stores.
        Assert.Equal(0, run.Store.GetInt("Music"));
        Assert.Equal(0f, ambience.EffectiveVolume);
    }

    /// <summary>
    /// Stands in for the window and only holds values. Setting a property does not raise Changed,
    /// so the test calls it after each change.
    /// </summary>
    private sealed class FakeDisplay : IDisplay
    {
        public bool Fullscreen { get; set; }
        public bool VSync { get; set; }
        public (int Width, int Height) WindowSize { get; set; } = (1280, 720);
        public Action? Changed { get; set; }
    }

    [Fact]
    public void Fullscreen_and_the_window_size_a_player_chose_come_back_at_the_next_start()
    {
        var dir = Directory.CreateTempSubdirectory("larkspan-display").FullName;
        var file = Path.Combine(dir, Platform.Storage.KeyValueStore.FileName);
        var display = new FakeDisplay();
        using (var store = Platform.Storage.KeyValueStore.Open(file))
        using (var run = new SceneRun("Scene_MainMenu", store))
        {
            // The display must be registered before Apply runs. Changed starts out null and the
            // test never assigns it, so the game has to have put its handler there before the
            // calls below.
            run.Engine.SetService<IDisplay>(display);
            DisplaySettings.Apply(MainMenuCanvasOf(run));
            display.WindowSize = (1600, 900); // dragged
            display.Changed!();
            // Going fullscreen is reported after the resize, so the stored 1600 x 900 must survive
            // this second save.
            display.Fullscreen = true; // F11
            display.Changed!();
        }
        // A new display starts windowed at 1280 x 720, so the values asserted at the end can only
        // come from the file.
        var next = new FakeDisplay();
        using (var store = Platform.Storage.KeyValueStore.Open(file))
        using (var run = new SceneRun("Scene_MainMenu", store))
        {
            run.Engine.SetService<IDisplay>(next);
            DisplaySettings.Apply(MainMenuCanvasOf(run));
        }
        Directory.Delete(dir, recursive: true);
        Assert.True(next.Fullscreen);
        Assert.Equal((1600, 900), next.WindowSize);
    }

    private static Component MainMenuCanvasOf(SceneRun run) => run.Find("Canvas_MainMenu").GetComponent<MainMenuCanvas>()!;
}
