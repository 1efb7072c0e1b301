namespace Larkspan.Platform.Rendering;

/// <summary>
/// Scene-wide look: ambient light, fog and the sky. One set for the process, like the window;
/// scenes set it through a <see cref="SceneRenderSettings"/> component, tests call <see cref="Reset"/>.
/// </summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }
    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public static Color FogColor { get; set; } = new(0.62f, 0.70f, 0.80f);
    public static float FogDensity { get; set; } = 0.01f;
    public static float FogStartDistance { get; set; }
    public static float FogEndDistance { get; set; } = 300f;

    public static Color AmbientLight { get; set; } = new(0.45f, 0.47f, 0.52f);
    public static float AmbientIntensity { get; set; } = 1f;

    /// <summary>The sky material (<see cref="MaterialShader.Sky"/>); null draws the camera's background colour.</summary>
    public static Material? Skybox { get; set; }

    /// <summary>The sun; null uses the first enabled directional light.</summary>
    public static Light? Sun { get; set; }

    public static void Reset()
    {
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new Color(0.62f, 0.70f, 0.80f);
        FogDensity = 0.01f;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        AmbientLight = new Color(0.45f, 0.47f, 0.52f);
        AmbientIntensity = 1f;
        Skybox = null;
        Sun = null;
    }
}
