namespace Larkspan.Platform.Animation;

/// <summary>
/// From a state (or "Any") to another when all conditions hold and, if <see cref="ExitTime"/> is set, once the
/// source state's normalized time reached it. <see cref="Duration"/> is the cross-fade in seconds.
/// </summary>
public sealed record AnimatorTransition(string From, string To, IReadOnlyList<AnimatorCondition> Conditions, float Duration = 0.25f, float? ExitTime = null)
{
    public const string AnyState = "Any";
}
