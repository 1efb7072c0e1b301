/*
 * Selects the trunk height and crown shapes that TreeProp builds.
 */
namespace Larkspan;

public enum TreeKind
{
    Round,
    Pine,
    Tall,
}
