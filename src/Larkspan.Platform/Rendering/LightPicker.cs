using System.Numerics;

namespace Larkspan.Platform.Rendering;

/// <summary>
/// Which point and spot lights each draw gets. Per camera, the lights that reach into the view are taken,
/// nearest first; per draw, only those whose range touches the drawn object's bounds, as a bit mask over that
/// list. The surface shader is compiled for a few fixed light counts, since software GL pays for a light loop
/// up to its bound whatever the count: a draw no lamp reaches runs the variant without the loop.
/// </summary>
internal sealed class LightPicker
{
    /// <summary>Lights considered per camera (one bit each in a mask; the top bit is <see cref="GroundBit"/>).</summary>
    public const int MaxCandidates = 63;

    /// <summary>Mask flag: the draw lies on the ground and takes the baked lamps from the ground light map.</summary>
    public const ulong GroundBit = 1UL << 63;

    /// <summary>Lights a single draw can use; further ones touching it are dropped, farthest from the camera first.</summary>
    public const int MaxPerDraw = 8;

    /// <summary>The light counts the surface shader is compiled for.</summary>
    public static readonly int[] VariantSizes = [0, 1, 2, 3, 4, 6, 8];

    /// <summary>Neighbouring instance groups share one draw while their lights together are no more than this many.</summary>
    public const int MergeUpTo = 4;

    private readonly Light[] _lights = new Light[MaxCandidates];
    private readonly float[] _distances = new float[MaxCandidates];
    private readonly Vector4[] _spheres = new Vector4[MaxCandidates];
    private readonly Matrix4x4[] _toRoom = new Matrix4x4[MaxCandidates];
    private readonly Vector3[] _roomHalf = new Vector3[MaxCandidates];
    private ulong _roomed;

    /// <summary>Whether the view has a ground light map, and the ground's height: draws lying on it get <see cref="GroundBit"/>.</summary>
    public bool GroundMap;
    public float GroundLevel;

    /// <summary>Candidates that are spot lights: only draws lit by one pay for the cone.</summary>
    public ulong Spots { get; private set; }

    /// <summary>Candidates baked into the ground light map (left out of a ground draw's loop).</summary>
    public ulong Baked { get; private set; }

    /// <summary>How far a draw may stick out of a light's room and still count as inside (float slack at the walls).</summary>
    public const float RoomSlack = 0.02f;

    /// <summary>Uniform data per candidate: position and range, colour times intensity and spot flag, direction and spot cosine.</summary>
    public readonly Vector4[] PosRange = new Vector4[MaxCandidates];
    public readonly Vector4[] ColorType = new Vector4[MaxCandidates];
    public readonly Vector4[] DirCos = new Vector4[MaxCandidates];

    public int Count { get; private set; }

    /// <summary>Direction and cone cosine of a light that shines every way: any cosine clears the cone's edge.</summary>
    public static readonly Vector4 AllRound = new(0f, -1f, 0f, -2f);

    /// <summary>The candidate behind bit <paramref name="i"/> of a mask.</summary>
    public Light this[int i] => _lights[i];

