/*
 * Fills an engine's sound bank with named recipes and mixes the layered ones. Register stores only
 * delegates, so neither the parts nor the mix exist until a recipe runs. Simple cues call one
 * synthesis method; the layered ones pass a list of start times and part clips to Mix, which sums
 * them into one mono clip. A layered cue's name appears as the bank key, as the clip name given to
 * Mix and in Names, and nothing but hand editing keeps the three in step.
 */
using Larkspan.Platform.Audio;

namespace Larkspan;

/// <summary>
/// The game's own sound cues, added to each engine's sound bank so scene data can name them. The engine itself
/// knows only a click, an error buzz and a pop.
/// </summary>
public static class GameSounds
{
    /// <summary>The mixed cues this class adds (besides the basic ones of <see cref="GameCues"/>), in no particular order.</summary>
    public static readonly string[] Names =
    {
        "door_close", "door_rattle", "unlock", "breathing", "paper_unfold", "cabinet", "drawer",
        "objective", "wrench", "paper1", "paper2", "paper3", "job_done",
    };

    /// <summary>Adds the cues to the engine's sound bank as recipes: each is synthesized when something first names it.</summary>
    public static void Register(Engine engine)
    {
        var bank = engine.Module<SoundBank>();
        bank.AddRecipe("chime", static () => SoundSynth.Chime());
        bank.AddRecipe("thud", static () => SoundSynth.Thud());
        bank.AddRecipe("coin", static () => GameCues.CoinJingle());
        bank.AddRecipe("mana", static () => GameCues.Sparkle());
        bank.AddRecipe("footstep", static () => SoundSynth.Footstep());
        // The explicit name keeps this variant's clip apart from the plain footstep, which uses
        // the method's defaults.
        bank.AddRecipe("footstep2", static () => SoundSynth.Footstep("footstep2", 9));
        bank.AddRecipe("whoosh", static () => GameCues.Whoosh());
        bank.AddRecipe("hammer", static () => GameCues.HammerHit());
        bank.AddRecipe("broom", static () => GameCues.BroomSwish());
        bank.AddRecipe("door", static () => GameCues.DoorCreak());
        bank.AddRecipe("rain", static () => GameCues.RainLoop());
        bank.AddRecipe("ambience", static () => GameCues.Ambience());
        const Waveform Sine = Waveform.Sine;
        // A falling low thump and a noise burst start together, and a short click follows at 0.09
        // s. The name "part" is a throwaway, since Mix reads only the samples and layout of each
        // part.
        bank.AddRecipe("door_close", () => Mix("door_close", 0.45f,
            (0f, SoundSynth.Tone("part", 95f, 0.35f, Sine, 0.002f, 12f, 55f, 0.8f)),
            (0f, SoundSynth.NoiseBurst("part", 0.12f, 0.2f, 0.001f, 35f, 0.45f, 41)),
            (0.09f, SoundSynth.Tone("part", 1400f, 0.05f, Waveform.Square, 0.001f, 70f, 900f, 0.12f))));
        // Three knocks 0.11 s apart. Each differs slightly in its last argument and level, so they
        // don't sound like one sample repeated.
        bank.AddRecipe("door_rattle", () => Mix("door_rattle", 0.5f,
            (0.00f, SoundSynth.NoiseBurst("part", 0.06f, 0.55f, 0.001f, 50f, 0.5f, 43)),
            (0.11f, SoundSynth.NoiseBurst("part", 0.06f, 0.5f, 0.001f, 50f, 0.45f, 44)),
            (0.22f, SoundSynth.NoiseBurst("part", 0.06f, 0.6f, 0.001f, 50f, 0.5f, 45)),
            (0.05f, SoundSynth.Tone("part", 210f, 0.3f, Waveform.Square, 0.002f, 14f, 190f, 0.12f))));
        // A light click, then a lower one at 0.14 s with a noise burst on the same instant to give
        // it weight.
        bank.AddRecipe("unlock", () => Mix("unlock", 0.4f,
            (0.00f, SoundSynth.Tone("part", 2600f, 0.04f, Waveform.Square, 0.0005f, 80f, 1700f, 0.25f)),
            (0.14f, SoundSynth.Tone("part", 1900f, 0.06f, Waveform.Square, 0.0005f, 60f, 1100f, 0.3f)),
            (0.14f, SoundSynth.NoiseBurst("part", 0.05f, 0.8f, 0.0005f, 70f, 0.3f, 47))));
        // Two slow swells with a 0.2 s pause between them: the first ends at 0.6 s and the second
        // runs from 0.8 s to 1.5 s.
        bank.AddRecipe("breathing", () => Mix("breathing", 1.6f,
            (0.0f, SoundSynth.NoiseBurst("part", 0.6f, 0.08f, 0.25f, 3f, 0.5f, 51)),
            (0.8f, SoundSynth.NoiseBurst("part", 0.7f, 0.06f, 0.3f, 3f, 0.45f, 52))));
        bank.AddRecipe("paper_unfold", () => Mix("paper_unfold", 0.55f,
            (0.00f, SoundSynth.NoiseBurst("part", 0.12f, 0.9f, 0.01f, 18f, 0.35f, 61)),
            (0.12f, SoundSynth.NoiseBurst("part", 0.18f, 0.85f, 0.02f, 12f, 0.4f, 62)),
            (0.32f, SoundSynth.NoiseBurst("part", 0.15f, 0.95f, 0.005f, 20f, 0.3f, 63))));
        // The rising creak ends at 0.35 s, just before the low knock at 0.38 s.
        bank.AddRecipe("cabinet", () => Mix("cabinet", 0.5f,
            (0.00f, SoundSynth.Tone("part", 320f, 0.35f, Waveform.Saw, 0.03f, 5f, 420f, 0.12f)),
            (0.38f, SoundSynth.Tone("part", 130f, 0.1f, Sine, 0.001f, 30f, 80f, 0.5f))));
        // The knock starts at 0.32 s, exactly where the sliding noise ends; change the noise
        // length and the knock's start together.
        bank.AddRecipe("drawer", () => Mix("drawer", 0.45f,
            (0.00f, SoundSynth.NoiseBurst("part", 0.32f, 0.25f, 0.06f, 4f, 0.4f, 71)),
            (0.32f, SoundSynth.Tone("part", 160f, 0.1f, Sine, 0.001f, 30f, 90f, 0.45f))));
        bank.AddRecipe("objective", () => Mix("objective", 0.7f,
            (0.00f, SoundSynth.Tone("part", 659.3f, 0.3f, Waveform.Triangle, 0.004f, 7f, 0f, 0.3f)),
            (0.16f, SoundSynth.Tone("part", 987.8f, 0.5f, Waveform.Triangle, 0.004f, 5f, 0f, 0.3f))));
        // Four ratchet clicks 0.07 s apart with slightly uneven pitches, then a longer ring at
        // 0.30 s.
        bank.AddRecipe("wrench", () => Mix("wrench", 0.5f,
            (0.00f, SoundSynth.Tone("part", 3100f, 0.03f, Waveform.Square, 0.0005f, 120f, 2000f, 0.2f)),
            (0.07f, SoundSynth.Tone("part", 3000f, 0.03f, Waveform.Square, 0.0005f, 120f, 2000f, 0.2f)),
            (0.14f, SoundSynth.Tone("part", 3200f, 0.03f, Waveform.Square, 0.0005f, 120f, 2000f, 0.2f)),
            (0.21f, SoundSynth.Tone("part", 3050f, 0.03f, Waveform.Square, 0.0005f, 120f, 2000f, 0.2f)),
            (0.30f, SoundSynth.Tone("part", 820f, 0.18f, Sine, 0.001f, 18f, 780f, 0.25f))));
        for (var i = 1; i <= 3; i++)
        {
            // The recipe runs after the loop has ended, and a for loop's variable is shared by its
            // lambdas. Without this copy each one would see i as 4 and build "paper4".
            var n = i;
            bank.AddRecipe("paper" + n, () => Mix("paper" + n, 0.3f,
                (0f, SoundSynth.NoiseBurst("part", 0.08f + 0.03f * n, 0.7f + 0.08f * n, 0.004f, 22f, 0.35f, 80 + n)),
                (0.09f, SoundSynth.NoiseBurst("part", 0.1f, 0.9f, 0.003f, 30f, 0.25f, 90 + n))));
        }
        // Three rising notes 0.1 s apart overlap into a chord; the last ends at 0.8 s, inside the
        // 0.9 s clip.
        bank.AddRecipe("job_done", () => Mix("job_done", 0.9f,
            (0.00f, SoundSynth.Tone("part", 784f, 0.25f, Sine, 0.003f, 8f, 0f, 0.3f)),
            (0.10f, SoundSynth.Tone("part", 1046.5f, 0.3f, Sine, 0.003f, 7f, 0f, 0.3f)),
            (0.20f, SoundSynth.Tone("part", 1568f, 0.6f, Sine, 0.003f, 5f, 0f, 0.28f)),
            (0.00f, SoundSynth.NoiseBurst("part", 0.05f, 0.6f, 0.001f, 60f, 0.2f, 99))));
    }

