namespace Larkspan;

/// <summary>The right stick's look speed, its own setting beside the mouse's.</summary>
public static class PadLook
{
    public const string Key = "PadLookSpeed";
    public const float Min = 0.2f, Max = 3f;

    /// <summary>Degrees a second at full deflection and speed 1.</summary>
    public const float DegreesPerSecond = 150f;

    public static float Speed(Component c) => Math.Clamp(c.Store().GetFloat(Key, 1f), Min, Max);
}
