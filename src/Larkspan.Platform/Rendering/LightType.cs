/*
 * Tells lights apart: directional ones skip ground baking, spots add cone falloff.
 */
namespace Larkspan.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}
