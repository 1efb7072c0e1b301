namespace Larkspan.Platform.Animation;

/// <summary>What a clip does past its end. Default (on a state) means "as the clip says".</summary>
public enum WrapMode
{
    Default = 0,
    /// <summary>Plays once and stops; the pose stays at the last frame.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Plays once and keeps sampling the last frame (stays "playing").</summary>
    ClampForever = 8,
}
