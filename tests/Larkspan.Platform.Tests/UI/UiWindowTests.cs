/*
 * Covers the drawing that headless tests leave out: it builds a menu of text, sliced and filled
 * images, opens a Raylib window, runs three frames and samples pixels of the captured screen.
 * Building the widgets needs no window, so it is opened only once they are in place. Each frame
 * steps the engine first and then draws the UI and the overlay. The capture is written to a
 * screenshots folder beside the test binaries before its pixels are checked, so it can still be
 * viewed when one of those checks fails.
 */
using System.Numerics;
using Larkspan.Platform.UI;
using Raylib_cs;
using Image = Larkspan.Platform.UI.Image;

namespace Larkspan.Platform.Tests.UI;

public class UiWindowTests
{
    /// <summary>Draws a menu-like canvas in a real window and saves the frame, so the text can be looked at.</summary>
    [WindowFact]
    public void Canvas_DrawsTextButtonsAndFills_InAWindow()
    {
        // The canvas scale is 2/3 here, so sizes below shrink on screen: a 460x100 button covers
        // about 307x67 px.
        using var f = new UiFixture(1280, 720);
        // Added before its siblings so that they are drawn over it. The zero size does not matter,
        // since Stretch makes it fill the canvas.
        var bg = f.Widget("Background", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        bg.GetComponent<RectTransform>()!.Stretch();
        bg.AddComponent<Image>().color = Color.FromBytes(38, 44, 58);

        var title = f.Widget("Title", null, new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(1400, 140), new Vector2(0.5f, 1));
        var tt = title.AddComponent<Text>();
        tt.text = "Larkspan";
        tt.fontStyle = FontStyle.Bold;
        tt.fontSize = 110;
        tt.alignment = TextAnchor.MiddleCenter;
        tt.color = Color.FromBytes(255, 214, 140);
        title.AddComponent<Outline>().effectDistance = new Vector2(3, -3);

        var names = new[] { "Play", "Settings", "Exit" };
        var buttons = new List<SceneObject>();
        for (var i = 0; i < names.Length; i++)
        {
            // The centres fall at 60, -70 and -200. With a height of 100 and a step of 130, that
            // leaves gaps of 30.
            var b = f.Widget(names[i], null, new Vector2(0.5f, 0.5f), new Vector2(0, 60 - i * 130), new Vector2(460, 100));
            var img = b.AddComponent<Image>();
            img.sprite = SpriteFactory.Find("RoundedRect");
            img.type = ImageType.Sliced;
            img.color = Color.FromBytes(74, 126, 190);
            b.AddComponent<Button>();
            var label = f.Widget("Label", b, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.GetComponent<RectTransform>()!.Stretch();
            var lt = label.AddComponent<Text>();
            lt.text = names[i];
            lt.fontSize = 48;
            lt.alignment = TextAnchor.MiddleCenter;
            buttons.Add(b);
        }

        var name = f.Widget("Profile", null, new Vector2(0, 0), new Vector2(40, 40), new Vector2(700, 60), Vector2.Zero);
        var nt = name.AddComponent<Text>();
        nt.text = "Zoë Ångström-Müller · 1 250 €";
        nt.fontSize = 40;

        var ring = f.Widget("Timer", null, new Vector2(1, 0), new Vector2(-120, 120), new Vector2(140, 140));
        var ri = ring.AddComponent<Image>();
        ri.sprite = SpriteFactory.Find("Circle");
        ri.type = ImageType.Filled;
        ri.fillMethod = FillMethod.Radial360;
        ri.fillOrigin = 2;
        ri.fillAmount = 0.7f;
        ri.color = Color.FromBytes(120, 220, 120);

        var bar = f.Widget("Bar", null, new Vector2(1, 0), new Vector2(-420, 60), new Vector2(360, 30), new Vector2(0, 0));
        var bi = bar.AddComponent<Image>();
        bi.type = ImageType.Filled;
        // Fills 0.4 * 360 = 144 canvas units from the left, the boundary that the pixel checks on
        // the bar rely on.
        bi.fillAmount = 0.4f;
        bi.color = Color.FromBytes(230, 80, 70);

        // pointer over "Settings" so it draws highlighted
        var settingsCentre = buttons[1].GetComponent<RectTransform>()!.ScreenRect.Center;
        // The pointer is moved but not pressed, so the button is only hovered and no click is
        // sent.
        f.PointAt(settingsCentre);

        var overlay = f.Engine.Module<Overlay>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Config flags take effect when the window is created, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(0);
        Raylib.InitWindow(1280, 720, "ui test");
        // A failed assertion throws, and the window must still be closed, hence the finally.
        try
        {
            Assert.True(Raylib.IsWindowReady());
            for (var frame = 0; frame < 3; frame++)
            {
                f.Host.Step();
                // Requested anew in each frame, ahead of overlay.Draw, which paints it.
                overlay.DrawTexture(SpriteFactory.Find("Arrow")!, new Vector2(1180, 90), new Vector2(64, 64), 45f, Color.White);
                Raylib.BeginDrawing();
                // Plain Color means the platform's own type in this file, so Raylib's has to be
                // named in full.
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                // The UI goes first so that the overlay ends up on top of it.
                f.Ui.Draw();
                overlay.Draw();
                Raylib.EndDrawing();
            }
            var shot = Raylib.LoadImageFromScreen();
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(dir);
            var path = Path.Combine(dir, "ui-widgets.png");
            Raylib.ExportImage(shot, path);

            // the Play button's left edge is button blue; the bar's empty half is background
            var play = buttons[0].GetComponent<RectTransform>()!.ScreenRect;
            // 20 px in from the left edge at mid height is clear of both the rounded corner and
            // the centred label. The range surrounds the button's blue of 190, and Play is not the
            // hovered button, so no highlight shifts it.
            var px = Raylib.GetImageColor(shot, (int)(play.X + 20), (int)play.Center.Y);
            Assert.InRange(px.B, 160, 210);
            var barRect = bar.GetComponent<RectTransform>()!.ScreenRect;
            // 0.8 of the way along lies beyond the 0.4 fill, so the background's red of 38 must
            // show through.
            var empty = Raylib.GetImageColor(shot, (int)(barRect.X + barRect.Width * 0.8f), (int)barRect.Center.Y);
            Assert.Equal(38, empty.R);
            // 0.2 of the way along lies inside the fill, whose red is 230.
            var full = Raylib.GetImageColor(shot, (int)(barRect.X + barRect.Width * 0.2f), (int)barRect.Center.Y);
            Assert.Equal(230, full.R);
            // the title's letters are drawn: some bright, warm pixels in its rect
            var tr = title.GetComponent<RectTransform>()!.ScreenRect;
            var warm = 0;
            // Every second pixel in both directions is enough: the title's rect is about 933x93
            // px, which still gives roughly 22,000 samples. The background's red is 38 and the
            // letters' is 255, so a threshold of 200 separates them.
            for (var y = (int)tr.Y; y < (int)tr.YMax; y += 2)
            for (var x = (int)tr.X; x < (int)tr.XMax; x += 2)
                if (Raylib.GetImageColor(shot, x, y).R > 200) warm++;
            Assert.True(warm > 200, $"title looks empty ({warm} warm pixels) in {path}");
            Raylib.UnloadImage(shot);
            Assert.True(File.Exists(path));
        }
        finally { Raylib.CloseWindow(); }
    }
}
