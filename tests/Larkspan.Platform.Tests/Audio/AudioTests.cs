/*
 * Tests sound without a sound device: synthesis of the built-in clips, WAV loading, play time and
 * volume. The playback tests put an AudioSource in a scene and advance a headless host, whose
 * frames move the play time and refresh the effective volume. The listener's pause and volume are
 * static, so the tests that change them put them back in a finally block to keep them from
 * reaching other tests.
 */
using System.Numerics;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Hosts;

namespace Larkspan.Platform.Tests.Audio;

public class AudioTests
{
    [Theory]
    [InlineData("click", 0.03f, 0.05f)]
    [InlineData("error", 0.2f, 0.3f)]
    [InlineData("pop", 0.05f, 0.1f)]
    public void BuiltInClips_HaveSensibleLengths_AndSound(string name, float min, float max)
    {
        using var engine = new Engine();
        var clip = engine.Module<SoundBank>().Get(name);
        Assert.InRange(clip.length, min, max);
        var peak = clip.Samples.Max(MathF.Abs);
        // The lower bound rules out a silent clip; the upper one keeps the peak below the full
        // scale of 1.
        Assert.InRange(peak, 0.05f, 0.951f);
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Fact]
    public void EveryBuiltInName_Synthesizes_AndIsDeterministic()
    {
        using var engine = new Engine();
        foreach (var name in SoundLibrary.BuiltInNames) Assert.True(SoundLibrary.Get(name).FrameCount > 0, name);
        // Different first arguments with the same 3 must give identical samples, so the sound may
        // not vary with the name or between calls.
        Assert.Equal(SoundSynth.Footstep("a", 3).Samples, SoundSynth.Footstep("b", 3).Samples);
        Assert.Throws<KeyNotFoundException>(() => SoundLibrary.Get("no-such-sound"));
    }

    [Fact]
    public void WavFile_LoadsOnTheCpu()
    {
        var path = Path.Combine(Path.GetTempPath(), $"larkspan-{Guid.NewGuid():N}.wav");
        try
        {
            WriteWav(path, 8000, new short[8000]); // one second of silence
            var clip = AudioClip.Load(path);
            Assert.Equal(8000, clip.SampleRate);
            Assert.Equal(1f, clip.length, 3);
        }
        finally { File.Delete(path); }
        Assert.Throws<FileNotFoundException>(() => AudioClip.Load("/nonexistent/x.wav"));
    }

    [Fact]
    public void SilentDevice_TracksPlayTime_PitchLoopAndPause()
    {
        using var engine = new Engine();
        engine.Scenes.CreateEmptyScene("Audio");
        var host = new HeadlessHost(engine, 0.05f);
        var o = engine.ActiveScene!.Add(new SceneObject("Speaker"));
        var src = o.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.clip = SoundSynth.Tone("beep", 440, 0.5f);
        Assert.False(engine.Module<AudioSystem>().DeviceReady);

        src.Play();
        // The clip lasts 0.5 s, so nine frames of 0.05 s stop just short of its end and two more
        // pass it at 0.55 s.
        host.Frames(9); // 0.45 s
        Assert.True(src.isPlaying);
        host.Frames(2);
        Assert.False(src.isPlaying);

        src.pitch = 2f;
        src.Play();
        host.Frames(4);
        Assert.True(src.isPlaying);
        host.Frames(2); // 0.3 s at double speed covers 0.6 s of clip
        Assert.False(src.isPlaying);

        src.pitch = 1f;
        src.loop = true;
        src.Play();
        // Thirty frames are 1.5 s, three times the clip, yet time must stay within one length
        // because it wraps.
        host.Frames(30);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.5f);
        src.Stop();
        Assert.False(src.isPlaying);

        src.loop = false;
        src.PlayOneShot(SoundLibrary.Get("pop"));
        Assert.True(src.isPlaying);
        try
        {
            AudioListener.pause = true;
            // Forty frames are 2 s, far longer than the pop, which the length test caps at 0.1 s,
            // so only the pause can keep it playing.
            host.Frames(40);
            Assert.True(src.isPlaying, "paused audio keeps its place");
        }
        finally { AudioListener.pause = false; }
        host.Frames(10);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Volume_FadesWithDistance_AndFollowsTheListener()
    {
        using var engine = new Engine();
        engine.Scenes.CreateEmptyScene("Audio");
        var host = new HeadlessHost(engine);
        var ears = engine.ActiveScene!.Add(new SceneObject("Ears"));
        ears.AddComponent<AudioListener>();
        var o = engine.ActiveScene.Add(new SceneObject("Speaker"));
        o.Transform.Position = new Vector3(10, 0, 0);
        var src = o.AddComponent<AudioSource>();
        src.clip = SoundSynth.Tone("hum", 100, 5f);
        src.loop = true;
        src.volume = 0.8f;
        src.minDistance = 1f;
        src.spatialBlend = 1f;
        host.Step();
        Assert.Equal(0.08f, src.EffectiveVolume, 4); // 1/10 of the way out

        src.spatialBlend = 0.5f;
        host.Step();
        // Halfway between full volume and the distance factor: (1 + 0.1) / 2 = 0.55.
        Assert.Equal(0.8f * 0.55f, src.EffectiveVolume, 4);

        src.rolloffMode = AudioRolloff.Linear;
        src.spatialBlend = 1f;
        src.maxDistance = 21f;
        host.Step();
        // Linear rolloff falls from 1 at minDistance to 0 at maxDistance: (21 - 10) / (21 - 1) =
        // 0.55.
        Assert.Equal(0.8f * 0.55f, src.EffectiveVolume, 4);

        try
        {
            AudioListener.volume = 0f;
            host.Step();
            Assert.Equal(0f, src.EffectiveVolume);
        }
        finally { AudioListener.volume = 1f; }
    }

    /// <summary>
    /// Writes a 44-byte PCM header for one 16-bit channel, then the samples. At two bytes a sample,
    /// the data size is twice the sample count, and the RIFF size adds the 36 header bytes that
    /// follow it. BinaryWriter is little-endian, as WAV needs, and the u8 literals go out without
    /// the length prefix a string would get.
    /// </summary>
    private static void WriteWav(string path, int rate, short[] samples)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (var s in samples) w.Write(s);
    }
}
