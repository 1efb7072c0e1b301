/*
 * Follows one ad through start, clicks and completion, or gets OnShowFailure when none opens.
 */
namespace Larkspan.Platform.Ads;

public interface IAdShowListener
{
    void OnShowFailure(string placementId, AdShowError error, string message);
    void OnShowStart(string placementId);
    void OnShowClick(string placementId);
    void OnShowComplete(string placementId, AdShowCompletionState state);
}
