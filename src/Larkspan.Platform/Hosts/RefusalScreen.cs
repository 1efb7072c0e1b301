using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Larkspan.Platform.Hosts;

/// <summary>
/// What a player who started the game from a menu sees when it refuses to start (a damaged save, a second copy
/// running, a read-only folder): the message in the window, wrapped to fit, and a Quit button, instead of a window
/// that never shows and a message only a terminal would have. Runs on the thread that opened the window early.
/// </summary>
public static class RefusalScreen
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float TitleSize = 34f;
    private const float TextSize = 22f;

    /// <summary>
    /// Shows <paramref name="message"/> until the player clicks Quit, presses Enter or Escape, or closes the window (or
    /// after <paramref name="maxFrames"/> frames when that is above 0); saves the last frame to
    /// <paramref name="screenshot"/> if given, in the window <paramref name="devices"/> opened (or a new one).
    /// Nothing happens without a display.
    /// </summary>
    public static void Show(StartupDevices devices, string title, string message, long maxFrames = 0, string? screenshot = null)
    {
        if (!devices.TakeForRefusal()) return;
        var font = LoadFont();
        try
        {
            var lines = new List<string>();
            var wrappedFor = -1;
            long frame = 0;
            while (true)
            {
                if (WindowShouldClose() || IsKeyPressed(KeyboardKey.Enter) || IsKeyPressed(KeyboardKey.Escape)) break;
                var w = GetScreenWidth();
                var h = GetScreenHeight();
                var margin = MathF.Max(40f, w * 0.08f);
                if (w != wrappedFor)
                {
                    wrappedFor = w;
                    lines.Clear();
                    Wrap(font, message, w - 2 * margin, lines);
                }
                var button = new Rectangle(w / 2f - 90f, h - margin - 56f, 180f, 56f);
                var hover = CheckCollisionPointRec(GetMousePosition(), button);
                if (hover && (IsMouseButtonPressed(MouseButton.Left) || IsMouseButtonReleased(MouseButton.Left))) break;

                BeginDrawing();
                ClearBackground(new RColor(38, 32, 30, 255));
                DrawRectangleRounded(new Rectangle(margin * 0.5f, margin * 0.5f, w - margin, h - margin), 0.03f, 8, new RColor(250, 244, 232, 255));
                var y = margin;
                DrawTextEx(font, title, new Vector2(margin, y), TitleSize, 1f, new RColor(150, 50, 40, 255));
                y += TitleSize * 1.6f;
                foreach (var line in lines)
                {
                    if (y > button.Y - TextSize * 1.5f) break;
                    DrawTextEx(font, line, new Vector2(margin, y), TextSize, 1f, new RColor(40, 34, 30, 255));
                    y += TextSize * 1.35f;
                }
                DrawRectangleRounded(button, 0.3f, 8, hover ? new RColor(170, 70, 55, 255) : new RColor(140, 55, 45, 255));
                var label = MeasureTextEx(font, "Quit", TextSize + 4, 1f);
                DrawTextEx(font, "Quit", new Vector2(button.X + (button.Width - label.X) / 2f, button.Y + (button.Height - label.Y) / 2f), TextSize + 4, 1f, RColor.White);
                if (screenshot != null && maxFrames > 0 && frame == maxFrames - 1) Save(screenshot);
                EndDrawing();
                if (maxFrames > 0 && ++frame >= maxFrames) break;
            }
        }
        finally
        {
            if (font.Texture.Id != GetFontDefault().Texture.Id) UnloadFont(font);
            CloseWindow();
        }
    }

    private static void Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        ExportImage(image, Path.GetFullPath(path));
        UnloadImage(image);
    }

    private static unsafe Font LoadFont()
    {
        // Latin-1 and Latin Extended-A: what a path or a name in a message may hold.
        var codepoints = new int[0x17F - 0x20 + 1];
        for (var i = 0; i < codepoints.Length; i++) codepoints[i] = 0x20 + i;
        var font = File.Exists(UI.UiFont.DejaVuSansPath) ? LoadFontEx(UI.UiFont.DejaVuSansPath, 44, codepoints, codepoints.Length) : GetFontDefault();
        if (!IsFontValid(font)) font = GetFontDefault();
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Breaks the text into lines no wider than <paramref name="width"/>: at spaces, and inside a word (a long path) when it must.</summary>
    internal static void Wrap(Font font, string text, float width, List<string> into)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (MeasureTextEx(font, candidate, TextSize, 1f).X <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) into.Add(line);
                line = word;
                // A word wider than the line on its own is cut where it must be.
                while (line.Length > 1 && MeasureTextEx(font, line, TextSize, 1f).X > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && MeasureTextEx(font, line[..cut], TextSize, 1f).X > width) cut--;
                    into.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            into.Add(line);
        }
    }
}
