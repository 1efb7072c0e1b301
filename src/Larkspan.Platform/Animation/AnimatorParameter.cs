/*
 * Describes one animator parameter, whose default is a float whatever its type.
 */
namespace Larkspan.Platform.Animation;

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f);
