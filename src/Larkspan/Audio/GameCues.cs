/*
 * Synthesizes short sound clips in code. Each method takes an empty buffer of a given length, adds
 * tones, noise or its own filtered samples to it, and hands it to Finish, which returns the named
 * clip. The looping cues pass through Seamless first and so need a buffer longer than the loop.
 * The methods share no state, and their noise seeds are constants or follow a loop index, so no
 * seed varies between calls.
 */
using Larkspan.Platform.Audio;
using static Larkspan.Platform.Audio.SoundSynth;

namespace Larkspan;

/// <summary>The game's own cues built from the engine's synthesis parts: coin, sparkle, tools, door, whoosh, rain, ambience.</summary>
public static class GameCues
{
    public static AudioClip CoinJingle(string name = "coin")
    {
        var s = Buffer(0.45f);
        AddTone(s, 0.00f, 0.2f, 1568f, 1568f, Waveform.Square, 0.002f, 18f, 0.18f);
        // The second note starts before the first has ended and runs to the buffer's end: 0.07 +
        // 0.38 = 0.45 s. The sine at 4186 Hz is its octave, added for brightness.
        AddTone(s, 0.07f, 0.38f, 2093f, 2093f, Waveform.Square, 0.002f, 10f, 0.18f);
        AddTone(s, 0.07f, 0.38f, 4186f, 4186f, Waveform.Sine, 0.002f, 14f, 0.08f);
        return Finish(name, s);
    }

    /// <summary>A rising sparkle for experience points.</summary>
    public static AudioClip Sparkle(string name = "mana")
    {
        var s = Buffer(0.6f);
        float[] notes = { 1046.5f, 1318.5f, 1568f, 2093f };
        for (var i = 0; i < notes.Length; i++) AddTone(s, i * 0.07f, 0.35f, notes[i], notes[i], Waveform.Triangle, 0.003f, 9f, 0.22f);
        return Finish(name, s);
    }

    public static AudioClip Whoosh(string name = "whoosh")
    {
        var s = Buffer(0.45f);
        var rng = new Noise(11);
        var lp = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)s.Length;
            var env = MathF.Sin(MathF.PI * t);
            // A one-pole low-pass: cut runs from 0.04 at the ends to 0.34 mid-clip, so the noise
            // is brightest when loudest. It must stay below 1 to smooth at all.
            var cut = 0.04f + 0.3f * env; // the filter opens and closes with the swell
            lp += cut * (rng.Next() - lp);
            s[i] += lp * env * 1.4f;
        }
        return Finish(name, s);
    }

    public static AudioClip HammerHit(string name = "hammer")
    {
        var s = Buffer(0.4f);
        AddTone(s, 0, 0.4f, 420f, 380f, Waveform.Sine, 0.001f, 16f, 0.45f);
        AddTone(s, 0, 0.3f, 1130f, 1100f, Waveform.Sine, 0.001f, 22f, 0.25f);
        AddNoise(s, 0, 0.05f, 0.7f, 0.0005f, 60f, 0.5f, 5);
        return Finish(name, s);
    }

    public static AudioClip BroomSwish(string name = "broom")
    {
        var s = Buffer(0.5f);
        var rng = new Noise(17);
        float lp = 0, prev = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)s.Length;
            // Squaring the half sine makes the stroke start and end more gently than Whoosh does.
            var env = MathF.Pow(MathF.Sin(MathF.PI * t), 2);
            var n = rng.Next();
            lp += 0.5f * (n - lp);
            // The change between successive low-passed samples keeps the highs and drops the lows.
            var hp = lp - prev; // bristles: bright, airy
            prev = lp;
            s[i] += hp * env * 1.2f;
        }
        return Finish(name, s);
    }

    public static AudioClip DoorCreak(string name = "door")
    {
        var s = Buffer(0.9f);
        var phase = 0.0;
        var rng = new Noise(23);
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            var f = 180 + 90 * MathF.Sin(t * 5.1f) + 25 * rng.Next(); // a wobbling, stick-slip pitch
            // The pitch changes with each sample, so phase is accumulated; computing it as f * t
            // would make the wave jump.
            phase += f / SampleRate;
            var saw = (float)(phase - Math.Floor(phase)) * 2 - 1;
            // Fades in over 0.05 s and out from 0.75 s to 0.9 s, the buffer's length; change both
            // together.
            var env = MathF.Min(1, t / 0.05f) * MathF.Min(1, (0.9f - t) / 0.15f);
            s[i] += saw * env * 0.3f * (0.7f + 0.3f * MathF.Sin(t * 60));
        }
        AddTone(s, 0.82f, 0.08f, 80, 50, Waveform.Sine, 0.001f, 30f, 0.5f);
        return Finish(name, s);
    }

    /// <summary>Two seconds of rain that loops without a seam (the tail crossfades into the head).</summary>
    public static AudioClip RainLoop(string name = "rain")
    {
        const float seconds = 2f;
        var s = Buffer(seconds + 0.2f);
        AddNoise(s, 0, seconds + 0.2f, 0.35f, 0f, 0f, 0.25f, 29);
        var rng = new Noise(31);
        for (var k = 0; k < 90; k++) // drops
        {
            // Maps noise from -1..1 to a start within the loop. The latest drop ends near 2.02 s,
            // inside the 2.2 s buffer.
            var at = (rng.Next() * 0.5f + 0.5f) * seconds;
            AddNoise(s, at, 0.02f, 0.8f, 0.0005f, 150f, 0.15f, 100 + k);
        }
        return Finish(name, Seamless(s, seconds));
    }

    /// <summary>A low, slowly moving bed for indoor or town ambience; loops.</summary>
    public static AudioClip Ambience(string name = "ambience")
    {
        const float seconds = 4f;
        var s = Buffer(seconds + 0.3f);
        var rng = new Noise(37);
        var lp = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)SampleRate;
            lp += 0.02f * (rng.Next() - lp);
            // The 55 Hz hum makes 220 whole cycles in 4 s, so it meets itself in phase at the loop
            // point.
            s[i] += lp * (2.2f + 0.8f * MathF.Sin(t * 1.3f)) + 0.04f * MathF.Sin(MathF.Tau * 55 * t);
        }
        return Finish(name, Seamless(s, seconds));
    }
}
