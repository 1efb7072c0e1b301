/*
 * Registers the game's cues in a fresh engine and inspects the clips in its SoundBank without
 * playing them.
 */
using Larkspan.Platform.Audio;

namespace Larkspan.Tests.Game;

public class GameSoundsTests
{
    [Theory]
    [InlineData("coin", 0.4f, 0.5f)]
    [InlineData("chime", 1.0f, 1.2f)]
    [InlineData("footstep", 0.1f, 0.2f)]
    [InlineData("door", 0.8f, 1.0f)]
    [InlineData("rain", 1.99f, 2.01f)]
    [InlineData("ambience", 3.99f, 4.01f)]
    [InlineData("job_done", 0.85f, 1.2f)]
    public void Cues_HaveSensibleLengths_AndSound(string name, float min, float max)
    {
        using var engine = new Engine();
        GameSounds.Register(engine);
        var clip = engine.Module<SoundBank>().Get(name);
        Assert.InRange(clip.length, min, max);
        // Measured on absolute values, so a negative swing counts as much as a positive one.
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.05f, 0.951f);
        // Max ranks NaN below every number, so a stray NaN would pass the peak check unseen.
        Assert.DoesNotContain(clip.Samples, float.IsNaN);
    }

    [Fact]
    public void EveryMixedCue_IsInTheBank_AndEachPaperRustleIsItsOwn()
    {
        using var engine = new Engine();
        GameSounds.Register(engine);
        var bank = engine.Module<SoundBank>();
        foreach (var name in GameSounds.Names) Assert.True(bank.Get(name).FrameCount > 0, name);
        // Compares the samples one by one, so two separate arrays with equal content would fail.
        Assert.NotEqual(bank.Get("paper1").Samples, bank.Get("paper3").Samples);
    }
}
