namespace Larkspan.Platform.Diagnostics;

/// <summary>
/// Told when each part of a frame begins and ends (a component's hook, a module's phase), so a benchmark can say
/// where a frame's time and allocations go. Calls nest: a trigger callback runs inside the physics phase.
/// </summary>
public interface IFrameProbe
{
    /// <summary><paramref name="owner"/> is the component or module; <paramref name="part"/> the hook or phase.</summary>
    void Enter(object owner, string part);

    void Exit();
}
