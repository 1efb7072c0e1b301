using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>
/// One queued overlay draw: a sprite or rectangle (centre, size, rotation) or a text (top-left, pixel size).
/// <paramref name="Beneath"/> is the sorting order of the first canvases it draws under
/// (<see cref="Overlay.AboveCanvases"/>: over every canvas).
/// </summary>
public readonly record struct OverlayCommand(Sprite? Sprite, Vector2 Position, Vector2 Size, float Degrees, Color Color, string? Text, float PixelSize,
    int Beneath = Overlay.AboveCanvases);