    /// <summary>Lays the parts on one buffer at their start times (seconds) and keeps the peak below clipping.</summary>
    private static AudioClip Mix(string name, float seconds, params (float At, AudioClip Part)[] parts)
    {
        var rate = SoundSynth.SampleRate;
        var length = (int)(seconds * rate);
        // The given length is a minimum: a part that runs past it extends the clip instead of
        // being cut. Start times must not be negative, or the sum below would index before the
        // buffer.
        foreach (var (at, part) in parts) length = Math.Max(length, (int)(at * rate) + part.FrameCount);
        var s = new float[length];
        foreach (var (at, part) in parts)
        {
            var start = (int)(at * rate);
            var src = part.Samples;
            var ch = part.Channels;
            // Samples are interleaved by channel, so the step of ch takes the first channel only.
            // Parts are not resampled and must already be at SoundSynth's rate.
            for (var i = 0; i < part.FrameCount; i++) s[start + i] += src[i * ch];
        }
        var peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        // Only loud mixes are scaled, and by one factor, so the balance of the parts holds: a peak
        // of 1.25 gives k = 0.76. Quieter mixes keep their level.
        if (peak > 0.95f)
        {
            var k = 0.95f / peak;
            for (var i = 0; i < s.Length; i++) s[i] *= k;
        }
        return new AudioClip(name, s, rate);
    }
}
