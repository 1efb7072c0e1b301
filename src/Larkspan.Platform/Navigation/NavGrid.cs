using System.Numerics;
using Larkspan.Platform.Physics;

namespace Larkspan.Platform.Navigation;

/// <summary>
/// The walkable ground of a scene as a grid of square cells seen from above: per cell the height of the lowest
/// surface an agent can stand on (flat enough, with head room and no wall within its radius), or none.
/// Two neighbouring cells connect when both are walkable and their heights differ by at most the step height.
/// Baked once from the static colliders (those without a rigid body); moving things are left to the agents.
/// </summary>
public sealed class NavGrid
{
    private readonly float[] _height;
    private readonly bool[] _walkable;
    private readonly int[] _region;

    // Per cell one bit per direction an agent can step in (see TryStep), worked out once after the bake.
    private readonly byte[] _steps;

    private NavGrid(in NavBakeSettings settings, int width, int depth)
    {
        Settings = settings;
        Width = width;
        Depth = depth;
        _height = new float[width * depth];
        _walkable = new bool[width * depth];
        _region = new int[width * depth];
        _steps = new byte[width * depth];
    }

    public NavBakeSettings Settings { get; }
    public int Width { get; }
    public int Depth { get; }
    public float CellSize => Settings.CellSize;
    public Vector3 Origin => Settings.BoundsMin;
    public int CellCount => Width * Depth;
    public int WalkableCount { get; private set; }

    // ---- baking ----

    /// <summary>Bakes the walkable grid from the static colliders of <paramref name="physics"/>.</summary>
    public static NavGrid Bake(PhysicsWorld physics, NavBakeSettings s)
    {
        if (!(s.CellSize > 0f)) throw new ArgumentException($"cell size must be positive (got {s.CellSize})");
        if (!(s.AgentHeight > s.StepHeight + 2f * s.AgentRadius * 0.5f)) throw new ArgumentException("the agent must be taller than its step and radius");
        var size = s.BoundsMax - s.BoundsMin;
        if (!(size.X > 0f && size.Y > 0f && size.Z > 0f)) throw new ArgumentException($"empty bake bounds {s.BoundsMin} .. {s.BoundsMax}");
        var w = Math.Max(1, (int)MathF.Ceiling(size.X / s.CellSize));
        var d = Math.Max(1, (int)MathF.Ceiling(size.Z / s.CellSize));
        var grid = new NavGrid(s, w, d);
        physics.SyncTransforms();

        var hits = new RaycastHit[32];
        var overlaps = new Collider[16];
        var minNormalY = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        var r = s.AgentRadius;
        var low = s.StepHeight + r;
        var high = MathF.Max(low, s.AgentHeight - r);
        for (var z = 0; z < d; z++)
        {
            for (var x = 0; x < w; x++)
            {
                var c = grid.CellCentre(x, z);
                // Rays exactly along triangle edges of grid-like meshes can slip through: nudge them off the grid.
                var origin = new Vector3(c.X + 0.0137f, s.BoundsMax.Y, c.Z + 0.0071f);
                var n = physics.RaycastAll(origin, -Vector3.UnitY, hits, size.Y, s.LayerMask, QueryTriggerInteraction.Ignore);
                var index = x + z * w;
                // Nearest first from above, so the lowest surface is last: take the lowest one an agent fits on.
                for (var i = n - 1; i >= 0; i--)
                {
                    ref var h = ref hits[i];
                    if (!IsStatic(h.collider) || h.normal.Y < minNormalY) continue;
                    var y = h.point.Y;
                    // A surface inside another solid (the ground under a step) is no floor.
                    if (Blocked(physics, new Vector3(c.X, y + 0.05f, c.Z), 0.02f, overlaps, s.LayerMask)) continue;
                    if (Blocked(physics, new Vector3(c.X, y + low, c.Z), r, overlaps, s.LayerMask)) continue;
                    if (Blocked(physics, new Vector3(c.X, y + high, c.Z), r, overlaps, s.LayerMask)) continue;
                    grid._walkable[index] = true;
                    grid._height[index] = y;
                    grid.WalkableCount++;
                    break;
                }
            }
        }
        grid.FindSteps();
        grid.LabelRegions();
        return grid;
    }

