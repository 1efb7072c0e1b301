/*
 * Holds decoded samples in managed memory, so a clip's length and data are available without a
 * sound device. Load decodes a file through raylib, copies the samples out and frees the native
 * buffers. DeviceSound turns the same samples into a raylib sound on first use and keeps it, so it
 * should be called only once the audio device is open, as AudioSource and AudioSystem do.
 */
using Raylib_cs;

namespace Larkspan.Platform.Audio;

/// <summary>Sound data in memory: float samples (interleaved when stereo) at a sample rate. Needs no audio device.</summary>
public sealed class AudioClip
{
    private Sound _sound;
    private bool _soundMade;

    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentException($"audio clip '{name}': sample rate must be positive");
        if (channels is < 1 or > 2) throw new ArgumentException($"audio clip '{name}': 1 or 2 channels, not {channels}");
        Name = name;
        // The array is kept, not copied, so later changes by the caller show in the clip.
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// A frame is one sample per channel: 88200 stereo samples make 44100 frames, one second at
    /// 44100 Hz.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float length => FrameCount / (float)SampleRate;

    /// <summary>Loads a WAV, OGG, MP3 or FLAC file on the CPU (raylib's decoder).</summary>
    public static unsafe AudioClip Load(string path, string? name = null)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"audio file '{path}' not found", path);
        var wave = Raylib.LoadWave(path);
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"audio file '{path}' could not be decoded");
        try
        {
            // The wave's SampleCount counts frames here, so it is multiplied by the channels to
            // size the interleaved data.
            var count = (int)wave.SampleCount * (int)wave.Channels;
            var raw = Raylib.LoadWaveSamples(wave);
            var samples = new float[count];
            // Copied into a managed array because the native buffer is freed on the next line.
            new ReadOnlySpan<float>(raw, count).CopyTo(samples);
            Raylib.UnloadWaveSamples(raw);
            var channels = Math.Clamp((int)wave.Channels, 1, 2);
            if (wave.Channels > 2) samples = Downmix(samples, (int)wave.Channels);
            return new AudioClip(name ?? Path.GetFileNameWithoutExtension(path), samples, (int)wave.SampleRate, channels);
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>
    /// Averages the channels of each frame into one value: 0.3, 0.6 and 0 become 0.3.
    /// </summary>
    private static float[] Downmix(float[] s, int ch)
    {
        var frames = s.Length / ch;
        var o = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            for (var c = 0; c < ch; c++) sum += s[i * ch + c];
            o[i] = sum / ch;
        }
        return o;
    }

    /// <summary>Device only: the raylib sound made from these samples, once.</summary>
    internal unsafe Sound DeviceSound()
    {
        if (_soundMade) return _sound;
        // Set before the attempt, so a failed load is not retried; callers test the result with
        // IsSoundValid.
        _soundMade = true;
        // Pins the array so the collector cannot move it while raylib reads through the pointer;
        // SampleSize 32 matches its floats.
        fixed (float* p = Samples)
        {
            var wave = new Wave { SampleCount = (uint)FrameCount, SampleRate = (uint)SampleRate, SampleSize = 32, Channels = (uint)Channels, Data = p };
            _sound = Raylib.LoadSoundFromWave(wave);
        }
        return _sound;
    }

    public override string ToString() => $"AudioClip {Name} ({length:0.###} s)";
}
