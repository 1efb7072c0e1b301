namespace Larkspan.Platform.UI;

/// <summary>Simple stretches the sprite, Sliced keeps its border (nine-patch), Filled shows a part by fill amount.</summary>
public enum ImageType { Simple, Sliced, Filled }
