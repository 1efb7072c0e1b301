using Larkspan.Platform.Rendering;
using Larkspan.Platform.UI;

namespace Larkspan;

/// <summary>
/// The game clock: runs the time of day at <see cref="speed"/>, shows it and the day number, dims the sun, sky and
/// ambient light towards night, switches <see cref="lights"/> and fires its events at nightfall and sunrise, and
/// keeps the day counter under "Day". Every scene start begins at sunrise; only the day is saved.
/// </summary>
public sealed class DayNightManager : Behaviour
{
    public const string DayKey = "Day";
    public const float DayLength = 86400f;

    public float time;
    public TimeSpan currenttime;
    public Light? Sun;
    public Text? timetext;
    public Text? daytext;
    public int day;
    public float intensity;
    public Color ambienceColorNight = new(0.10f, 0.12f, 0.22f);
    public int speed = 128;
    public float sunRiseHour = 8f;
    public float sunSetHour = 20f;
    public static DayNightManager? Instance => Singleton<DayNightManager>.Current;
    public Material? skyboxMaterial;
    public bool isDark;
    public List<Light> lights = new();
    public WiredEvent? EventToInvokeWhenSunRise;
    public WiredEvent? EventToInvokeWhenSunSet;

    // "HH:MM" for every minute of the day, made once, so the clock never builds a string while it runs.
    private static string[]? _clockTexts;
    private int _shownMinute = -1;

    // The run's clock-speed setting over the scene's own speed.
    private float _speedFactor = 1f;

    protected override void Awake() => Singleton<DayNightManager>.Replace(this);

    protected override void OnDestroy() => Singleton<DayNightManager>.Release(this);

    protected override void Start()
    {
        skyboxMaterial ??= RenderSettings.Skybox;
        skyboxMaterial?.SetFloat("_Exposure", 1f);
        RenderSettings.AmbientIntensity = 1f;
        _speedFactor = Engine.GetService<ClockSettings>()?.SpeedFactor ?? 1f;
        time = sunRiseHour / 24f * DayLength;
        Log.Info($"clock starts at {time} s");
        day = this.Store().GetInt(DayKey, 0);
        ShowDay();
    }

    protected override void Update() => ChangeTime();

    public void ChangeTime()
    {
        var dt = Time.DeltaTime;
        time += dt * speed * _speedFactor;
        if (time > DayLength)
        {
            // A fast clock may pass more than a day in one frame; it is still one new day.
            time = 0f;
            NewDay();
        }

        currenttime = TimeSpan.FromMilliseconds(Math.Round((double)time * 1000.0, MidpointRounding.AwayFromZero));
        ShowClock();

        intensity = 1f + MathF.Abs(43200f - time) / 43200f;
        if (Sun != null) Sun.Intensity = 1.8f - intensity;
        var sky = RenderSettings.Skybox;
        sky?.SetFloat("_Rotation", sky.GetFloat("_Rotation") + dt * 0.5f);

        var night = time < sunRiseHour * 3600f || time > sunSetHour * 3600f;
        if (night)
        {
            if (skyboxMaterial != null)
            {
                var e = skyboxMaterial.GetFloat("_Exposure", 1f);
                var target = Sun != null ? Sun.Intensity : 0f;
                skyboxMaterial.SetFloat("_Exposure", e + (target - e) * 0.02f);
            }
            RenderSettings.AmbientLight = Approach(RenderSettings.AmbientLight, ambienceColorNight);
            if (!isDark)
            {
                for (var i = 0; i < lights.Count; i++) lights[i].Enabled = true;
                isDark = true;
                GameEvents.Emit(this, "clock", ("phase", "night"), ("day", day));
                EventToInvokeWhenSunSet?.Invoke();
            }
        }
        else
        {
            if (skyboxMaterial != null)
            {
                var e = skyboxMaterial.GetFloat("_Exposure", 1f);
                skyboxMaterial.SetFloat("_Exposure", e + (1f - e) * 0.02f);
            }
            RenderSettings.AmbientLight = Approach(RenderSettings.AmbientLight, Color.White);
            if (isDark)
            {
                for (var i = 0; i < lights.Count; i++) lights[i].Enabled = false;
                isDark = false;
                GameEvents.Emit(this, "clock", ("phase", "day"), ("day", day));
                EventToInvokeWhenSunRise?.Invoke();
                ForgetTarget();
            }
        }
    }

    /// <summary>Jumps to the next day's sunrise; the next frame's clock step does the sunrise switch if it was night.</summary>
    public void Sleep()
    {
        NewDay();
        time = sunRiseHour * 3600f;
        ForgetTarget();
    }

    /// <summary>The player looks for its target afresh, except a carried box, which stays its target so it can be thrown.</summary>
    private static void ForgetTarget()
    {
        var hero = HeroPlayerScript.Instance;
        if (hero != null && !hero.isHoldingBox) hero.InteractableObject = null;
    }

    /// <summary>The day counter rises and is saved, and the daily jobs and collectables come back, in one commit.</summary>
    private void NewDay()
    {
        using var action = WorldState.BeginAction(this);
        action.OnRollback(() =>
        {
            day = this.Store().GetInt(DayKey, 0);
            ShowDay();
        });
        day = AdvancedGameManager.Saturating(day, 1);
        var store = this.Store();
        store.SetInt(DayKey, day);
        store.Save();
        WorldState.Of(Engine)?.NewDay();
        ShowDay();
        action.Complete();
    }

    private void ShowDay()
    {
        if (daytext != null) daytext.text = "DAY " + day;
    }

    private void ShowClock()
    {
        // Whole minutes of the millisecond-rounded time; 24:00 can show for the one frame before the wrap.
        var ms = (long)currenttime.TotalMilliseconds;
        var minute = (int)(ms / 60000);
        if (minute == _shownMinute || timetext == null) return;
        _shownMinute = minute;
        var texts = _clockTexts ??= MakeClockTexts();
        timetext.text = minute < texts.Length ? texts[minute] : $"{minute / 60:00}:{minute % 60:00}";
    }

    private static string[] MakeClockTexts()
    {
        var texts = new string[24 * 60];
        for (var m = 0; m < texts.Length; m++) texts[m] = $"{m / 60:00}:{m % 60:00}";
        return texts;
    }

    private static Color Approach(Color a, Color b) => new(
        a.R + (b.R - a.R) * 0.02f, a.G + (b.G - a.G) * 0.02f, a.B + (b.B - a.B) * 0.02f, a.A + (b.A - a.A) * 0.02f);
}
