using System.Text.Json;

namespace Larkspan.Platform.Tests.Rendering;

/// <summary>
/// What only a real window shows: each test runs one probe scenario in a child process (a window crash fails that
/// test, never the test host) and judges the screenshot it saved. Pictures are kept beside the test binaries to look at.
/// </summary>
public class WindowTests
{
    private static (Png? Shot, JsonElement Facts) Probe(string scenario)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", scenario);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        var run = ChildProcess.RunDll("Larkspan.WindowProbe.dll", new[] { scenario, dir }, needsDisplay: true);
        Assert.True(run.Exit == 0, $"probe {scenario} failed: {run}");
        var facts = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "facts.json"))).RootElement;
        var shot = Path.Combine(dir, scenario + ".png");
        return (File.Exists(shot) ? Png.Load(shot) : null, facts);
    }

    private static bool Red(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;

    [WindowFact]
    public void TownDemo_Screenshot_ShowsALitSceneWithSkyAndFog()
    {
        var (png, facts) = Probe("town-demo");
        Assert.True(facts.GetProperty("saved").GetBoolean());
        Assert.True(facts.GetProperty("drawCalls").GetInt32() > 10);
        var px = png!;
        Assert.Equal((1280, 720), (px.Width, px.Height));
        var (mean, variance) = px.Luminance();
        Assert.InRange(mean, 60, 230);
        Assert.True(variance > 400, $"picture is nearly flat (variance {variance:F0})");
        // The top centre is sky: bluer than it is red.
        var (r, g, b) = px.At(px.Width / 2, 20);
        Assert.True(b > r, $"sky at the top is not blue: {r},{g},{b}");
    }

    [WindowFact]
    public void ObjectAtPlusX_AppearsOnTheRight_AndRequestedScreenshotIsSaved()
    {
        var (png, facts) = Probe("handedness");
        var px = png!;
        int w = px.Width, h = px.Height;
        Assert.True(px.Count(Red, w / 2, w, 0, h) > 2000, "red (+X) is not on the right half");
        Assert.Equal(0, px.Count(Red, 0, w / 2, 0, h));
        Assert.True(px.Count((r, g, b) => b > 200 && r < 60 && g < 60, 0, w / 2, 0, h) > 2000, "blue (-X) is not on the left half");
        Assert.True(px.Count((r, g, b) => g > 200 && r < 60 && b < 60, 0, w, 0, h / 2) > 2000, "green (+Y) is not in the upper half");

        // Where the camera maths says the red box is, the picture has red.
        var (sr, sg, sb) = px.At((int)facts.GetProperty("redX").GetSingle(), (int)facts.GetProperty("redY").GetSingle());
        Assert.True(Red(sr, sg, sb), "WorldToScreenPoint disagrees with the picture");
    }

    [WindowFact]
    public void A_camera_drawn_into_its_own_picture_shows_it_the_right_way_up_in_its_viewport()
    {
        var (png, _) = Probe("offscreen");
        var px = png!;
        int w = px.Width, h = px.Height;
        // The viewport is the top-right quarter; the boxes are laid out in it as the handedness probe lays them on screen.
        bool Blue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;
        bool Green(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;
        Assert.True(px.Count(Red, w * 3 / 4, w, 0, h / 2) > 300, "red (+X) is not on the right of the viewport");
        Assert.True(px.Count(Blue, w / 2, w * 3 / 4, 0, h / 2) > 300, "blue (-X) is not on the left of the viewport");
        Assert.True(px.Count(Green, w / 2, w, 0, h / 4) > 300, "green (+Y) is not at the top of the viewport");
        Assert.Equal(0, px.Count((r, g, b) => Red(r, g, b) || Blue(r, g, b) || Green(r, g, b), 0, w / 2, 0, h));
        Assert.Equal(0, px.Count((r, g, b) => Red(r, g, b) || Blue(r, g, b) || Green(r, g, b), w / 2, w, h / 2, h));
    }

    [WindowFact]
    public void A_map_camera_sees_through_night_fog_by_its_ambient_floor()
    {
        var px = Probe("map-light").Shot!;
        int w = px.Width, h = px.Height;
        var (r, g, b) = px.At(w * 3 / 4, h / 2);
        Assert.True(r > 90 && g > 90 && b > 90, $"the map camera's box is dark ({r},{g},{b})");
        var (sr, sg, sb) = px.At(w / 4, h / 2);
        Assert.True(sr < 40 && sg < 40 && sb < 60, $"the scene camera's box should be lost in the night fog ({sr},{sg},{sb})");
    }

    /// <summary>A map that bakes what stands still: still things where they are, a thing that moved where it is now and no ghost where it was.</summary>
    [WindowFact]
    public void A_baked_map_shows_still_things_and_what_moved_where_it_is_now()
    {
        var (png, facts) = Probe("baked-map");
        var px = png!;
        (byte, byte, byte) At(string name) => px.At((int)facts.GetProperty(name + "X").GetSingle(), (int)facts.GetProperty(name + "Y").GetSingle());
        var (r, g, b) = At("red");
        Assert.True(r > 200 && g < 60 && b < 60, $"the still red box is not where it stands ({r},{g},{b})");
        (r, g, b) = At("blue");
        Assert.True(b > 200 && r < 60 && g < 60, $"the box that moved is not where it is now ({r},{g},{b})");
        (r, g, b) = At("blueWas");
        Assert.True(r is > 100 and < 160 && g is > 100 and < 160 && b is > 100 and < 160, $"where the box stood shows ({r},{g},{b}), not the ground");
    }

    [WindowFact]
    public void BrokenShader_IsAnErrorNamingIt()
    {
        var (_, facts) = Probe("broken-shader");
        Assert.Contains("test shader", facts.GetProperty("error").GetString());
    }

    /// <summary>A menu-like canvas drawn in a real window: buttons, fills and text land where the layout puts them.</summary>
    [WindowFact]
    public void Canvas_DrawsTextButtonsAndFills_InAWindow()
    {
        var (png, facts) = Probe("ui-widgets");
        Assert.True(facts.GetProperty("saved").GetBoolean());
        var px = png!;
        float[] Rect(string name) => facts.GetProperty(name).EnumerateArray().Select(e => e.GetSingle()).ToArray();

        // The Play button's left edge is button blue; the bar's empty part is background, its filled part red.
        var play = Rect("play");
        Assert.InRange(px.At((int)(play[0] + 20), (int)(play[1] + play[3] / 2)).B, 160, 210);
        var bar = Rect("bar");
        var barY = (int)(bar[1] + bar[3] / 2);
        Assert.Equal(38, px.At((int)(bar[0] + bar[2] * 0.8f), barY).R);
        Assert.Equal(230, px.At((int)(bar[0] + bar[2] * 0.2f), barY).R);
        // The title's letters are drawn: some bright, warm pixels in its rect.
        var t = Rect("title");
        var warm = px.Count((r, _, _) => r > 200, (int)t[0], (int)(t[0] + t[2]), (int)t[1], (int)(t[1] + t[3]), step: 2);
        Assert.True(warm > 200, $"title looks empty ({warm} warm pixels)");
    }

    /// <summary>Panels shown from their pictures look as drawn live, also in the frame a text changes and after it.</summary>
    [WindowFact]
    public void CachedPanels_LookAsDrawnLive_BeforeAndAfterATextChanges()
    {
        var (_, facts) = Probe("ui-cache");
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", "ui-cache");
        Assert.True(facts.GetProperty("cachedShown").GetInt32() > 0, "nothing was shown from a picture");
        Assert.True(facts.GetProperty("rebakedShown").GetInt32() > 0, "the changed panel was not baked again");
        var live = Png.Load(Path.Combine(dir, "live.png"));
        var changedLive = Png.Load(Path.Combine(dir, "changedLive.png"));
        AssertSame(live, Png.Load(Path.Combine(dir, "cached.png")), "cached");
        AssertSame(changedLive, Png.Load(Path.Combine(dir, "changed.png")), "the frame the text changed");
        AssertSame(changedLive, Png.Load(Path.Combine(dir, "rebaked.png")), "baked again after the change");
        Assert.False(Differs(live, changedLive) == 0, "the text change shows");
    }

    // Premultiplied pictures may round a see-through pixel by a level or two, never more.
    private static void AssertSame(Png expected, Png actual, string what)
    {
        var worst = Differs(expected, actual);
        Assert.True(worst <= 3, $"{what}: a pixel differs by {worst} levels from the live drawing");
    }

    private static int Differs(Png a, Png b)
    {
        var worst = 0;
        for (var i = 0; i < a.Rgba.Length; i++) worst = Math.Max(worst, Math.Abs(a.Rgba[i] - b.Rgba[i]));
        return worst;
    }
}
