namespace Larkspan.Platform.Rendering;

public enum ParticleShape
{
    /// <summary>Anywhere in a box of <see cref="ParticleSystem.ShapeSize"/> around the object.</summary>
    Box,
    /// <summary>Anywhere in a sphere of radius <see cref="ParticleSystem.ShapeSize"/>.X.</summary>
    Sphere,
}
