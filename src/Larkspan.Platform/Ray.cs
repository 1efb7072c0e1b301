using System.Numerics;

namespace Larkspan.Platform;

/// <summary>A half-line in world space: picking rays from the camera, physics queries.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> units along the ray (a unit direction gives world units).</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
