/*
 * Says why an ad did not open, passed to OnShowFailure.
 */
namespace Larkspan.Platform.Ads;

public enum AdShowError
{
    Unknown,
    NotInitialized,
    NotReady,
    AlreadyShowing,
    InvalidArgument,
}
