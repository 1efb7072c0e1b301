using System.Numerics;

namespace Larkspan.Platform.Navigation;

/// <summary>
/// A* over a <see cref="NavGrid"/> (eight neighbours, octile distance), then string-pulling to the fewest corners
/// that still keep to walkable ground. Its buffers are made once per grid, so a search allocates nothing.
/// An unreachable goal is answered with a partial path to the nearest reachable cell, found from the grid's
/// regions before searching, so a search never explores a whole region in vain and always ends.
/// </summary>
public sealed class NavPathfinder
{
    private const float Diagonal = 1.41421356f;

    // The estimate to the goal is weighed half again over the distance: the search heads for the goal instead of
    // flooding every street around it first (a few thousand cells across a 200 m town instead of tens of thousands).
    // A path found this way can be longer than the shortest by at most that factor; across street grids it came out
    // the same after string-pulling.
    private const float GoalWeight = 1.5f;

    private readonly NavGrid _grid;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _seen;
    private readonly int[] _closed;
    private readonly int[] _heap;
    private readonly int[] _pos;
    private readonly int[] _inHeap;
    private readonly float[] _heapF;
    private readonly int[] _route;
    private readonly int[] _offsets = new int[8];
    private int _heapCount;
    private int _stamp;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        var n = grid.CellCount;
        _g = new float[n];
        _parent = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _heap = new int[n];
        _pos = new int[n];
        _inHeap = new int[n];
        _heapF = new float[n];
        _route = new int[n];
        for (var k = 0; k < 8; k++) _offsets[k] = grid.StepOffset(k);
    }

    public NavGrid Grid => _grid;

    /// <summary>Cells taken off the open list by the last search (its cost).</summary>
    public int LastExpanded { get; private set; }

    /// <summary>
    /// Finds a path from <paramref name="start"/> to <paramref name="goal"/> and writes its corners (the start
    /// excluded, the end included) into <paramref name="corners"/>, which is cleared first.
    /// </summary>
    public NavPathStatus FindPath(Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        var s = _grid.Settings;
        var from = _grid.FindNearest(start, s.AgentRadius + s.CellSize * 1.5f + s.StepHeight);
        if (from < 0) return NavPathStatus.Invalid;
        var region = _grid.RegionOf(from);
        // A goal off the walkable ground counts as reached from the nearest cell if that is within an agent's reach.
        var reach = s.AgentRadius + s.CellSize;
        // The goal's own cell when an agent can stand there, else the nearest one within reach.
        var to = _grid.TryCell(goal, out var own) && _grid.RegionOf(own) == region && MathF.Abs(_grid.HeightOf(own) - goal.Y) <= s.StepHeight + 0.05f
            ? own
            : _grid.FindNearest(goal, reach + s.StepHeight, region);
        var complete = to >= 0;
        if (!complete) to = _grid.FindNearest(goal, float.MaxValue, region);
        if (to < 0) return NavPathStatus.Invalid;

        if (from == to)
        {
            corners.Add(complete ? Clamp(goal, to) : _grid.CellPoint(to));
            return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
        }
        if (!Search(from, to)) return NavPathStatus.Invalid;

        // The cells from start to goal, read back along the parents.
        var count = 1;
        for (var c = to; c != from; c = _parent[c]) count++;
        var at = count;
        for (var c = to; c != from; c = _parent[c]) _route[--at] = c;
        _route[0] = from;
        // String-pulling: from each corner, go as far along the cells as stays in straight walkable sight.
        // A goal in plain sight of the start is one straight walk, whichever cells the search went by.
        var anchor = 0;
        var i = _grid.LineOfSight(from, to) ? count : 1;
        while (i < count - 1)
        {
            if (_grid.LineOfSight(_route[anchor], _route[i + 1])) { i++; continue; }
            corners.Add(_grid.CellPoint(_route[i]));
            anchor = i;
            i++;
        }
        corners.Add(complete ? Clamp(goal, to) : _grid.CellPoint(to));
        return complete ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>The goal itself when it lies in its cell, else the cell's point: the path never ends in a wall.</summary>
    private Vector3 Clamp(Vector3 goal, int cell)
    {
        var p = _grid.CellPoint(cell);
        return _grid.TryCell(goal, out var gi) && gi == cell ? new Vector3(goal.X, p.Y, goal.Z) : p;
    }

    private bool Search(int from, int to)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            Array.Clear(_closed);
            Array.Clear(_inHeap);
            _stamp = 1;
        }
        var w = _grid.Width;
        var tx = to % w;
        var tz = to / w;
        _heapCount = 0;
        _g[from] = 0f;
        _parent[from] = from;
        _seen[from] = _stamp;
        Push(from, Heuristic(from, tx, tz, w));
        while (_heapCount > 0)
        {
            var cell = Pop();
            _closed[cell] = _stamp;
            LastExpanded++;
            if (cell == to) return true;
            var gc = _g[cell];
            var steps = _grid.StepsOf(cell);
            for (var k = 0; k < 8; k++)
            {
                if ((steps & (1 << k)) == 0) continue;
                var nb = cell + _offsets[k];
                if (_closed[nb] == _stamp) continue;
                var g = gc + (k < 4 ? 1f : Diagonal);
                if (_seen[nb] == _stamp && g >= _g[nb]) continue;
                _seen[nb] = _stamp;
                _g[nb] = g;
                _parent[nb] = cell;
                Push(nb, g + Heuristic(nb, tx, tz, w));
            }
        }
        return false;
    }

    private static float Heuristic(int cell, int tx, int tz, int w)
    {
        var dx = Math.Abs(cell % w - tx);
        var dz = Math.Abs(cell / w - tz);
        return GoalWeight * (dx > dz ? dx + (Diagonal - 1f) * dz : dz + (Diagonal - 1f) * dx);
    }

    // A binary heap keyed on f with each cell's place in it, so a better route to a queued cell moves it up.
    private void Push(int cell, float f)
    {
        var i = _inHeap[cell] == _stamp ? _pos[cell] : _heapCount++;
        _inHeap[cell] = _stamp;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heapF[parent] <= f) break;
            Place(i, _heap[parent], _heapF[parent]);
            i = parent;
        }
        Place(i, cell, f);
    }

    private int Pop()
    {
        var top = _heap[0];
        _inHeap[top] = 0;
        var last = --_heapCount;
        if (last == 0) return top;
        var cell = _heap[last];
        var f = _heapF[last];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= last) break;
            if (child + 1 < last && _heapF[child + 1] < _heapF[child]) child++;
            if (_heapF[child] >= f) break;
            Place(i, _heap[child], _heapF[child]);
            i = child;
        }
        Place(i, cell, f);
        return top;
    }

    private void Place(int i, int cell, float f)
    {
        _heap[i] = cell;
        _heapF[i] = f;
        _pos[cell] = i;
    }
}
