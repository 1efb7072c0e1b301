namespace Larkspan.Platform.Animation;

/// <summary>Keyframed curves over named properties of an object and its children. Shared, never changed while played.</summary>
public sealed class AnimationClip
{
    private readonly List<AnimatedProperty> _curves = new();
    private float? _length;

    public AnimationClip(string name, WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode == WrapMode.Default ? WrapMode.Once : wrapMode;
    }

    public string Name { get; }
    public WrapMode WrapMode { get; set; }

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            // Asked several times a frame by every state that plays the clip: worked out once per change of curves
            // (one number, so engines on other threads sharing the clip read it whole).
            var known = _curvesLength;
            if (!float.IsNaN(known)) return known;
            var max = 0f;
            foreach (var c in _curves) max = MathF.Max(max, c.Curve.Duration);
            _curvesLength = max;
            return max;
        }
        set => _length = value;
    }

    private float _curvesLength = float.NaN;

    public IReadOnlyList<AnimatedProperty> Curves => _curves;

    /// <summary>Adds (or replaces) the curve of a property; see <see cref="AnimatedProperty"/> for the names.</summary>
    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        ClipBinder.CheckPropertyName(property);
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        _curves.Add(new AnimatedProperty(path, property, curve));
        _curvesLength = float.NaN;
        return this;
    }

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s, {WrapMode})";
}
