/*
 * Says why a load failed, as passed to OnAdFailedToLoad.
 */
namespace Larkspan.Platform.Ads;

public enum AdLoadError
{
    Unknown,
    InitializationFailed,
    InvalidArgument,
    NoFill,
}
