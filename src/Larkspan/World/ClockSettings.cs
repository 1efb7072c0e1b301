namespace Larkspan;

/// <summary>The run's clock setting, an engine service: the day-night clock runs <see cref="SpeedFactor"/> times its own speed.</summary>
public sealed record ClockSettings(float SpeedFactor);
