using System.Numerics;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.UI;

/// <summary>
/// Immediate-mode drawing in screen pixels for one frame: call from <see cref="IOverlay.OnOverlay"/>; the window
/// draws the queue above the canvases, or a draw given a canvas sorting order beneath the canvases from that order
/// up (a marker that panels must cover). Headless, the queue is only recorded (tests can read <see cref="Commands"/>).
/// </summary>
/// <remarks>The queue is cleared at the start of each frame; no allocation once it has grown to its working size.</remarks>
public sealed class Overlay : EngineModule, IWindowDrawer
{
    private readonly List<OverlayCommand> _commands = new();

    public int DrawOrder => 200;

    /// <summary>The default layer: over every canvas.</summary>
    public const int AboveCanvases = int.MaxValue;

    /// <summary>Beneath every canvas, whatever its sorting order.</summary>
    public const int BeneathCanvases = int.MinValue;

    public IReadOnlyList<OverlayCommand> Commands => _commands;

    public override void BeforeUpdate() => _commands.Clear();

    /// <summary>
    /// Draws a sprite centred on a point, turned clockwise by degrees; beneath the canvases of sorting order
    /// <paramref name="beneathCanvas"/> and up, or over them all.
    /// </summary>
    public void DrawTexture(Sprite sprite, Vector2 center, Vector2 size, float degrees, Color tint, int beneathCanvas = AboveCanvases) =>
        _commands.Add(new OverlayCommand(sprite, center, size, degrees, tint, null, 0, beneathCanvas));

    /// <summary>A plain rectangle centred on a point, turned clockwise by degrees.</summary>
    public void DrawRect(Vector2 center, Vector2 size, float degrees, Color color) =>
        _commands.Add(new OverlayCommand(null, center, size, degrees, color, null, 0));

    /// <summary>A line of text with its top-left corner at a point, in DejaVu Sans at that pixel size.</summary>
    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) =>
        _commands.Add(new OverlayCommand(null, topLeft, Vector2.Zero, 0, color, text, pixelSize));

    public void Draw() => DrawLayers(AboveCanvases - 1L, AboveCanvases);

    /// <summary>The canvases draw this between them: the draws beneath order in (<paramref name="after"/>, <paramref name="upTo"/>].</summary>
    internal void DrawLayers(long after, long upTo)
    {
        for (var i = 0; i < _commands.Count; i++)
        {
            var c = _commands[i];
            if (c.Beneath <= after || c.Beneath > upTo) continue;
            if (c.Text != null) UiPainter.DrawText(UiFont.Default, c.Text, c.Position, c.PixelSize, c.Color);
            else UiPainter.DrawRotated(c.Sprite ?? SpriteFactory.White, c.Position, c.Size, c.Degrees, c.Color);
        }
    }
}
