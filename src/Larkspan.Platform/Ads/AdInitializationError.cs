/*
 * Says why initialisation failed; LocalAdService sends InvalidArgument for a blank game id.
 */
namespace Larkspan.Platform.Ads;

public enum AdInitializationError
{
    Unknown,
    InternalError,
    InvalidArgument,
}
