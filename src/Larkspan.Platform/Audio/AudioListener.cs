namespace Larkspan.Platform.Audio;

/// <summary>The ears: 3D sources fade by their distance to this object. The static volume scales all audio.</summary>
public sealed class AudioListener : Behaviour
{
    private static float _volume = 1f;

    /// <summary>Global volume, 0..1.</summary>
    public static float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pauses every source (their play time stands still).</summary>
    public static bool pause { get; set; }

    protected override void OnEnable() => Engine.Module<AudioSystem>().Listener = this;

    protected override void OnDisable()
    {
        var sys = Engine.Module<AudioSystem>();
        if (sys.Listener == this) sys.Listener = null;
    }
}
