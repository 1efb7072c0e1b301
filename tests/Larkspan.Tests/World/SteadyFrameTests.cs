using Larkspan.Tests.Scenes;

namespace Larkspan.Tests.World;

/// <summary>Steady frames of the Town allocate nothing, passers-by brushing every trigger on their way included.</summary>
public sealed class SteadyFrameTests
{
    /// <summary>Counts trigger contacts and keeps the last hook or phase that allocated on its own (for the message).</summary>
    private sealed class Where : IFrameProbe
    {
        private readonly long[] _start = new long[64];
        private readonly long[] _inner = new long[64];
        private readonly object[] _owners = new object[64];
        private readonly string[] _parts = new string[64];
        private int _depth;

        public int TriggerEnters;
        public object? Owner;
        public string? Part;

        public void Enter(object owner, string part)
        {
            if (part == "OnTriggerEnter") TriggerEnters++;
            _owners[_depth] = owner;
            _parts[_depth] = part;
            _inner[_depth] = 0;
            _start[_depth++] = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Exit()
        {
            var d = --_depth;
            var total = GC.GetAllocatedBytesForCurrentThread() - _start[d];
            if (total > _inner[d])
            {
                Owner = _owners[d];
                Part = _parts[d];
            }
            if (d > 0) _inner[d - 1] += total;
        }
    }

    [Fact]
    public void Town_frames_with_civilians_walking_through_triggers_allocate_nothing()
    {
        using var run = new SceneRun("Town");
        // Out of their doors, the first task given and its arrow shown.
        run.Seconds(8f);
        var where = new Where();
        run.Engine.Probe = where;
        var bytes = Allocations.SteadyState(() => run.Host.Frames(600));
        var at = where.Owner is Component { IsAttached: true } c ? c.SceneObject.Path + " " : "";
        Assert.True(bytes == 0, $"{bytes} B in 600 frames, last in {at}{where.Owner?.GetType().Name}.{where.Part}");
        Assert.True(where.TriggerEnters > 0, "no trigger contact in the frames measured");
    }
}
