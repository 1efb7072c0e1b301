using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>The player's text size, stored under a key of our own and applied to every canvas's text.</summary>
public static class TextSize
{
    public const string Key = "TextSize";

    public static readonly string[] Names = { "Small", "Normal", "Large", "Largest" };
    public static readonly float[] Scales = { 0.85f, 1f, 1.2f, 1.4f };

    public static int Index(Component c) => Math.Clamp(c.Store().GetInt(Key, 1), 0, Scales.Length - 1);

    public static void Apply(Component c) => c.Engine.Module<UiSystem>().TextScale = Scales[Index(c)];
}
