namespace Larkspan.Platform.Audio;

/// <summary>
/// Keeps a mixing thread from running ahead of real time. A sound card blocks the mixer once its buffer is full; a
/// device that takes every buffer at once (ALSA's null sink, a dummy output) would have it mix as fast as it can,
/// a whole core for nothing. After each buffer the mixer asks how long to wait: nothing while it is at most
/// <see cref="Lead"/> ahead of the wall clock (a real device never lets it get further, so it never waits there),
/// otherwise until it is back to that lead, so a device that does play always has that much queued.
/// </summary>
internal sealed class MixPacer
{
    /// <summary>How far the mixed sound may run ahead of real time before the mixer waits.</summary>
    public const double Lead = 0.05;

    /// <summary>Further behind than this (the machine stalled, a debugger stopped it) the pace starts afresh instead of catching up in a burst.</summary>
    public const double MaxBehind = 0.25;

    private readonly double _rate;
    private long _frames;
    private double _start = double.NaN;

    public MixPacer(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        _rate = sampleRate;
    }

    /// <summary>
    /// Counts <paramref name="frames"/> just mixed at wall time <paramref name="now"/> (seconds) and returns the
    /// seconds to wait before mixing the next buffer.
    /// </summary>
    public double Mixed(uint frames, double now)
    {
        if (double.IsNaN(_start))
        {
            _start = now;
            _frames = 0;
        }
        _frames += frames;
        var ahead = _frames / _rate - (now - _start);
        if (ahead < -MaxBehind)
        {
            _start = now;
            _frames = frames;
            ahead = frames / _rate;
        }
        return ahead > Lead ? ahead - Lead : 0.0;
    }
}
