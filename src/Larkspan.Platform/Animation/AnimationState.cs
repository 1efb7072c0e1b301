namespace Larkspan.Platform.Animation;

/// <summary>Play state of one clip in an <see cref="Animation"/>: time, speed, weight. Set time or speed before or while playing.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        // Sized now rather than at the first play, which may come mid-game (a walker's first stroll).
        Channels = clip.Curves.Count == 0 ? Array.Empty<int>() : new int[clip.Curves.Count];
        Array.Fill(Channels, -1);
        BoundCurves = clip.Curves.Count == 0 ? Array.Empty<AnimationCurve>() : new AnimationCurve[clip.Curves.Count];
    }

    public string name { get; }
    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip. For a looping clip it keeps counting; sampling wraps it.</summary>
    public float time;

    /// <summary>Play rate; negative plays backwards (from <see cref="length"/> to 0 for a door that shuts).</summary>
    public float speed = 1f;

    /// <summary>Default = the clip's own wrap mode.</summary>
    public WrapMode wrapMode;

    public float weight;

    /// <summary>True while the state advances and is sampled.</summary>
    public bool enabled;

    public float length => clip.Length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    internal WrapMode EffectiveWrap => wrapMode == WrapMode.Default ? clip.WrapMode : wrapMode;

    // Cross-fade: weight moves towards FadeTarget at FadeRate per second.
    internal float FadeTarget = 1f;
    internal float FadeRate;
    internal int[] Channels;
    internal AnimationCurve[] BoundCurves;
    internal bool Bound;

    /// <summary>Clip time to sample at the current <see cref="time"/>, after wrapping.</summary>
    internal float SampleTime()
    {
        var len = length;
        if (len <= 0f) return 0f;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                {
                    var t = time % len;
                    return t < 0 ? t + len : t;
                }
            case WrapMode.PingPong:
                {
                    var t = time % (2 * len);
                    if (t < 0) t += 2 * len;
                    return t <= len ? t : 2 * len - t;
                }
            default: return Math.Clamp(time, 0f, len);
        }
    }
}
