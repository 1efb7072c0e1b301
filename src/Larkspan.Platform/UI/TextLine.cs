namespace Larkspan.Platform.UI;

/// <summary>One laid-out line of a <see cref="Text"/>: its characters and its box in the text's rect (canvas units, y down from the rect's top).</summary>
public readonly record struct TextLine(string Text, float X, float Y, float Width);
