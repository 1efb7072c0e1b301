namespace Larkspan.Platform.Rendering;

/// <summary>Which of our shaders a material draws with.</summary>
public enum MaterialShader
{
    /// <summary>Sun, ambient, up to 8 point/spot lights, fog.</summary>
    Lit,
    /// <summary>Colour × texture, fog only (signs, glow, particles).</summary>
    Unlit,
    /// <summary>The gradient sky drawn behind everything (see <see cref="RenderSettings.Skybox"/>).</summary>
    Sky,
}
