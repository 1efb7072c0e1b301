
namespace Larkspan.Tests.Scenes;

/// <summary>The real game in a real window (a child process under the test display): its scenes draw what a player sees.</summary>
public class WindowRunTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("larkspan-window-run-");

    public void Dispose() => _dir.Delete(true);

    private Png Shoot(string scene, int frames)
    {
        // Kept beside the test binaries (one folder per checkout) so they can be looked at after the run.
        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", $"game-{scene}.png");
        if (File.Exists(shot)) File.Delete(shot);
        var run = ChildProcess.RunDll("larkspan.dll",
            new[] { "--scene", scene, "--frames", frames.ToString(), "--data-dir", _dir.FullName, "--screenshot", shot },
            needsDisplay: true);
        Assert.True(run.Exit == 0, $"window run of {scene} failed: {run}");
        return Png.Load(shot);
    }

    [WindowFact]
    public void Town_shows_the_street_under_a_blue_sky_with_the_hud_counters()
    {
        // Past the wake-up fade (1.6 s) at the 60 fps cap, so the HUD shows at full brightness.
        var px = Shoot("Town", 150);
        Assert.Equal((1280, 720), (px.Width, px.Height));
        var (mean, variance) = px.Luminance();
        Assert.InRange(mean, 60, 220);
        Assert.True(variance > 400, $"the town looks flat (variance {variance:F0})");
        var (r, _, b) = px.At(400, 30);
        Assert.True(b > r, "no sky above the street");
        // The wallet panel in the top-left corner is dark with bright digits on it.
        Assert.True(px.Count((cr, cg, cb) => cr < 60 && cg < 60 && cb < 80, 30, 260, 30, 140, step: 2) > 2000, "no wallet panel");
        var digits = px.Count((cr, cg, cb) => cr > 200 && cg > 200 && cb > 200, 70, 130, 35, 60);
        Assert.True(digits > 30, $"no money counter text ({digits} bright pixels)");
    }

    [WindowFact]
    public void Main_menu_draws_its_buttons_over_the_backdrop()
    {
        var px = Shoot("Scene_MainMenu", 30);
        var (_, variance) = px.Luminance();
        Assert.True(variance > 200, $"the menu looks flat (variance {variance:F0})");
        // The Play button's label is bright text on its dark panel at the left.
        Assert.True(px.Count((r, g, b) => r > 220 && g > 220 && b > 220, 130, 180, 320, 345) > 20, "no Play label");
        Assert.True(px.Count((r, g, b) => r < 60 && b > r, 100, 390, 310, 360, step: 2) > 1000, "no Play button panel");
    }

    [WindowFact]
    public void A_first_scene_that_does_not_exist_is_refused_from_a_window_run_too()
    {
        // The content is read while the window opens; its errors still come out as the command's own.
        var run = ChildProcess.RunDll("larkspan.dll", new[] { "--scene", "Atlantis", "--frames", "2", "--data-dir", _dir.FullName }, needsDisplay: true);
        Assert.True(run.Exit == 2, run.ToString());
        Assert.Contains("--scene: no scene named 'Atlantis'", run.Err);
        Assert.DoesNotContain("   at ", run.Err);
    }

    [WindowTheory]
    [InlineData(0, "Description:", "--help")]
    [InlineData(2, "--frames takes a whole number", "--frames", "x")]
    public void With_a_display_a_command_line_that_is_not_a_game_in_a_window_still_does_what_it_says(int exit, string said, params string[] args)
    {
        // The game opens its window ahead while it reads the command line; these close it unseen.
        var run = ChildProcess.RunDll("larkspan.dll", args.Concat(new[] { "--data-dir", _dir.FullName }).ToArray(), needsDisplay: true);
        Assert.True(run.Exit == exit, run.ToString());
        Assert.Contains(said, run.Out + run.Err);
    }
}
