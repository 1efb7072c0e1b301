/*
 * Tells whether a closed ad was watched or skipped early.
 */
namespace Larkspan.Platform.Ads;

public enum AdShowCompletionState
{
    Unknown,
    Skipped,
    Completed,
}