    internal static bool IsStatic(Collider c) =>
        c.attachedRigidbody == null && c is not CharacterController && !c.isTrigger && c.SceneObject.GetComponent<NavOpening>() == null;

    private static bool Blocked(PhysicsWorld physics, Vector3 centre, float radius, Collider[] buffer, int mask)
    {
        var n = physics.OverlapSphere(centre, radius, buffer, mask, QueryTriggerInteraction.Ignore);
        for (var i = 0; i < n; i++)
            if (IsStatic(buffer[i])) return true;
        return false;
    }

    /// <summary>Connected areas get one number each, so an unreachable goal is known before any search.</summary>
    private void LabelRegions()
    {
        var stack = new Stack<int>();
        var next = 0;
        for (var start = 0; start < _region.Length; start++)
        {
            if (!_walkable[start] || _region[start] != 0) continue;
            next++;
            _region[start] = next;
            stack.Push(start);
            while (stack.Count > 0)
            {
                var cell = stack.Pop();
                for (var k = 0; k < 8; k++)
                {
                    if (!TryStep(cell, k, out var nb) || _region[nb] != 0) continue;
                    _region[nb] = next;
                    stack.Push(nb);
                }
            }
        }
        RegionCount = next;
    }

    public int RegionCount { get; private set; }

    // ---- kept on disk ----

    private const uint FileMagic = 0x3156414E; // "NAV1"

