/*
 * Switches rain on and off by a random roll made at start and whenever the timer runs out.
 * ChangeWeather picks the outcome; StartRain and StopRain drive the sound and the particle systems
 * gathered in Start, then emit a weather event. Whether it rains is read from the root particle
 * system, so no separate flag has to be kept in step.
 */
using Larkspan.Platform;
using Larkspan.Platform.Audio;
using Larkspan.Platform.Rendering;

namespace Larkspan;

/// <summary>Rolls the weather every <see cref="weatherChangeInterval"/> seconds of game time: one chance in five of rain.</summary>
public sealed class WeatherManager : Behaviour
{
    public ParticleSystem? rainParticleSystem;
    public float weatherChangeTimer;
    public float weatherChangeInterval = 10f;

    /// <summary>The patter of the rain, started and stopped with it.</summary>
    public AudioSource? rainSound;

    /// <summary>
    /// Filled once in Start, inactive children included; systems added to the hierarchy later are
    /// not controlled.
    /// </summary>
    private readonly List<ParticleSystem> _systems = new();

    public bool IsRaining => rainParticleSystem != null && rainParticleSystem.IsEmitting;

    protected override void Start()
    {
        if (rainParticleSystem != null) rainParticleSystem.SceneObject.GetComponentsInChildren(_systems, includeInactive: true);
        weatherChangeTimer = weatherChangeInterval;
        ChangeWeather();
    }

    protected override void Update()
    {
        weatherChangeTimer -= Time.DeltaTime;
        if (weatherChangeTimer > 0f) return;
        ChangeWeather();
        weatherChangeTimer = weatherChangeInterval;
    }

    public void ChangeWeather()
    {
        if (Engine.Random.Range(0, 5) == 0) StartRain();
        else StopRain();
    }

    private void StartRain()
    {
        // While it already rains, another roll for rain ends here, so no second event is sent.
        if (IsRaining) return;
        for (var i = 0; i < _systems.Count; i++) _systems[i].Play();
        if (rainSound != null && !rainSound.isPlaying) rainSound.Play();
        GameEvents.Emit(this, "weather", ("rain", true));
    }

    private void StopRain()
    {
        if (!IsRaining) return;
        for (var i = 0; i < _systems.Count; i++) _systems[i].Stop();
        rainSound?.Stop();
        GameEvents.Emit(this, "weather", ("rain", false));
    }
}
