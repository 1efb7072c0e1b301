/*
 * Checks the day and night clock: midnight, sunset, sleeping and the bed. The constructor builds a
 * small world around a DayNightManager with a sun, one lamp and two texts, starting on stored day
 * 3. Tests set the clock's time by hand, step the world so the clock can react, and then read the
 * day, the darkness, the lamp and the store. Dispose takes the world down after each test.
 */
using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan.Tests.World;

public sealed class ClockTests : IDisposable
{
    private readonly GameWorld _world;
    /// <summary>
    /// These fields are filled by the callback passed to GameWorld, not by the constructor body
    /// itself, which is why they are declared with null!.
    /// </summary>
    private DayNightManager _clock = null!;
    private Text _time = null!;
    private Text _day = null!;
    private Light _lamp = null!;

    public ClockTests()
    {
        _world = new GameWorld(extra: w =>
        {
            // The day is stored before the clock is added, so the clock finds day 3 when it
            // starts.
            w.Store.SetInt("Day", 3);
            var hud = w.Add("ClockCanvas");
            hud.AddComponent<RectTransform>();
            hud.AddComponent<Canvas>();
            _time = w.Widget<Text>("Text_Time", hud);
            _day = w.Widget<Text>("Text_Day", hud);
            var lampObj = w.Add("Lamp");
            _lamp = new Light { Enabled = false };
            lampObj.AddComponent(_lamp);
            var sun = new Light { Type = LightType.Directional };
            w.Add("Sun").AddComponent(sun);
            _clock = new DayNightManager { Sun = sun, timetext = _time, daytext = _day, lights = new() { _lamp } };
            w.Add("Clock").AddComponent(_clock);
        });
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Starts_at_sunrise_of_the_stored_day_and_the_first_frame_past_midnight_wraps_and_saves()
    {
        Assert.Equal("DAY 3", _day.text);
        Assert.Equal("08:00", _time.text);
        _clock.time = 86400f - 30f; // one frame at 128x carries it ~2 s past midnight
        // A frame moves the clock by about 128 / 60 = 2.13 s. Fourteen frames make 29.9 s, just
        // short of midnight; the fifteenth crosses it.
        _world.Step(14);
        Assert.Equal(3, _clock.day);
        _world.Step(2);
        Assert.Equal(4, _clock.day);
        Assert.Equal("DAY 4", _day.text);
        Assert.Equal(4, _world.Store.GetInt("Day"));
        // The new day is written to disk at once, not just set in the store.
        Assert.False(_world.Store.HasUnsavedChanges);
        Assert.InRange(_clock.time, 0f, 2.2f * 2);
        Assert.Equal("00:00", _time.text);
    }

    [Fact]
    public void Sunset_hour_itself_is_day_and_the_first_frame_past_it_lights_the_lamps_once()
    {
        var sunsets = 0;
        _clock.EventToInvokeWhenSunSet = new WiredEvent();
        _clock.EventToInvokeWhenSunSet.AddListener(() => sunsets++);
        // With speed 0 the clock stands still, so the test alone decides on which side of 20:00
        // each frame falls.
        _clock.speed = 0;
        _clock.time = 20f * 3600f;
        _world.Step();
        Assert.False(_clock.isDark);
        Assert.False(_lamp.Enabled);
        _clock.time += 0.5f;
        // Three frames pass in the dark but the event must fire once: it belongs to the change
        // from day to night, not to the night.
        _world.Step(3);
        Assert.True(_clock.isDark);
        Assert.True(_lamp.Enabled);
        Assert.Equal(1, sunsets);
        Assert.Equal(1.8f - _clock.intensity, _clock.Sun!.Intensity, 4);
    }

    /// <summary>
    /// Sleep adds one to the day counter at either hour. At 23:00 on day 3 the sleeper wakes on day
    /// 4; at 01:00 it is day 4 already, so waking is on day 5.
    /// </summary>
    [Theory]
    [InlineData(23f, 3, 4)]  // before midnight
    [InlineData(1f, 4, 5)]   // after midnight the counter has already moved on
    public void Sleeping_gives_the_next_day_at_sunrise_and_stores_it(float hour, int dayBefore, int dayAfter)
    {
        _clock.day = dayBefore;
        _clock.time = hour * 3600f;
        _world.Step();
        _clock.Sleep();
        Assert.Equal(dayAfter, _clock.day);
        Assert.Equal(dayAfter, _world.Store.GetInt("Day"));
        Assert.Equal(8f * 3600f, _clock.time);
        _world.Step();
        Assert.False(_clock.isDark);
        Assert.False(_lamp.Enabled);
    }

    /// <summary>Sunrise used to drop the player's target while a box was carried, so the box could never be thrown.</summary>
    [Fact]
    public void Sunrise_and_sleep_keep_a_carried_box_as_the_target_but_forget_anything_else()
    {
        var box = _world.Item("Crate", ItemType.Box, InteractionType.Carry);
        // 02:00 lies before the 08:00 sunrise, so the world is dark and the sleep below really
        // brings a sunrise.
        _clock.time = 2f * 3600f;
        _world.Step();
        Assert.True(_clock.isDark);
        _world.Hero.isHoldingBox = true;
        _world.Hero.InteractableObject = box;
        _clock.Sleep();
        _world.Step();
        Assert.False(_clock.isDark);
        Assert.Same(box, _world.Hero.InteractableObject);
        _world.Hero.isHoldingBox = false;
        // No frame is stepped after this call, so Sleep itself has to drop the target, even though
        // it is already day.
        _clock.Sleep();
        Assert.Null(_world.Hero.InteractableObject);
    }

    /// <summary>A second use of the bed during the fade used to start a second sleep: two days and two heals.</summary>
    [Fact]
    public void The_bed_skips_one_night_and_ignores_a_second_use_while_the_sleep_runs()
    {
        var bed = _world.Item("Bed", ItemType.Bed, InteractionType.Sleep);
        _world.Hero.Health = 10f;
        _world.Seconds(1f);
        bed.Interact();
        _world.Seconds(0.8f);
        bed.Interact(); // past the debounce, inside the sleep
        // Long enough for the first sleep to end, and for a second one to show if it had been
        // started.
        _world.Seconds(6f);
        Assert.Equal(4, _clock.day);
        Assert.Equal(4, _world.Store.GetInt("Day"));
        // One sleep heals 50, from 10 to 60. A second heal would not leave 60.
        Assert.Equal(60f, _world.Hero.Health);
        // Once awake, the bed works again.
        bed.Interact();
        _world.Seconds(5f);
        Assert.Equal(5, _clock.day);
    }
}
