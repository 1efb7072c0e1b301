/*
 * Checks the three things an overlay can take from the game: the free pointer, the input and the
 * running clock. Each is taken and given back with an owner object as the key, so several overlays
 * can overlap and each ends only its own hold. What the game sets meanwhile is stored at once and
 * takes effect when the last hold goes. The input tests drive InputState frame by frame through
 * the Keys source; the clock test runs an engine with a Ticker that counts resumed sequence steps
 * and delayed calls.
 */
using System.Collections;
using Larkspan.Platform.Input;
using Larkspan.Platform.Tests.Core;

namespace Larkspan.Platform.Tests.Input;

/// <summary>
/// What an overlay (an ad, a screen with buttons) does to the pointer, the keys and the clock while it is up, and
/// that it leaves them as the game has them when it goes, not as it found them.
/// </summary>
public class OverlayHoldTests
{
    /// <summary>
    /// Reports its held keys at each poll, together with a steady mouse movement of 0.5, so a test
    /// can tell hidden look input from no input.
    /// </summary>
    private sealed class Keys : IInputSource
    {
        public readonly HashSet<KeyCode> Held = new();
        public void Poll(InputFrame frame, InputState input)
        {
            foreach (var k in Held) frame.HoldKey(k);
            frame.AddAxisDelta("Mouse X", 0.5f);
        }
    }

    /// <summary>
    /// Counts what depends on game time: Steps goes up each time the sequence is resumed after a
    /// yield, Invoked when the delayed call fires.
    /// </summary>
    private sealed class Ticker : Behaviour
    {
        public int Steps;
        public int Invoked;
        protected override void Start()
        {
            StartCoroutine(Run());
            Invoke(nameof(Ping), 0f);
        }

        public void Ping() => Invoked++;

        private IEnumerator Run()
        {
            while (true)
            {
                yield return null;
                Steps++;
            }
        }
    }

    [Fact]
    public void A_released_hold_leaves_the_lock_the_game_set_meanwhile_and_holds_add_up()
    {
        var input = new InputState { LockState = CursorLockMode.None, CursorVisible = true };
        object ad = new(), screen = new();
        input.HoldPointerFree(ad);
        // The game locks the pointer while the ad is up (a level starting under it)...
        input.LockState = CursorLockMode.Locked;
        input.CursorVisible = false;
        // LockState keeps what the game asked for, while the Effective values show what applies
        // under the hold.
        Assert.Equal(CursorLockMode.None, input.EffectiveLockState);
        Assert.True(input.EffectiveCursorVisible);
        // ...then shows a screen with buttons, which holds the pointer too.
        input.HoldPointerFree(screen);
        input.ReleasePointer(ad);
        // The ad is gone but the screen's hold remains, so the lock the game asked for still has
        // to wait.
        Assert.False(input.PointerLocked);
        input.ReleasePointer(screen);
        Assert.True(input.PointerLocked);
        Assert.False(input.EffectiveCursorVisible);
        input.TouchMode = true; // a finger is never locked
        Assert.False(input.PointerLocked);
    }

    [Fact]
    public void A_capture_hides_keys_and_look_from_the_game_and_the_press_held_at_its_end_stays_taken()
    {
        var input = new InputState { LockState = CursorLockMode.Locked };
        var keys = new Keys();
        input.AddSource(keys);
        object ad = new();
        input.Capture(ad);
        keys.Held.Add(KeyCode.Escape);
        input.BeginFrame(0.1f);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        Assert.False(input.GetKey(KeyCode.Escape));
        Assert.False(input.AnyKeyDown);
        Assert.Equal(0f, input.GetAxisRaw("Mouse X"));
        // The raw query passes the capture by, which is how an overlay can be closed with the very
        // key it hides from the game.
        Assert.True(input.RawKeyDown(KeyCode.Escape)); // the overlay itself still hears it
        Assert.False(input.PointerLocked);

        input.ReleaseCapture(ad);
        // Releasing in the middle of a frame must not reveal that frame's press, or the Escape
        // that closed the ad would also open the game's menu.
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        input.BeginFrame(0.1f);
        Assert.False(input.GetKey(KeyCode.Escape)); // still the same press
        // Look input returns with the next frame although Escape is still withheld: only the keys
        // held at the release stay taken.
        Assert.Equal(0.5f, input.GetAxisRaw("Mouse X"));
        keys.Held.Clear();
        input.BeginFrame(0.1f);
        // The game never saw this key go down, so it is not told of the release either.
        Assert.False(input.GetKeyUp(KeyCode.Escape));
        keys.Held.Add(KeyCode.Escape);
        input.BeginFrame(0.1f);
        Assert.True(input.GetKeyDown(KeyCode.Escape)); // a new press is the game's again
    }

    [Fact]
    public void A_consumed_press_is_gone_for_everyone_until_the_key_is_let_go()
    {
        var input = new InputState();
        var keys = new Keys();
        input.AddSource(keys);
        keys.Held.Add(KeyCode.Escape);
        input.BeginFrame(0.1f);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
        // Unlike a capture, this takes a single key, and at once: the same query that was true a
        // line earlier is now false.
        input.Consume(KeyCode.Escape);
        Assert.False(input.GetKeyDown(KeyCode.Escape));
        for (var i = 0; i < 3; i++)
        {
            input.BeginFrame(0.1f);
            Assert.False(input.GetKey(KeyCode.Escape));
        }
        keys.Held.Clear();
        // A frame has to be polled with the key up; without it the key would seem held throughout
        // and the next press would not count as new.
        input.BeginFrame(0.1f);
        keys.Held.Add(KeyCode.Escape);
        input.BeginFrame(0.1f);
        Assert.True(input.GetKeyDown(KeyCode.Escape));
    }

    [Fact]
    public void A_held_clock_stops_game_time_sequences_and_delayed_calls_but_keeps_the_time_scale()
    {
        var (engine, host, scene) = LifecycleTests.NewWorld();
        using var _ = engine;
        var o = new SceneObject("t");
        var t = o.AddComponent<Ticker>();
        scene.Add(o);
        object ad = new();
        engine.Time.Hold(ad);
        // Set while the clock is held, to show that the hold is kept apart from the scale and does
        // not overwrite it.
        engine.Time.TimeScale = 0.5f;
        for (var i = 0; i < 10; i++) host.Step();
        Assert.Equal(0.0, engine.Time.ElapsedAsDouble);
        Assert.Equal(0, t.Steps);
        Assert.Equal(0, t.Invoked);
        Assert.Equal(0.5f, engine.Time.TimeScale);
        // Unscaled time runs on under the hold, so an overlay can still time itself by it.
        Assert.True(engine.Time.UnscaledTime > 0);

        engine.Time.Release(ad);
        host.Step();
        host.Step();
        Assert.True(t.Steps >= 1);
        Assert.Equal(1, t.Invoked);
        // Two frames of 1/60 s at half speed make about 0.0167 s; the ten held frames are not made
        // up for afterwards.
        Assert.Equal(2 * 0.5 / 60, engine.Time.ElapsedAsDouble, 4);
    }
}
