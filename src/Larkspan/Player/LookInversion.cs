namespace Larkspan;

/// <summary>The "invert look" setting as a factor on the vertical look axis.</summary>
public static class LookInversion
{
    public const string Key = "InvertLook";

    public static float Sign(Component c) => c.Store().GetInt(Key, 0) == 1 ? -1f : 1f;
}
