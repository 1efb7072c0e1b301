namespace Larkspan.Platform.Rendering;

/// <summary>Applies a scene's fog, ambient light and sky to <see cref="RenderSettings"/> when the scene starts.</summary>
public sealed class SceneRenderSettings : Behaviour
{
    public bool Fog = true;
    public FogMode FogMode = FogMode.ExponentialSquared;
    public Color FogColor = new(0.78f, 0.74f, 0.70f);
    public float FogDensity = 0.012f;
    public float FogStartDistance = 20f;
    public float FogEndDistance = 200f;
    public Color AmbientLight = new(0.5f, 0.48f, 0.46f);
    public float AmbientIntensity = 1f;
    public Material? Skybox;
    public Light? Sun;

    protected override void Awake() => Apply();

    public void Apply()
    {
        RenderSettings.Fog = Fog;
        RenderSettings.FogMode = FogMode;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogDensity = FogDensity;
        RenderSettings.FogStartDistance = FogStartDistance;
        RenderSettings.FogEndDistance = FogEndDistance;
        RenderSettings.AmbientLight = AmbientLight;
        RenderSettings.AmbientIntensity = AmbientIntensity;
        if (Skybox != null) RenderSettings.Skybox = Skybox;
        if (Sun != null) RenderSettings.Sun = Sun;
    }
}
