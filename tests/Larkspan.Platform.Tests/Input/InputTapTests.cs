using Larkspan.Platform.Input;

namespace Larkspan.Platform.Tests.Input;

/// <summary>Keys that go down and up between two polls, as a device queue reports them.</summary>
public class InputTapTests
{
    /// <summary>Reports, frame by frame, what a window would: keys held at the poll and taps it saw in between.</summary>
    private sealed class Device : IInputSource
    {
        public readonly HashSet<KeyCode> Held = new();
        public readonly List<KeyCode> TapsSinceLastPoll = new();

        public void Poll(InputFrame frame, InputState input)
        {
            foreach (var k in Held) frame.HoldKey(k);
            foreach (var k in TapsSinceLastPoll) frame.TapKey(k);
            TapsSinceLastPoll.Clear();
        }
    }

    private static (bool Down, bool Held, bool Up) Frame(InputState input, KeyCode key)
    {
        input.BeginFrame(1f / 10f);
        return (input.GetKeyDown(key), input.GetKey(key), input.GetKeyUp(key));
    }

    [Fact]
    public void A_key_down_and_up_within_one_frame_is_one_press_and_one_release()
    {
        var input = new InputState();
        var device = new Device();
        input.AddSource(device);
        Frame(input, KeyCode.E);

        device.TapsSinceLastPoll.Add(KeyCode.E);
        Assert.Equal((true, true, false), Frame(input, KeyCode.E));
        Assert.Equal((false, false, true), Frame(input, KeyCode.E));
        Assert.Equal((false, false, false), Frame(input, KeyCode.E));
    }

    [Fact]
    public void Taps_of_a_key_still_going_up_and_two_taps_in_one_gap_each_count()
    {
        var input = new InputState();
        var device = new Device();
        input.AddSource(device);
        device.Held.Add(KeyCode.Tab);
        Frame(input, KeyCode.Tab);

        // Released, pressed and released again before the next poll: the release shows first, then the tap.
        device.Held.Remove(KeyCode.Tab);
        device.TapsSinceLastPoll.Add(KeyCode.Tab);
        Assert.Equal((false, false, true), Frame(input, KeyCode.Tab));
        Assert.Equal((true, true, false), Frame(input, KeyCode.Tab));
        Assert.Equal((false, false, true), Frame(input, KeyCode.Tab));

        device.TapsSinceLastPoll.Add(KeyCode.Escape);
        device.TapsSinceLastPoll.Add(KeyCode.Escape);
        var presses = 0;
        var releases = 0;
        for (var i = 0; i < 6; i++)
        {
            var f = Frame(input, KeyCode.Escape);
            if (f.Down) presses++;
            if (f.Up) releases++;
        }
        Assert.Equal((2, 2), (presses, releases));
    }
}
