/*
 * Receives each load's outcome, along with the placement requested.
 */
namespace Larkspan.Platform.Ads;

public interface IAdLoadListener
{
    void OnAdLoaded(string placementId);
    void OnAdFailedToLoad(string placementId, AdLoadError error, string message);
}
