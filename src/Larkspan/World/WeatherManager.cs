using System.Numerics;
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
        ShelterUnderRoofs();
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

    /// <summary>No rain under the roofs of the rooms a player can walk into (there are no shadows to hide it).</summary>
    private void ShelterUnderRoofs()
    {
        var scene = SceneObject.Scene;
        if (scene == null || _systems.Count == 0) return;
        foreach (var building in scene.FindObjectsOfType<Building>())
            if (building.interior) Shelter(building.Transform, building.width, building.Height + 2f, building.depth);
        foreach (var shop in scene.FindObjectsOfType<ShopBuilding>())
            Shelter(shop.Transform, shop.width, shop.height + 1f, shop.depth);
    }

    private void Shelter(Platform.Core.Transform at, float width, float height, float depth)
    {
        // The box stands on the ground from the building's origin up (the roof's ridge included).
        if (!Matrix4x4.Invert(at.WorldMatrix, out var toLocal)) return;
        var toBox = toLocal * Matrix4x4.CreateTranslation(0f, -height * 0.5f, 0f);
        var half = new Vector3(width * 0.5f, height * 0.5f, depth * 0.5f);
        for (var i = 0; i < _systems.Count; i++) _systems[i].AddShelter(toBox, half);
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
