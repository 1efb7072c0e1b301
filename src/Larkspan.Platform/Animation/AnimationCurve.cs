/*
 * Holds a sorted, private copy of the keys and works out a value for any time by finding the two
 * keys around it and blending them. The constructor does the sorting, checking and slope work
 * once, so Evaluate only reads and allocates nothing. Evaluate relies on what the constructor
 * ensures: at least one key, and strictly rising times.
 */
namespace Larkspan.Platform.Animation;

/// <summary>A float over time from keyframes sorted by time; clamps before the first and after the last key.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _tangents;

    public AnimationCurve(IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
        if (_keys.Length == 0) throw new ArgumentException("a curve needs at least one key");
        // Sorting has put equal times side by side, so comparing neighbours finds them all. They
        // would give a zero span to divide by in Evaluate.
        for (var i = 1; i < _keys.Length; i++)
            if (_keys[i].time == _keys[i - 1].time)
                throw new ArgumentException($"two keys at time {_keys[i].time}");
        Interpolation = interpolation;
        _tangents = new float[_keys.Length];
        // An inner key's slope is that of the line between its neighbours: (0,0), (1,2), (4,6)
        // give 6 / 4 = 1.5 at the middle. The end keys keep 0, so Smooth starts and finishes flat.
        for (var i = 1; i < _keys.Length - 1; i++)
            _tangents[i] = (_keys[i + 1].value - _keys[i - 1].value) / (_keys[i + 1].time - _keys[i - 1].time);
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new[] { new Keyframe(t0, v0), new Keyframe(t1, v1) });

    public CurveInterpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    /// <summary>
    /// The last key's time, not the distance from the first: keys at 2 and 5 give 5.
    /// </summary>
    public float Duration => _keys[^1].time;

    public float Evaluate(float time)
    {
        var k = _keys;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = k.Length - 1;
        // Keeps k[lo].time <= time < k[hi].time. For times 0, 1, 4, 6 and time 4, lo goes 0, 1, 2
        // and stops with hi = 3, so a time right on a key starts that key's segment.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var span = b.time - a.time;
        var u = (time - a.time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant: return a.value;
            case CurveInterpolation.Smooth:
                {
                    // Cubic Hermite blend. Slopes are per second while u runs 0 to 1, hence the
                    // factor span. With the keys (0,0), (1,2), (4,6), time 0.5 gives 0.5 * 2 -
                    // 0.125 * 1.5 = 0.8125, where Linear gives 1.
                    var u2 = u * u;
                    var u3 = u2 * u;
                    var h00 = 2 * u3 - 3 * u2 + 1;
                    var h10 = u3 - 2 * u2 + u;
                    var h01 = -2 * u3 + 3 * u2;
                    var h11 = u3 - u2;
                    return h00 * a.value + h10 * span * _tangents[lo] + h01 * b.value + h11 * span * _tangents[hi];
                }
            default: return a.value + (b.value - a.value) * u;
        }
    }
}
