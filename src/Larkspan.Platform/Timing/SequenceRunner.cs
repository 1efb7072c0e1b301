/*
 * Steps enumerator-based sequences on the engine's clock. Start runs a sequence to its first wait
 * at once, then queues it in _added; Resume merges that queue into _running and advances the
 * sequences whose owner is active and whose wait is over. Advance turns the yielded value into
 * wait fields on the Coroutine, which Ready checks on later frames. Stopping only clears
 * IsRunning, and Resume removes stopped sequences after its loop.
 */
using System.Collections;

namespace Larkspan.Platform.Timing;

/// <summary>Runs the timed sequences of all components, once per frame after the overlay.</summary>
internal sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _added = new();

    public SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count + _added.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // Like a method call, the first step runs at once.
        Advance(co);
        if (co.IsRunning) _added.Add(co);
        return co;
    }

    public void Stop(Coroutine co) => co.IsRunning = false;

    public void StopAll(Behaviour owner)
    {
        foreach (var c in _running) if (c.Owner == owner) c.IsRunning = false;
        foreach (var c in _added) if (c.Owner == owner) c.IsRunning = false;
    }

    public void Resume()
    {
        _running.AddRange(_added);
        _added.Clear();
        var paused = _engine.Time.IsStopped;
        for (var i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (!co.IsRunning) continue;
            // Frame and condition waits stand still too; only a realtime wait goes on while time
            // is stopped.
            if (paused && !co.Realtime) continue;
            if (co.Owner.IsDestroyed) { co.IsRunning = false; continue; }
            // A disabled component's sequences stand still until it is enabled again.
            if (!co.Owner.IsActiveAndEnabled) continue;
            if (!Ready(co)) continue;
            Advance(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
    }

    private bool Ready(Coroutine co)
    {
        // A wait lasts until the next frame at least, so a sequence started earlier in this frame,
        // or one waiting 0 seconds, is not stepped again in it.
        if (co.WakeFrame > _engine.Time.FrameCount) return false;
        if (co.Until != null)
        {
            if (!co.Until()) return false;
            co.Until = null;
            return true;
        }
        var now = co.Realtime ? _engine.Time.UnscaledTime : _engine.Time.ElapsedAsDouble;
        return now >= co.WakeTime - 1e-6;
    }

    private void Advance(Coroutine co)
    {
        co.Realtime = false;
        co.Until = null;
        co.WakeTime = double.NegativeInfinity;
        while (co.IsRunning && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            using (_engine.EnterHook(co.Owner, "timed sequence"))
            {
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    // An exception ends the whole stack, outer enumerators included.
                    co.IsRunning = false;
                    _engine.HookFailed(co.Owner, "timed sequence", ex);
                    return;
                }
            }
            // The step may have stopped its own sequence; what it yielded is then ignored.
            if (!co.IsRunning) return;
            // A finished inner enumerator hands back to the one that yielded it within the same
            // frame.
            if (!moved) { co.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.WakeFrame = _engine.Time.FrameCount + 1;
                    return;
                case Wait.WaitSeconds w:
                    co.Realtime = w.Realtime;
                    co.WakeTime = (w.Realtime ? _engine.Time.UnscaledTime : _engine.Time.ElapsedAsDouble) + w.Duration;
                    co.WakeFrame = _engine.Time.FrameCount + 1;
                    return;
                case Wait.WaitUntil u:
                    co.Until = u.Condition;
                    co.WakeFrame = _engine.Time.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    // IsRunning also drops when the other sequence is stopped or throws, so the
                    // waiting one goes on in those cases too.
                    co.Until = () => !other.IsRunning;
                    co.WakeFrame = _engine.Time.FrameCount + 1;
                    return;
                default:
                    co.WakeFrame = _engine.Time.FrameCount + 1;
                    return;
            }
        }
        co.IsRunning = false;
    }
}
