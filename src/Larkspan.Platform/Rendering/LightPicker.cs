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
    /// <summary>Lights considered per camera (one bit each in a mask).</summary>
    public const int MaxCandidates = 64;

    /// <summary>Lights a single draw can use; further ones touching it are dropped, farthest from the camera first.</summary>
    public const int MaxPerDraw = 8;

    /// <summary>The light counts the surface shader is compiled for.</summary>
    public static readonly int[] VariantSizes = [0, 1, 2, 3, 4, 6, 8];

    /// <summary>Neighbouring instance groups share one draw while their lights together are no more than this many.</summary>
    public const int MergeUpTo = 4;

    private readonly Light[] _lights = new Light[MaxCandidates];
    private readonly float[] _distances = new float[MaxCandidates];
    private readonly Vector4[] _spheres = new Vector4[MaxCandidates];

    /// <summary>Uniform data per candidate: position and range, colour times intensity and spot flag, direction and spot cosine.</summary>
    public readonly Vector4[] PosRange = new Vector4[MaxCandidates];
    public readonly Vector4[] ColorType = new Vector4[MaxCandidates];
    public readonly Vector4[] DirCos = new Vector4[MaxCandidates];

    public int Count { get; private set; }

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
        for (var i = 0; i < n; i++)
        {
            var l = _lights[i];
            var t = l.Transform;
            var range = MathF.Max(0.01f, l.Range);
            _spheres[i] = new Vector4(t.Position, range);
            PosRange[i] = new Vector4(t.Position, range);
            ColorType[i] = new Vector4(new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity, l.Type == LightType.Spot ? 1f : 0f);
            DirCos[i] = new Vector4(t.Forward, MathF.Cos(l.SpotAngle * 0.5f * MathF.PI / 180f));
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

    /// <summary>Index into <see cref="VariantSizes"/> of the smallest variant that holds the mask's lights (at most <see cref="MaxPerDraw"/>).</summary>
    public static int VariantFor(ulong mask)
    {
        var n = Math.Min(MaxPerDraw, BitOperations.PopCount(mask));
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
            dirCos[k] = new Vector4(0f, -1f, 0f, 1f);
        }
    }

    /// <summary>
    /// Sorts the first <paramref name="n"/> masks (carrying <paramref name="items"/> along) and splits them into
    /// runs drawn together: equal masks always, neighbours while their union needs no variant above
    /// <see cref="MergeUpTo"/> lights. Writes each run's end (exclusive) and light mask; returns the number of runs.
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
            if (m == current || BitOperations.PopCount(union) <= MergeUpTo)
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
