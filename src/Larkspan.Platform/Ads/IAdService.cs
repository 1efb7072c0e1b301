namespace Larkspan.Platform.Ads;

/// <summary>
/// An advertising network as the game sees it: initialise once, load placements, show them, and a banner.
/// Answers come through the listener passed to each call, on the game thread, on a later frame.
/// </summary>
public interface IAdService
{
    /// <summary>Whether the network serves the platform the game runs on.</summary>
    bool IsSupported { get; }

    /// <summary>Name of the running platform, for logs.</summary>
    string PlatformName { get; }

    bool IsInitialized { get; }

    void Initialize(string gameId, bool testMode, IAdInitializationListener listener);
    void Load(string placementId, IAdLoadListener listener);
    void Show(string placementId, IAdShowListener listener);

    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placementId);

    /// <summary>Hides the banner; it stays loaded and shows again on the next <see cref="ShowBanner"/>.</summary>
    void HideBanner();
}
