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
    /// <summary>The sound device opens in a child process, as windows do: the audio library never runs in the test host.</summary>
    private static System.Text.Json.JsonElement Probe(string scenario)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots", scenario);
        var run = ChildProcess.RunDll("Larkspan.WindowProbe.dll", new[] { scenario, dir });
        Assert.True(run.Exit == 0, run.ToString());
        var facts = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "facts.json"))).RootElement;
        Assert.True(facts.GetProperty("deviceOpen").GetBoolean(), run.ToString());
        return facts;
    }

    [NullSinkFact]
    public void Sounds_play_through_a_real_device()
    {
        var facts = Probe("audio");
        Assert.True(facts.GetProperty("playingSoon").GetBoolean());
        Assert.False(facts.GetProperty("playingLater").GetBoolean());
        Assert.True(facts.GetProperty("mixerPaced").GetBoolean(), "the mixing thread would spin on the null sink");
    }

    [NullSinkFact]
    public void A_source_playing_before_the_device_opens_sounds_once_it_is_open()
    {
        var facts = Probe("audio-soon");
        Assert.True(facts.GetProperty("startedOnDevice").GetBoolean(), "the looping chime was never started on the device");
    }
}
