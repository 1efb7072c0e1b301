/*
 * Runs one ad manager that outlives scene changes and acts as the ad service's listener for
 * initialisation, loading and showing. Start initialises the service and requests both full-screen
 * ads; callers then ask for a show, and the service answers through the On... methods. Each answer
 * goes through DebugLog, and the end of a show, completed or failed, also requests the same
 * placement again. The banner stands apart: it is only shown or hidden, with no load request here.
 */
using Larkspan;
using Larkspan.Platform.Ads;

/// <summary>
/// Connects the story mode to the platform's ad service: initialises it, keeps an interstitial and a rewarded ad
/// loaded, shows them when asked, toggles the banner, and logs every answer of the service.
/// </summary>
public sealed class AdNetworkManager : Behaviour, IAdInitializationListener, IAdLoadListener, IAdShowListener
{
    public const string BANNER_PLACEMENT = "banner";
    public const string VIDEO_PLACEMENT = "Interstitial_Android";
    public const string REWARDED_VIDEO_PLACEMENT = "rewardedVideo";

    public static AdNetworkManager? Instance => Singleton<AdNetworkManager>.Current;
    /// <summary>
    /// Static, so a subscription is not tied to one manager instance and lasts until the subscriber
    /// removes it.
    /// </summary>
    public static event DebugEvent? OnDebugLog;

    public string GAME_ID = "";
    public BannerPosition bannerPosition = BannerPosition.BottomCenter;
    public bool testMode = true;
    public bool showBanner;

    private IAdService? _service;

    /// <summary>
    /// Looked up on first use and kept. When the engine has none this throws and the field stays
    /// null, so the next use looks again.
    /// </summary>
    private IAdService Service => _service ??= Engine.GetService<IAdService>()
        ?? throw new InvalidOperationException("no ad service is attached to the engine");

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(SceneObject);
        // Every visit to the menu brings another manager: the first one stays and the copy goes.
        if (!Singleton<AdNetworkManager>.Claim(this)) Destroy(SceneObject);
    }

    protected override void OnDestroy() => Singleton<AdNetworkManager>.Release(this);

    protected override void Start()
    {
        // A copy that lost the claim in Awake must not initialise the service or request ads a
        // second time.
        if (Instance != this) return;
        Initialize();
        LoadRewardedAd();
        LoadNonRewardedAd();
    }

    public void Initialize()
    {
        if (Service.IsSupported) DebugLog(Service.PlatformName + " is supported by the ad service");
        Service.Initialize(GAME_ID, testMode, this);
    }

    public void ShowNonRewardedAd()
    {
        DebugLog("Showing an interstitial from the local ad service");
        Service.Show(VIDEO_PLACEMENT, this);
    }

    public void ShowRewardedAd() => Service.Show(REWARDED_VIDEO_PLACEMENT, this);

    public void ToggleBanner()
    {
        // Flipped before the test: from the default false, the first call shows the banner and the
        // second hides it.
        showBanner = !showBanner;
        if (showBanner)
        {
            // Set before every show, so a changed bannerPosition takes effect the next time the
            // banner is switched on.
            Service.SetBannerPosition(bannerPosition);
            Service.ShowBanner(BANNER_PLACEMENT);
        }
        else Service.HideBanner();
    }

    public void LoadRewardedAd() => Service.Load(REWARDED_VIDEO_PLACEMENT, this);
    public void LoadNonRewardedAd() => Service.Load(VIDEO_PLACEMENT, this);

    /// <summary>
    /// Only stored: Initialize passes the ID and the test mode on, so a later change needs another
    /// Initialize call to reach the service.
    /// </summary>
    public void OnGameIDFieldChanged(string newInput) => GAME_ID = newInput;
    public void ToggleTestMode(bool isOn) => testMode = isOn;

    public void DebugLog(string msg)
    {
        OnDebugLog?.Invoke(msg);
        Log.Info(msg);
        GameEvents.Emit(this, "ad", ("log", msg));
    }

    // ---- the service's answers ----

    public void OnInitializationComplete() => DebugLog("Init Success");

    public void OnInitializationFailed(AdInitializationError error, string message) =>
        DebugLog($"Init Failed: [{error}]: {message}");

    public void OnAdLoaded(string placementId) => DebugLog("Load Success: " + placementId);

    public void OnAdFailedToLoad(string placementId, AdLoadError error, string message) =>
        DebugLog($"Load Failed: [{error}:{placementId}] {message}");

    public void OnShowFailure(string placementId, AdShowError error, string message)
    {
        DebugLog($"{nameof(OnShowFailure)}: [{error}]: {message}");
        Reload(placementId);
    }

    public void OnShowStart(string placementId) => DebugLog($"{nameof(OnShowStart)}: {placementId}");

    public void OnShowClick(string placementId) => DebugLog($"{nameof(OnShowClick)}: {placementId}");

    public void OnShowComplete(string placementId, AdShowCompletionState state)
    {
        DebugLog($"{nameof(OnShowComplete)}: [{state}]: {placementId}");
        Reload(placementId);
    }

    /// <summary>A shown (or failed) placement is used up: ask for the next one so the following request can show.</summary>
    private void Reload(string placementId)
    {
        // An answer can arrive after this object is destroyed; it must not start another load with
        // a dead listener.
        if (IsDestroyed) return;
        // Any other placement, such as the banner, matches neither case and loads nothing.
        if (placementId == VIDEO_PLACEMENT) LoadNonRewardedAd();
        else if (placementId == REWARDED_VIDEO_PLACEMENT) LoadRewardedAd();
    }
}