    /// <summary>Takes the lights reaching into <paramref name="frustum"/>, sorted nearest <paramref name="eye"/> first (none when <paramref name="enabled"/> is false).</summary>
    public void Begin(RenderModule module, in Frustum frustum, Vector3 eye, bool enabled)
    {
        var n = enabled ? module.PickLights(frustum, eye, _lights, _distances) : 0;
        // Insertion sort: a handful of lights, and no allocation.
        for (var i = 1; i < n; i++)
        {
            var l = _lights[i];
            var d = _distances[i];
            var k = i - 1;
            while (k >= 0 && _distances[k] > d)
            {
                _lights[k + 1] = _lights[k];
                _distances[k + 1] = _distances[k];
                k--;
            }
            _lights[k + 1] = l;
            _distances[k + 1] = d;
        }
        _roomed = 0;
        Baked = 0;
        Spots = 0;
        for (var i = 0; i < n; i++)
        {
            var l = _lights[i];
            var t = l.Transform;
            if (l.InGroundMap) Baked |= 1UL << i;
            if (l.Type == LightType.Spot) Spots |= 1UL << i;
            if (l.HasRoom && Matrix4x4.Invert(t.WorldMatrix, out var inv))
            {
                // World to room space: the light's own space moved so the room's centre is the origin.
                _toRoom[i] = inv * Matrix4x4.CreateTranslation(-l.RoomCenter);
                _roomHalf[i] = l.RoomSize * 0.5f + new Vector3(RoomSlack);
                _roomed |= 1UL << i;
            }
            var range = MathF.Max(0.01f, l.Range);
            _spheres[i] = new Vector4(t.Position, range);
            // The shader takes one over the range, and a point light as a spot whose cone takes in every direction.
            PosRange[i] = new Vector4(t.Position, 1f / range);
            ColorType[i] = new Vector4(new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Type == LightType.Spot ? 1f : 0f);
            DirCos[i] = l.Type == LightType.Spot ? new Vector4(t.Forward, MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f)) : AllRound;
        }
        for (var i = n; i < _lights.Length && _lights[i] != null; i++) _lights[i] = null!;
        Count = n;
    }

    /// <summary>The candidates whose range touches the sphere (centre xyz, radius w).</summary>
    public ulong MaskFor(Vector4 sphere)
    {
        var mask = 0UL;
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        for (var i = 0; i < Count; i++)
        {
            var l = _spheres[i];
            var reach = l.W + sphere.W;
            if (Vector3.DistanceSquared(c, new Vector3(l.X, l.Y, l.Z)) < reach * reach) mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>
    /// The candidates reaching a mesh drawn with <paramref name="world"/> (raylib's transposed layout), its world
    /// bounding sphere <paramref name="sphere"/> and its local bounds: lights shut in a room are kept only when
    /// the mesh's box lies inside that room.
    /// </summary>
    public ulong MaskFor(Vector4 sphere, in Matrix4x4 world, Vector3 localCenter, Vector3 localHalf)
    {
        var mask = MaskFor(sphere);
        if (mask == 0) return 0;
        var m = Matrix4x4.Transpose(world);
        // The world box is much tighter than the sphere round a long wall or a flat street: drop lamps it misses.
        var c = Vector3.Transform(localCenter, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * localHalf.X + MathF.Abs(m.M21) * localHalf.Y + MathF.Abs(m.M31) * localHalf.Z,
            MathF.Abs(m.M12) * localHalf.X + MathF.Abs(m.M22) * localHalf.Y + MathF.Abs(m.M32) * localHalf.Z,
            MathF.Abs(m.M13) * localHalf.X + MathF.Abs(m.M23) * localHalf.Y + MathF.Abs(m.M33) * localHalf.Z);
        var test = mask;
        while (test != 0)
        {
            var i = BitOperations.TrailingZeroCount(test);
            test &= test - 1;
            var l = _spheres[i];
            var gap = Vector3.Max(Vector3.Abs(new Vector3(l.X, l.Y, l.Z) - c) - e, Vector3.Zero);
            if (gap.LengthSquared() >= l.W * l.W) mask &= ~(1UL << i);
        }
        var rooms = mask & _roomed;
        if (rooms == 0 && !GroundMap) return mask;
        if (GroundMap && (mask & Baked) != 0 && GroundLightMap.LiesOnGround(c, e, GroundLevel))
            mask = (mask & ~Baked) | GroundBit;
        while (rooms != 0)
        {
            var i = BitOperations.TrailingZeroCount(rooms);
            rooms &= rooms - 1;
            if (!BoxInside(m * _toRoom[i], localCenter, localHalf, _roomHalf[i])) mask &= ~(1UL << i);
        }
        return mask;
    }

    /// <summary>The candidates reaching a sphere that is all there is of the drawn thing (sprites): a room keeps its light when the sphere is inside.</summary>
    public ulong MaskForSphere(Vector4 sphere)
    {
        var mask = MaskFor(sphere);
        var rooms = mask & _roomed;
        if (rooms == 0) return mask;
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        while (rooms != 0)
        {
            var i = BitOperations.TrailingZeroCount(rooms);
            rooms &= rooms - 1;
            if (!BoxInside(_toRoom[i], c, new Vector3(sphere.W), _roomHalf[i])) mask &= ~(1UL << i);
        }
        return mask;
    }

    /// <summary>Whether the box (centre, half size) taken through <paramref name="m"/> lies within the origin-centred box of half size <paramref name="room"/>.</summary>
    internal static bool BoxInside(in Matrix4x4 m, Vector3 center, Vector3 half, Vector3 room)
    {
        var c = Vector3.Transform(center, m);
        // Half size of the moved box along each room axis: the absolute matrix applied to the half size.
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var far = Vector3.Abs(c) + e;
        return far.X <= room.X && far.Y <= room.Y && far.Z <= room.Z;
    }

    /// <summary>Index into <see cref="VariantSizes"/> of the smallest variant that holds the mask's lights (at most <see cref="MaxPerDraw"/>).</summary>
    public static int VariantFor(ulong mask)
    {
        var n = Math.Min(MaxPerDraw, BitOperations.PopCount(mask & ~GroundBit));
        var v = 0;
        while (VariantSizes[v] < n) v++;
        return v;
    }

    /// <summary>
    /// Writes the mask's lights (the nearest <see cref="MaxPerDraw"/>) into the first <paramref name="slots"/> entries
    /// of the arrays, the rest as black lights, which add nothing.
    /// </summary>
    public void Fill(ulong mask, int slots, Vector4[] posRange, Vector4[] colorType, Vector4[] dirCos)
    {
        var k = 0;
        mask &= ~GroundBit;
        while (mask != 0 && k < slots)
        {
            var i = BitOperations.TrailingZeroCount(mask);
            mask &= mask - 1;
            posRange[k] = PosRange[i];
            colorType[k] = ColorType[i];
            dirCos[k] = DirCos[i];
            k++;
        }
        for (; k < slots; k++)
        {
            posRange[k] = new Vector4(0f, -1e6f, 0f, 1f);
            colorType[k] = Vector4.Zero;
            dirCos[k] = AllRound;
        }
    }

    /// <summary>
    /// Sorts the first <paramref name="n"/> masks (carrying <paramref name="items"/> along) and splits them into
    /// runs drawn together: equal masks always, neighbours on the same side of <see cref="GroundBit"/> while their
    /// union needs no variant above <see cref="MergeUpTo"/> lights. Writes each run's end (exclusive) and light mask; returns the number of runs.
    /// </summary>
    public static int Group(ulong[] masks, int[] items, int n, int[] runEnds, ulong[] runMasks)
    {
        if (n == 0) return 0;
        Array.Sort(masks, items, 0, n);
        var runs = 0;
        var current = masks[0];
        for (var i = 1; i < n; i++)
        {
            var m = masks[i];
            var union = current | m;
            if (m == current || ((m ^ current) & GroundBit) == 0 && BitOperations.PopCount(union & ~GroundBit) <= MergeUpTo)
            {
                current = union;
                continue;
            }
            runEnds[runs] = i;
            runMasks[runs] = current;
            runs++;
            current = m;
        }
        runEnds[runs] = n;
        runMasks[runs] = current;
        return runs + 1;
    }
}
