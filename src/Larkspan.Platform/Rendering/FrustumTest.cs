namespace Larkspan.Platform.Rendering;

/// <summary>Where a bounding volume lies against a <see cref="Frustum"/>.</summary>
public enum FrustumTest
{
    Outside,
    Intersecting,
    Inside,
}
