/*
 * Holds where one sequence stands: a stack of enumerators, innermost on top, plus the wait that
 * SequenceRunner writes at each yield and checks before the next step.
 */
using System.Collections;

namespace Larkspan.Platform.Timing;

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal double WakeTime = double.NegativeInfinity;
    internal bool Realtime;
    internal long WakeFrame;
    internal Func<bool>? Until;

    public bool IsRunning { get; internal set; } = true;
}
