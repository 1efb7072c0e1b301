namespace Larkspan.Platform.Audio;

/// <summary>The ears: 3D sources fade by their distance to this object. The static volume scales all of the current engine's audio.</summary>
public sealed class AudioListener : Behaviour
{
    private static AudioSystem System => Engine.RequireCurrent().Module<AudioSystem>();

    /// <summary>The current engine's master volume, 0..1 (<see cref="AudioSystem.Volume"/>).</summary>
    public static float volume { get => System.Volume; set => System.Volume = value; }

    /// <summary>Pauses every source of the current engine (their play time stands still).</summary>
    public static bool pause { get => System.Paused; set => System.Paused = value; }

    protected override void OnEnable() => Engine.Module<AudioSystem>().Listener = this;

    protected override void OnDisable()
    {
        var sys = Engine.Module<AudioSystem>();
        if (sys.Listener == this) sys.Listener = null;
    }
}
