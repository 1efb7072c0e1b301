/*
 * Copies a scene's look into the environment object that the engine's render module draws from.
 * Awake does this once; later changes to the fields reach the environment only through another
 * call of Apply.
 */
namespace Larkspan.Platform.Rendering;

/// <summary>Applies a scene's fog, ambient light and sky to its engine's <see cref="RenderModule.Environment"/> when the scene starts.</summary>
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
        var env = Engine.Module<RenderModule>().Environment;
        env.Fog = Fog;
        env.FogMode = FogMode;
        env.FogColor = FogColor;
        env.FogDensity = FogDensity;
        env.FogStartDistance = FogStartDistance;
        env.FogEndDistance = FogEndDistance;
        env.AmbientLight = AmbientLight;
        env.AmbientIntensity = AmbientIntensity;
        // With null here the environment keeps the sky or sun it already holds, so neither can be
        // cleared through this component.
        if (Skybox != null) env.Skybox = Skybox;
        if (Sun != null) env.Sun = Sun;
    }
}
