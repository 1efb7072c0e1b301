/*
 * Receives the outcome of Initialize, by success or failure call.
 */
namespace Larkspan.Platform.Ads;

public interface IAdInitializationListener
{
    void OnInitializationComplete();
    void OnInitializationFailed(AdInitializationError error, string message);
}
