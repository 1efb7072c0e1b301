using System.Numerics;

namespace Larkspan.Platform.UI;

/// <summary>One queued overlay draw: a sprite or rectangle (centre, size, rotation) or a text (top-left, pixel size).</summary>
public readonly record struct OverlayCommand(Sprite? Sprite, Vector2 Position, Vector2 Size, float Degrees, Color Color, string? Text, float PixelSize);
