namespace Larkspan.Platform.Animation;

/// <summary>
/// What one curve of a clip drives: a child by path ("" = the animated object itself) and a property name:
/// "localPosition.x|y|z", "localEulerAngles.x|y|z", "localScale.x|y|z", or "ComponentType.member" for a
/// public float field or property of a component on that object.
/// </summary>
public sealed record AnimatedProperty(string Path, string Property, AnimationCurve Curve);
