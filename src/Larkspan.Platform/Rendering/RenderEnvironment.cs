namespace Larkspan.Platform.Rendering;

/// <summary>One engine's scene-wide look: ambient light, fog and the sky.</summary>
public sealed class RenderEnvironment
{
    public static readonly Color DefaultFogColor = new(0.62f, 0.70f, 0.80f);
    public static readonly Color DefaultAmbientLight = new(0.45f, 0.47f, 0.52f);

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = DefaultFogColor;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    public Color AmbientLight { get; set; } = DefaultAmbientLight;
    public float AmbientIntensity { get; set; } = 1f;

    /// <summary>The sky material (<see cref="MaterialShader.Sky"/>); null draws the camera's background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>The sun; null uses the first enabled directional light.</summary>
    public Light? Sun { get; set; }

    /// <summary>
    /// Height of the ground that still lamps are baked onto: flat things lying on it (ground, roads, pavements)
    /// take those lamps from one light map instead of working each lamp out per pixel.
    /// </summary>
    public float GroundLevel { get; set; }
}
