/*
 * Checks which widget a click reaches, and what it then does, in scenes started through SceneRun.
 * The theory runs once for each entry of the build list: it shows a Selectable's hidden parents,
 * hit-tests five points of its rectangle and hides those parents again before it takes the next
 * one. The other two tests press the town's map key and the minimap's zoom buttons, then read the
 * outcome from scene objects. Each test builds its own run and disposes it.
 */
using System.Numerics;
using Larkspan.App;
using Larkspan.Platform.UI;
using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.UI;

/// <summary>Every clickable widget of the shipped scenes takes the clicks aimed at it, and only those.</summary>
public class HitAreaTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var e in GameApp.CreateSceneSource().BuildList.Entries) data.Add(e.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void No_widget_covers_part_of_another_clickable_one(string scene)
    {
        using var run = new SceneRun(scene);
        run.Host.Frames(2);
        var ui = run.Engine.Module<UiSystem>();
        var faults = new List<string>();
        foreach (var sel in run.Engine.ActiveScene!.FindObjectsOfType<Selectable>(includeInactive: true))
        {
            // A widget on a hidden panel is checked as that panel shows: the panel and its parents switched on.
            var woken = new List<SceneObject>();
            for (var t = sel.Transform; t != null; t = t.Parent)
                if (!t.SceneObject.ActiveSelf) { t.SceneObject.SetActive(true); woken.Add(t.SceneObject); }
            if (sel.Enabled && sel.rectTransform.Canvas is { IsActiveAndEnabled: true })
            {
                var r = sel.rectTransform.ScreenRect;
                // The corner points lie 2 pixels inside the edges, so a rectangle must be wider
                // and higher than 4. At width 3 the left point (X + 2) would fall to the right of
                // the right one (X + 1).
                if (r.Width > 4 && r.Height > 4)
                {
                    foreach (var p in new[] { r.Center, new Vector2(r.X + 2, r.Y + 2), new Vector2(r.X + r.Width - 2, r.Y + 2),
                                 new Vector2(r.X + 2, r.Y + r.Height - 2), new Vector2(r.X + r.Width - 2, r.Y + r.Height - 2) })
                    {
                        var hit = ui.HitTest(p);
                        var owner = OwnerOf(hit);
                        // A point that hits nothing passes. A hit on a graphic with no Selectable
                        // above it is still a fault, because that graphic swallows the click.
                        if (owner != sel && hit != null)
                            faults.Add($"{sel.SceneObject.Path} at {p}: the click goes to {hit.SceneObject.Path}");
                    }
                }
            }
            // Panels go back to hidden before the next widget is tested, or they could cover it
            // and raise a false fault. The list was filled from child to root, so this runs from
            // the outermost parent inwards.
            for (var i = woken.Count - 1; i >= 0; i--) woken[i].SetActive(false);
        }
        Assert.Empty(faults);
    }

    /// <summary>
    /// Climbs from the hit graphic, itself included, to the nearest Selectable, so a label inside a
    /// button counts as that button. A null hit gives null.
    /// </summary>
    private static Selectable? OwnerOf(Graphic? hit)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Selectable>();
            if (s != null) return s;
        }
        return null;
    }

    [Fact]
    public void The_town_map_hides_the_clock_its_frame_would_overlap_and_brings_it_back()
    {
        using var run = new SceneRun("Town");
        run.Host.Frames(2);
        var clock = run.Find("ClockCanvas/Panel_Clock");
        run.Tap(Platform.Input.KeyCode.M);
        Assert.True(run.Find("GameCanvas/MapPanel").ActiveSelf);
        Assert.False(clock.ActiveSelf);
        run.Tap(Platform.Input.KeyCode.M);
        Assert.True(clock.ActiveSelf);
    }

    [Fact]
    public void The_minimap_plus_zooms_in_and_the_minus_zooms_out()
    {
        using var run = new SceneRun("Town");
        run.Host.Frames(2);
        run.Engine.Input.LockState = Platform.Input.CursorLockMode.None;
        var cam = run.Find("MinimapCamera").GetComponent<Platform.Rendering.Camera>()!;
        var size = cam.OrthographicSize;
        run.Click("TaskCanvas/Button_ZoomIn");
        Assert.Equal(size - Minimap.ZoomStep, cam.OrthographicSize);
        // Two clicks out after one in end a full step above the starting size: size - step + 2
        // steps = size + step.
        run.Click("TaskCanvas/Button_ZoomOut");
        run.Click("TaskCanvas/Button_ZoomOut");
        Assert.Equal(size + Minimap.ZoomStep, cam.OrthographicSize);
    }
}
