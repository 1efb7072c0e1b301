/*
 * Names the banner's places, which LocalAdService maps to anchors.
 */
namespace Larkspan.Platform.Ads;

public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}
