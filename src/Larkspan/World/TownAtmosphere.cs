using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>
/// Fog, sky colours and stars that follow the clock's sun, and the grey, darker streets of rain. The clock
/// owns the sun's strength, the exposure and the ambient colour; this only tints around them.
/// </summary>
public sealed class TownAtmosphere : Behaviour
{
    public Color dayFog = new(0.90f, 0.83f, 0.72f);
    public Color nightFog = new(0.05f, 0.07f, 0.12f);
    public Color rainFog = new(0.50f, 0.54f, 0.58f);
    public float dayFogDensity = 0.011f;
    public float nightFogDensity = 0.022f;
    public float rainFogDensity = 0.026f;
    public Color dayTop = new(0.36f, 0.56f, 0.84f);
    public Color dayHorizon = new(0.93f, 0.84f, 0.72f);
    public Color nightTop = new(0.01f, 0.02f, 0.06f);
    public Color nightHorizon = new(0.08f, 0.10f, 0.18f);
    public Color rainTop = new(0.45f, 0.49f, 0.54f);
    public WeatherManager? weather;

    private Color _sunColor;
    private float _wet;

    protected override void Start()
    {
        var sun = DayNightManager.Instance?.Sun;
        _sunColor = sun != null ? sun.Color : Color.White;
    }

    protected override void LateUpdate()
    {
        var clock = DayNightManager.Instance;
        if (clock == null) return;
        // 1 by day, 0 from late evening; the sun's own curve gives dusk and dawn their length.
        var sunStrength = clock.Sun != null ? clock.Sun.Intensity : 1.8f - clock.intensity;
        var day = Math.Clamp(sunStrength / 0.45f, 0f, 1f);
        day = day * day * (3f - 2f * day);
        var raining = weather != null && weather.IsRaining;
        _wet += ((raining ? 1f : 0f) - _wet) * MathF.Min(1f, Time.DeltaTime * 0.5f);

        var fog = Lerp(nightFog, dayFog, day);
        fog = Lerp(fog, Scale(rainFog, 0.25f + 0.75f * day), _wet * 0.8f);
        RenderSettings.FogColor = fog;
        RenderSettings.FogDensity = dayFogDensity + (nightFogDensity - dayFogDensity) * (1f - day) + (rainFogDensity - dayFogDensity) * _wet;
        RenderSettings.AmbientIntensity = 1f - 0.3f * _wet;
        if (clock.Sun != null) clock.Sun.Color = Scale(_sunColor, 1f - 0.5f * _wet);

        var sky = RenderSettings.Skybox;
        if (sky == null) return;
        sky.SetColor("_TopColor", Lerp(Lerp(nightTop, dayTop, day), rainTop, _wet * day * 0.8f));
        sky.SetColor("_HorizonColor", Lerp(Lerp(nightHorizon, dayHorizon, day), rainFog, _wet * day * 0.8f));
        sky.SetFloat("_Stars", (1f - day) * (1f - _wet));
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
