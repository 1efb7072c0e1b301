using Larkspan.Platform.Audio;

namespace Larkspan.Platform.Tests.Audio;

public class MixPacerTests
{
    private const int Rate = 48000;
    private const uint Buffer = 480; // 10 ms

    /// <summary>A device that blocks lets the mixer run at most its buffer ahead: the pacer never adds a wait.</summary>
    [Fact]
    public void A_device_that_blocks_is_never_made_to_wait()
    {
        var pacer = new MixPacer(Rate);
        // Three buffers queued at once on start, then one every 10 ms, with some jitter.
        var waited = 0.0;
        for (var i = 0; i < 1000; i++)
        {
            var now = i < 3 ? 0.0 : (i - 2) * 0.010 + (i % 7) * 0.0007;
            waited += pacer.Mixed(Buffer, now);
        }
        Assert.Equal(0.0, waited);
    }

    /// <summary>A device that takes every buffer at once: after the lead the mixer waits each buffer's length, so it mixes in real time.</summary>
    [Fact]
    public void A_device_that_never_blocks_is_paced_to_real_time()
    {
        var pacer = new MixPacer(Rate);
        var now = 0.0;
        for (var i = 0; i < 1000; i++) now += pacer.Mixed(Buffer, now);
        // 1000 buffers are ten seconds of sound: mixed in ten seconds less the lead, never more.
        Assert.InRange(now, 10.0 - MixPacer.Lead - 0.011, 10.0 - MixPacer.Lead + 1e-9);
    }

    /// <summary>After a stall the pace starts afresh: no burst of unpaced mixing to catch up, and no long wait either.</summary>
    [Fact]
    public void A_stall_restarts_the_pace_instead_of_catching_up()
    {
        var pacer = new MixPacer(Rate);
        var now = 0.0;
        for (var i = 0; i < 100; i++) now += pacer.Mixed(Buffer, now);
        now += 2.0; // the machine stopped the thread for two seconds
        var burst = 0;
        for (var i = 0; i < 100; i++)
        {
            var wait = pacer.Mixed(Buffer, now);
            if (wait == 0) burst++;
            Assert.True(wait <= 0.0101, $"waited {wait} s after the stall");
            now += wait;
        }
        // Only the lead's worth of buffers goes out at once, as at the start.
        Assert.InRange(burst, 5, 7);
    }

    /// <summary>The window library's symbol table has what the hook needs (the file is read, never loaded, here).</summary>
    [Fact]
    public void The_shipped_audio_library_names_its_mixer_and_state()
    {
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), lib);
        var symbols = MixerHook.Symbols(File.ReadAllBytes(lib), "AttachAudioMixedProcessor", "AUDIO", "OnSendAudioDataToDevice");
        Assert.NotNull(symbols);
        Assert.All(symbols, s => Assert.NotEqual(0UL, s.Value));
        Assert.True(symbols[1].Size > 1000, "the audio state's size is not known");
        Assert.Null(MixerHook.Symbols(new byte[64], "AUDIO"));
    }
}
