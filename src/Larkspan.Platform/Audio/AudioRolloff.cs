namespace Larkspan.Platform.Audio;

/// <summary>How a 3D source fades with distance: minDistance / distance, or a straight line to zero at maxDistance.</summary>
public enum AudioRolloff { Logarithmic, Linear }
