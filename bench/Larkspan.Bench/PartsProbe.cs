using System.Diagnostics;

namespace Larkspan.Bench;

/// <summary>
/// Adds up, for each part of the frame (a component type's hook, a module's phase), the time and managed bytes spent
/// in it and not in the parts it calls; where the allocations were, it keeps the object path of the last one seen.
/// </summary>
internal sealed class PartsProbe : IFrameProbe
{
    private sealed class Totals
    {
        public double Ms;
        public long Bytes;
        public long Calls;
        public long AllocatingCalls;
        public string LastAllocator = "";
    }

    private readonly struct Open(object owner, string part, long startTicks, long startBytes)
    {
        public readonly object Owner = owner;
        public readonly string Part = part;
        public readonly long StartTicks = startTicks;
        public readonly long StartBytes = startBytes;
    }

    private readonly Stack<Open> _open = new(64);
    private readonly Stack<(long Ticks, long Bytes)> _children = new(64);
    private readonly Dictionary<(Type, string), Totals> _totals = new();
    private long _childTicks, _childBytes, _ownBytes;

    /// <summary>What the probe's own bookkeeping allocated since the last call (to take off a frame's figure).</summary>
    public long TakeOwnBytes()
    {
        var b = _ownBytes;
        _ownBytes = 0;
        return b;
    }

    /// <summary>Off until the warm-up is over.</summary>
    public bool Counting;

    /// <summary>Every call that allocated, as "frame path part bytes" (<c>--parts-log</c>).</summary>
    public TextWriter? AllocationLog;

    public long Frame;

    public void Enter(object owner, string part)
    {
        _children.Push((_childTicks, _childBytes));
        _childTicks = 0;
        _childBytes = 0;
        _open.Push(new Open(owner, part, Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()));
    }

    public void Exit()
    {
        var endBytes = GC.GetAllocatedBytesForCurrentThread();
        var endTicks = Stopwatch.GetTimestamp();
        var o = _open.Pop();
        var ticks = endTicks - o.StartTicks;
        var bytes = endBytes - o.StartBytes;
        var ownTicks = ticks - _childTicks;
        var ownBytes = bytes - _childBytes;
        var (pt, pb) = _children.Pop();
        _childTicks = pt + ticks;
        _childBytes = pb + bytes;
        if (Counting) Add(o, ownTicks, ownBytes);
        // What the bookkeeping itself took is no part of the caller's figures.
        var own = GC.GetAllocatedBytesForCurrentThread() - endBytes;
        _childBytes += own;
        _ownBytes += own;
        _childTicks += Stopwatch.GetTimestamp() - endTicks;
    }

    private void Add(Open o, long ownTicks, long ownBytes)
    {
        var key = (o.Owner.GetType(), o.Part);
        if (!_totals.TryGetValue(key, out var t)) _totals[key] = t = new Totals();
        t.Ms += ownTicks * 1000.0 / Stopwatch.Frequency;
        t.Bytes += ownBytes;
        t.Calls++;
        if (ownBytes > 0)
        {
            t.AllocatingCalls++;
            t.LastAllocator = o.Owner is Component { IsAttached: true } c ? c.SceneObject.Path : o.Owner.GetType().Name;
            AllocationLog?.WriteLine($"  frame {Frame}: {t.LastAllocator} {o.Owner.GetType().Name}.{o.Part} {ownBytes} B");
        }
    }

    /// <summary>The parts by time, with bytes, per frame over <paramref name="frames"/> frames.</summary>
    public void Report(int frames, TextWriter to, bool allocatingOnly = false)
    {
        foreach (var (key, t) in _totals.OrderByDescending(kv => kv.Value.Ms))
        {
            if (t.Ms / frames < 0.0005 && t.Bytes == 0) continue;
            if (allocatingOnly && t.Bytes == 0) continue;
            to.WriteLine($"  {key.Item1.Name}.{key.Item2}: {t.Ms * 1000 / frames:F1} us/frame, {t.Calls / (double)frames:F1} calls/frame, " +
                         $"{(double)t.Bytes / frames:F1} B/frame" + (t.Bytes > 0 ? $" in {t.AllocatingCalls} calls (last {t.LastAllocator})" : ""));
        }
    }
}
