/*
 * Renders sounds into float arrays at SampleRate. A cue allocates with Buffer, mixes layers in
 * with AddTone and AddNoise, which add to the samples already there, and ends in Finish, which
 * limits the peak and wraps the array in an AudioClip. Tone and NoiseBurst do this for a single
 * layer, and Envelope shapes both kinds. No state is kept between calls.
 */
namespace Larkspan.Platform.Audio;

/// <summary>
/// Sound made in code: tones with an envelope and filtered noise, laid on sample buffers, plus a few plain cues
/// (click, chime, thud, footstep, error, pop). The game builds its cues from these parts. Same input, same samples: the noise is seeded.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A tone gliding from one frequency to another, with attack and exponential decay.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine,
        float attack = 0.005f, float decay = 6f, float endFrequency = 0f, float volume = 0.6f)
    {
        var s = Buffer(seconds);
        // An endFrequency of zero or less, the default, means no glide: the tone holds its start
        // frequency.
        AddTone(s, 0, seconds, frequency, endFrequency <= 0 ? frequency : endFrequency, wave, attack, decay, volume);
        return Finish(name, s);
    }

    /// <summary>Noise through a one-pole low-pass (0..1, lower is duller), with attack and decay.</summary>
    public static AudioClip NoiseBurst(string name, float seconds, float lowpass = 0.5f, float attack = 0.002f, float decay = 12f, float volume = 0.6f, int seed = 1)
    {
        var s = Buffer(seconds);
        AddNoise(s, 0, seconds, lowpass, attack, decay, volume, seed);
        return Finish(name, s);
    }

    public static AudioClip Click(string name = "click") => Tone(name, 1800, 0.035f, Waveform.Square, 0.001f, 90f, 900f, 0.35f);

    public static AudioClip Chime(string name = "chime")
    {
        var s = Buffer(1.1f);
        AddTone(s, 0.00f, 1.1f, 880f, 880f, Waveform.Sine, 0.004f, 4f, 0.35f);
        AddTone(s, 0.00f, 1.1f, 2217f, 2217f, Waveform.Sine, 0.004f, 7f, 0.12f);
        // Enters 0.12 s late and lasts 0.98 s, so it ends with the 1.1 s buffer.
        AddTone(s, 0.12f, 0.98f, 1318.5f, 1318.5f, Waveform.Sine, 0.004f, 4f, 0.3f);
        return Finish(name, s);
    }

    public static AudioClip Thud(string name = "thud")
    {
        var s = Buffer(0.35f);
        AddTone(s, 0, 0.35f, 110f, 45f, Waveform.Sine, 0.002f, 14f, 0.8f);
        AddNoise(s, 0, 0.08f, 0.15f, 0.001f, 40f, 0.4f, 7);
        return Finish(name, s);
    }

    public static AudioClip Footstep(string name = "footstep", int seed = 3)
    {
        var s = Buffer(0.16f);
        AddNoise(s, 0, 0.16f, 0.12f, 0.003f, 30f, 0.7f, seed);
        AddTone(s, 0, 0.1f, 90f, 60f, Waveform.Sine, 0.002f, 35f, 0.35f);
        return Finish(name, s);
    }

    public static AudioClip Error(string name = "error") => Tone(name, 140, 0.25f, Waveform.Square, 0.005f, 5f, 120f, 0.3f);

    public static AudioClip Pop(string name = "pop") => Tone(name, 500, 0.09f, Waveform.Sine, 0.001f, 30f, 900f, 0.5f);

    // ---- building blocks ----

    public static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>
    /// Start must not be negative, as it becomes an array index.
    /// </summary>
    public static void AddTone(float[] s, float start, float seconds, float f0, float f1, Waveform wave, float attack, float decay, float volume)
    {
        var i0 = (int)(start * SampleRate);
        // A tone that runs past the buffer is cut there; one that starts beyond it gives n at or
        // below zero and writes nothing.
        var n = Math.Min(s.Length - i0, (int)(seconds * SampleRate));
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            // Linear glide over the n samples written: from 110 to 45 Hz it is at 77.5 Hz halfway.
            // A tone cut short by the buffer still glides nearly all the way to f1.
            var f = f0 + (f1 - f0) * (i / (float)n);
            // Summing the phase step by step keeps the wave continuous while f changes; computing
            // it as f times t would bend the pitch of a glide.
            phase += f / SampleRate;
            // The fraction of the current cycle. Triangle, for example, gives -1 at 0, 0 at 0.25
            // and 1 at 0.5.
            var p = (float)(phase - Math.Floor(phase));
            var v = wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => MathF.Sin(MathF.Tau * p),
            };
            s[i0 + i] += v * Envelope(t, seconds, attack, decay) * volume;
        }
    }

    public static void AddNoise(float[] s, float start, float seconds, float lowpass, float attack, float decay, float volume, int seed)
    {
        var rng = new Noise(seed);
        var i0 = (int)(start * SampleRate);
        var n = Math.Min(s.Length - i0, (int)(seconds * SampleRate));
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            // Moves lp part of the way to the next noise value: 1 passes the noise unchanged, 0.12
            // covers 12% of the gap per sample. The lower clamp matters because at 0 lp would
            // never leave 0.
            lp += Math.Clamp(lowpass, 0.001f, 1f) * (rng.Next() - lp);
            s[i0 + i] += lp * Envelope(i / (float)SampleRate, seconds, attack, decay) * volume;
        }
    }

    // attack ramp, exponential decay, and a 5 ms fade at the end so nothing clicks
    public static float Envelope(float t, float length, float attack, float decay)
    {
        // An attack of zero or less starts at full level and avoids dividing by zero.
        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var d = decay > 0 ? MathF.Exp(-decay * t) : 1f;
        // For a 0.25 s sound this is 1 until 0.245 s, 0.5 at 0.2475 s and 0 at the end; the Max
        // below keeps it from turning negative after that.
        var tail = MathF.Min(1f, (length - t) / 0.005f);
        return a * d * MathF.Max(tail, 0f);
    }

    /// <summary>
    /// Makes a loop of the given length from a longer take by fading the surplus samples into its
    /// start. The first output sample is s[n], which followed the last one in the take, so the wrap
    /// is continuous. The take must be at least as long as the loop, and the surplus no longer than
    /// it.
    /// </summary>
    public static float[] Seamless(float[] s, float seconds)
    {
        var n = (int)(seconds * SampleRate);
        var fade = s.Length - n;
        var o = new float[n];
        Array.Copy(s, o, n);
        for (var i = 0; i < fade; i++)
        {
            var k = i / (float)fade;
            o[i] = o[i] * k + s[n + i] * (1 - k);
        }
        return o;
    }

    public static AudioClip Finish(string name, float[] s)
    {
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // Scales the caller's array in place, and only when it is too loud: a peak of 1.9 halves
        // each sample, while 0.95 or less is left alone.
        if (peak > 0.95f) for (var i = 0; i < s.Length; i++) s[i] *= 0.95f / peak;
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>Seeded white noise in -1..1, the same sequence for the same seed.</summary>
    public struct Noise
    {
        private uint _state;
        /// <summary>
        /// The added 1 gives seed 0 a state of 1; a state of 0 would stay 0 through the shifts and
        /// xors below.
        /// </summary>
        public Noise(int seed) => _state = (uint)seed * 2654435761u + 1u;

        /// <summary>
        /// Advances the struct's own state, so keep it in a plain local or field: a copy repeats
        /// the same values.
        /// </summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