    /// <summary>The grid as bytes, under the key it was baked for, with a checksum of the whole at the end.</summary>
    internal byte[] ToBytes(ReadOnlySpan<byte> key)
    {
        using var m = new MemoryStream();
        using (var w = new BinaryWriter(m, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            w.Write(FileMagic);
            w.Write(key.Length);
            w.Write(key);
            w.Write(Width);
            w.Write(Depth);
            w.Write(WalkableCount);
            w.Write(RegionCount);
            // The cell arrays as they lie in memory (little-endian, as every machine the game runs on).
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_height.AsSpan()));
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_walkable.AsSpan()));
            w.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(_region.AsSpan()));
            w.Write(_steps);
        }
        m.Write(System.Security.Cryptography.SHA256.HashData(m.GetBuffer().AsSpan(0, (int)m.Length)));
        return m.ToArray();
    }

    /// <summary>A grid written by <see cref="ToBytes"/> for <paramref name="key"/> with these settings, or null for
    /// anything else (another key, other dimensions, a short or damaged file).</summary>
    internal static NavGrid? FromBytes(ReadOnlySpan<byte> data, ReadOnlySpan<byte> key, in NavBakeSettings settings, int width, int depth)
    {
        const int Sum = 32;
        var cells = width * depth;
        var header = 4 + 4 + key.Length + 16;
        if (data.Length != header + cells * (4 + 1 + 4 + 1) + Sum) return null;
        var body = data[..^Sum];
        if (!System.Security.Cryptography.SHA256.HashData(body).AsSpan().SequenceEqual(data[^Sum..])) return null;
        var at = 0;
        int Int(ReadOnlySpan<byte> d) { var v = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(d[at..]); at += 4; return v; }
        if ((uint)Int(body) != FileMagic || Int(body) != key.Length) return null;
        if (!body.Slice(at, key.Length).SequenceEqual(key)) return null;
        at += key.Length;
        if (Int(body) != width || Int(body) != depth) return null;
        var grid = new NavGrid(settings, width, depth) { WalkableCount = Int(body), RegionCount = Int(body) };
        body.Slice(at, cells * 4).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(grid._height.AsSpan()));
        at += cells * 4;
        var walkable = body.Slice(at, cells);
        for (var i = 0; i < cells; i++)
        {
            if (walkable[i] > 1) return null;
            grid._walkable[i] = walkable[i] == 1;
        }
        at += cells;
        body.Slice(at, cells * 4).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(grid._region.AsSpan()));
        at += cells * 4;
        body.Slice(at, cells).CopyTo(grid._steps);
        return grid;
    }

    /// <summary>The grid's cell counts for these settings (what a bake makes).</summary>
    internal static (int Width, int Depth) SizeFor(in NavBakeSettings s)
    {
        var size = s.BoundsMax - s.BoundsMin;
        return (Math.Max(1, (int)MathF.Ceiling(size.X / s.CellSize)), Math.Max(1, (int)MathF.Ceiling(size.Z / s.CellSize)));
    }

    /// <summary>Whether two grids are the same cell for cell.</summary>
    public bool SameAs(NavGrid other) =>
        Width == other.Width && Depth == other.Depth && WalkableCount == other.WalkableCount && RegionCount == other.RegionCount
        && _height.AsSpan().SequenceEqual(other._height) && _walkable.AsSpan().SequenceEqual(other._walkable)
        && _region.AsSpan().SequenceEqual(other._region) && _steps.AsSpan().SequenceEqual(other._steps);

    // ---- cells ----

    public Vector3 CellCentre(int x, int z) =>
        new(Origin.X + (x + 0.5f) * CellSize, 0f, Origin.Z + (z + 0.5f) * CellSize);

    /// <summary>The point on the ground of a cell (its centre at the baked height).</summary>
    public Vector3 CellPoint(int index)
    {
        var c = CellCentre(index % Width, index / Width);
        return new Vector3(c.X, _height[index], c.Z);
    }

    public bool TryCell(Vector3 position, out int index)
    {
        var fx = (position.X - Origin.X) / CellSize;
        var fz = (position.Z - Origin.Z) / CellSize;
        if (!(fx >= 0f && fz >= 0f && fx < Width && fz < Depth)) { index = -1; return false; }
        index = (int)fx + (int)fz * Width;
        return true;
    }

    public bool IsWalkable(int index) => (uint)index < (uint)_walkable.Length && _walkable[index];
    public float HeightOf(int index) => _height[index];
    public int RegionOf(int index) => IsWalkable(index) ? _region[index] : 0;

    /// <summary>Whether an agent standing at <paramref name="position"/> is on walkable ground (within a step of it).</summary>
    public bool IsOnWalkable(Vector3 position) =>
        TryCell(position, out var i) && _walkable[i] && MathF.Abs(position.Y - _height[i]) <= Settings.StepHeight + 0.05f;

    private static readonly int[] Dx = { 1, -1, 0, 0, 1, 1, -1, -1 };
    private static readonly int[] Dz = { 0, 0, 1, -1, 1, -1, 1, -1 };

    /// <summary>The neighbour in direction <paramref name="k"/> (0-3 straight, 4-7 diagonal) if an agent can walk there.
    /// A diagonal needs both straight cells beside it, so paths never cut a wall's corner.</summary>
    internal bool TryStep(int cell, int k, out int neighbour)
    {
        if ((_steps[cell] & (1 << k)) == 0)
        {
            neighbour = -1;
            return false;
        }
        neighbour = cell + Dx[k] + Dz[k] * Width;
        return true;
    }

    /// <summary>The directions an agent can step in from a cell, one bit per direction k of <see cref="TryStep"/>.</summary>
    internal int StepsOf(int cell) => _steps[cell];

    /// <summary>The index offset of a step in direction k.</summary>
    internal int StepOffset(int k) => Dx[k] + Dz[k] * Width;

    private void FindSteps()
    {
        for (var cell = 0; cell < _steps.Length; cell++)
        {
            var mask = 0;
            for (var k = 0; k < 8; k++)
                if (Steppable(cell, k)) mask |= 1 << k;
            _steps[cell] = (byte)mask;
        }
    }

    private bool Steppable(int cell, int k)
    {
        var x = cell % Width;
        var z = cell / Width;
        var nx = x + Dx[k];
        var nz = z + Dz[k];
        if ((uint)nx >= (uint)Width || (uint)nz >= (uint)Depth) return false;
        var nb = nx + nz * Width;
        if (!Connected(cell, nb)) return false;
        return k < 4 || (Connected(cell, nx + z * Width) && Connected(cell, x + nz * Width));
    }

    internal bool Connected(int a, int b) =>
        _walkable[a] && _walkable[b] && MathF.Abs(_height[a] - _height[b]) <= Settings.StepHeight;

    /// <summary>
    /// The walkable cell nearest <paramref name="position"/> within <paramref name="maxDistance"/> (counting height),
    /// optionally only in one region; -1 if there is none.
    /// </summary>
    public int FindNearest(Vector3 position, float maxDistance, int region = 0)
    {
        var fx = (position.X - Origin.X) / CellSize;
        var fz = (position.Z - Origin.Z) / CellSize;
        var cx = Math.Clamp((int)MathF.Floor(fx), 0, Width - 1);
        var cz = Math.Clamp((int)MathF.Floor(fz), 0, Depth - 1);
        var rings = (int)MathF.Min(MathF.Ceiling(maxDistance / CellSize) + 1f, Math.Max(Width, Depth));
        var best = -1;
        var bestD = maxDistance < 1e18f ? maxDistance * maxDistance : float.MaxValue;
        for (var ring = 0; ring <= rings; ring++)
        {
            // Once a ring is farther than the best found, no later ring can beat it.
            var ringNear = (ring - 1) * CellSize;
            if (best >= 0 && ring > 0 && ringNear * ringNear > bestD) break;
            for (var dz = -ring; dz <= ring; dz++)
            {
                var z = cz + dz;
                if ((uint)z >= (uint)Depth) continue;
                var edge = dz == -ring || dz == ring;
                for (var dx = -ring; dx <= ring; dx += edge ? 1 : 2 * ring)
                {
                    var x = cx + dx;
                    if ((uint)x < (uint)Width)
                    {
                        var i = x + z * Width;
                        if (_walkable[i] && (region == 0 || _region[i] == region))
                        {
                            var dd = Vector3.DistanceSquared(CellPoint(i), position);
                            if (dd <= bestD) { bestD = dd; best = i; }
                        }
                    }
                    if (ring == 0) break;
                }
            }
        }
        return best;
    }

    /// <summary>Whether an agent can walk straight from cell <paramref name="from"/> to cell <paramref name="to"/>
    /// through walkable, connected cells (every cell the segment touches).</summary>
    public bool LineOfSight(int from, int to)
    {
        var x0 = from % Width;
        var z0 = from / Width;
        var x1 = to % Width;
        var z1 = to / Width;
        var dx = Math.Abs(x1 - x0);
        var dz = Math.Abs(z1 - z0);
        var sx = x1 > x0 ? 1 : -1;
        var sz = z1 > z0 ? 1 : -1;
        var x = x0;
        var z = z0;
        var prev = from;
        // Walk every cell the centre-to-centre segment crosses; through a corner exactly, both side cells must be open.
        for (int ix = 0, iz = 0; ix < dx || iz < dz;)
        {
            var dec = (1L + 2 * ix) * dz - (1L + 2 * iz) * dx;
            if (dec == 0)
            {
                if (!Connected(prev, (x + sx) + z * Width) || !Connected(prev, x + (z + sz) * Width)) return false;
                x += sx;
                z += sz;
                ix++;
                iz++;
            }
            else if (dec < 0) { x += sx; ix++; }
            else { z += sz; iz++; }
            var cell = x + z * Width;
            if (!Connected(prev, cell)) return false;
            prev = cell;
        }
        return true;
    }
}
