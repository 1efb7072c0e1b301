namespace Larkspan.Platform.UI;

/// <summary>What a graphic needs to draw itself: its screen rect, the canvas scale and the group alpha above it.</summary>
public readonly record struct UiDrawArgs(Rect ScreenRect, float Scale, float Alpha);
