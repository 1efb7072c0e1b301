namespace Larkspan.Platform.Audio;

/// <summary>What a source plays, for the player's volume of each: music and the background bed, or effects.</summary>
public enum AudioGroup { Effects, Music }
