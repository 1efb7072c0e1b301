namespace Larkspan.Platform.Rendering;

/// <summary>
/// Short-hand for the current engine's <see cref="RenderModule.Environment"/>: ambient light, fog and the sky.
/// Scenes set it through a <see cref="SceneRenderSettings"/> component.
/// </summary>
public static class RenderSettings
{
    private static RenderEnvironment Env => Engine.RequireCurrent().Module<RenderModule>().Environment;

    public static bool Fog { get => Env.Fog; set => Env.Fog = value; }
    public static FogMode FogMode { get => Env.FogMode; set => Env.FogMode = value; }
    public static Color FogColor { get => Env.FogColor; set => Env.FogColor = value; }
    public static float FogDensity { get => Env.FogDensity; set => Env.FogDensity = value; }
    public static float FogStartDistance { get => Env.FogStartDistance; set => Env.FogStartDistance = value; }
    public static float FogEndDistance { get => Env.FogEndDistance; set => Env.FogEndDistance = value; }

    public static Color AmbientLight { get => Env.AmbientLight; set => Env.AmbientLight = value; }
    public static float AmbientIntensity { get => Env.AmbientIntensity; set => Env.AmbientIntensity = value; }

    /// <summary>The sky material (<see cref="MaterialShader.Sky"/>); null draws the camera's background colour.</summary>
    public static Material? Skybox { get => Env.Skybox; set => Env.Skybox = value; }

    /// <summary>The sun; null uses the first enabled directional light.</summary>
    public static Light? Sun { get => Env.Sun; set => Env.Sun = value; }
}
