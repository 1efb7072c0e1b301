using Larkspan.Platform.Audio;

namespace Larkspan;

/// <summary>The stored music and master-volume choice applied to the listener.</summary>
public static class MusicSetting
{
    public const string MusicKey = "Music";
    public const string MasterVolumeKey = "MasterVolume";
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";

    public static bool IsOn(Component c) => c.Store().GetInt(MusicKey, 1) == 1;

    public static void Apply(Component c) => Apply(c, IsOn(c));

    /// <summary>The written switch silences everything; under it the master, music and effects volumes apply.</summary>
    public static void Apply(Component c, bool on)
    {
        var store = c.Store();
        AudioListener.volume = on ? store.GetFloat(MasterVolumeKey, 1f) : 0f;
        var audio = c.Engine.Module<AudioSystem>();
        audio.SetGroupVolume(AudioGroup.Music, store.GetFloat(MusicVolumeKey, 1f));
        audio.SetGroupVolume(AudioGroup.Effects, store.GetFloat(EffectsVolumeKey, 1f));
    }
}
