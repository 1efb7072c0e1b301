using Raylib_cs;

namespace Larkspan.Platform.UI;

/// <summary>What the panel cache keeps for one widget: this frame's hash of its subtree and, once baked, its picture.</summary>
internal sealed class UiCacheNode
{
    public ulong Hash;

    /// <summary>Frames in a row the hash has held (0 the frame it changed).</summary>
    public int Stable;
    public int HashedFrame = -1;

    /// <summary>Every graphic under it can say what it paints, it paints something itself, and enough to be worth a picture.</summary>
    public bool Worth;

    /// <summary>Screen pixels the subtree may touch, clipped to the screen and snapped outwards to whole pixels.</summary>
    public int X, Y, Width, Height;

    public bool HasPicture;
    public ulong PictureHash;
    public int PictureX, PictureY, PictureWidth, PictureHeight;
    public int LastShown;

    /// <summary>Window only: the picture, at least the node's size (its top-left part is shown).</summary>
    public RenderTexture2D Target;

    /// <summary>Window only: a plain copy of <see cref="Target"/>, what the screen shows; <see cref="Fresh"/> until copied.</summary>
    public Texture2D Shown;
    public bool Fresh;
}
