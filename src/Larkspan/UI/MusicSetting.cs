/*
 * Sets the listener's volume from two stored values: the music flag, on when missing, and the
 * master volume.
 */
using Larkspan.Platform;
using Larkspan.Platform.Audio;

namespace Larkspan;

/// <summary>The stored music and master-volume choice applied to the listener.</summary>
public static class MusicSetting
{
    public const string MusicKey = "Music";
    public const string MasterVolumeKey = "MasterVolume";

    public static bool IsOn(Component c) => c.Store().GetInt(MusicKey, 1) == 1;

    public static void Apply(Component c) => Apply(c, IsOn(c));

    /// <summary>
    /// Off silences the listener but keeps the stored volume, so switching on restores it.
    /// </summary>
    public static void Apply(Component c, bool on) =>
        AudioListener.volume = on ? c.Store().GetFloat(MasterVolumeKey, 1f) : 0f;
}
