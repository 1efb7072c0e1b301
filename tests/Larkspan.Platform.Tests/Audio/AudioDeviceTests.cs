using Larkspan.Platform.Audio;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.Tests.Audio;

/// <summary>Runs only where ALSA's default device is the null sink (CI sets one up), so nothing is heard.</summary>
internal sealed class NullSinkFactAttribute : FactAttribute
{
    public NullSinkFactAttribute()
    {
        var rc = Path.Combine(Environment.GetEnvironmentVariable("HOME") ?? "/root", ".asoundrc");
        if (!File.Exists(rc) || !File.ReadAllText(rc).Contains("type null"))
            Skip = "no ALSA null sink configured in ~/.asoundrc";
    }
}

public class AudioDeviceTests
{
    [NullSinkFact]
    public void Sounds_play_through_a_real_device()
    {
        using var engine = new Engine();
        var host = new HeadlessHost(engine);
        var scene = engine.Scenes.CreateEmptyScene("S");
        var audio = engine.Module<AudioSystem>();
        Assert.True(audio.EnableDevice());
        var o = new SceneObject("Speaker");
        var source = o.AddComponent<AudioSource>();
        scene.Add(o);
        host.Step();
        source.clip = SoundSynth.Chime();
        source.Play();
        source.PlayOneShot(SoundSynth.Thud(), 0.5f);
        host.Frames(10);
        Assert.True(source.isPlaying);
        host.Seconds(1.2f);
        Assert.False(source.isPlaying);
    }
}
