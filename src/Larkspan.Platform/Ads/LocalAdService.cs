using System.Globalization;
using System.Numerics;
using Larkspan.Platform.Input;
using Larkspan.Platform.UI;

namespace Larkspan.Platform.Ads;

/// <summary>
/// An ad network of our own that never leaves the machine: it "loads" a placement a couple of frames after it is
/// asked, and shows full-screen placements as a small card marked as an advertisement and the banner as a strip,
/// drawn with the engine's widgets. Every answer goes to the listener on a later frame, as a real network's would,
/// so game code that works here does not rely on answers arriving at once.
/// </summary>
/// <remarks>
/// A shown placement is used up: it must be loaded again before it can show again. While the card is up it holds
/// the input and the game clock, as a phone's ad does (the game underneath is stopped), and the player closes it at
/// once with a click or tap anywhere, or Escape; it closes itself after <see cref="AutoCloseSeconds"/>. It never
/// sets the pointer lock or the time scale: when it goes, both are whatever the game has set by then.
/// </remarks>
public sealed class LocalAdService : EngineModule, IAdService
{
    public const string RootName = "SampleAds";
    public const int SortingOrder = 1000;

    /// <summary>
    /// Due is the number of BeforeUpdate passes left, not a frame number; an action runs on the
    /// pass that brings it to 0.
    /// </summary>
    private readonly List<(int Due, Action Run)> _pending = new();
    /// <summary>
    /// Filled by FinishLoad and emptied by Show, one placement at a time.
    /// </summary>
    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    /// <summary>
    /// Marks stay for the life of the service; they decide the title, the countdown and whether an
    /// early close counts as skipped.
    /// </summary>
    private readonly HashSet<string> _rewarded = new(StringComparer.Ordinal);
    private readonly List<(string Placement, IAdLoadListener Listener)> _waitingForInit = new();
    /// <summary>
    /// True from a valid Initialize call until its queued answer runs; Load parks requests during
    /// that time.
    /// </summary>
    private bool _initializing;
    /// <summary>
    /// Affects just the message a failed load carries, not whether it fails.
    /// </summary>
    private bool _initFailed;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;

    private SceneObject? _root;
    private SceneObject? _fullScreen;
    private Text? _fullTitle;
    private Text? _countdown;
    private Text? _closeLabel;
    private SceneObject? _banner;
    private Text? _bannerLabel;

    private string? _showing;
    private IAdShowListener? _showListener;
    private double _shownAt;
    private int _shownSecondsLeft = -1;

    /// <summary>Frames between a load request and its answer.</summary>
    public int LoadFrames { get; set; } = 2;

    /// <summary>Unscaled seconds a rewarded ad must stay open to count as watched (it closes itself then).</summary>
    public float RewardedSeconds { get; set; } = 5f;

    /// <summary>Unscaled seconds after which an interstitial card closes by itself.</summary>
    public float AutoCloseSeconds { get; set; } = 3f;

    /// <summary>Placements that fail to load with "no fill", to try the game's failure paths.</summary>
    public HashSet<string> NoFill { get; } = new(StringComparer.Ordinal);

    public bool IsSupported => true;
    public string PlatformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";
    public bool IsInitialized { get; private set; }
    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";
    public BannerPosition BannerPosition => _bannerPosition;

    /// <summary>The full-screen placement on screen, if any.</summary>
    public string? Showing => _showing;

    /// <summary>
    /// False as well before the UI has been built, when _banner is still null.
    /// </summary>
    public bool BannerShown => _banner is { ActiveSelf: true };
    public bool IsLoaded(string placementId) => _loaded.Contains(placementId);

    /// <summary>A rewarded placement counts as watched only after <see cref="RewardedSeconds"/>.</summary>
    public void MarkRewarded(string placementId) => _rewarded.Add(placementId);

    public void Initialize(string gameId, bool testMode, IAdInitializationListener listener)
    {
        Trace("initialize", ("gameId", gameId), ("testMode", testMode));
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Later(1, () =>
            {
                // A blank id given after an earlier success does not mark the service as failed;
                // it stays initialised.
                _initFailed = !IsInitialized;
                listener.OnInitializationFailed(AdInitializationError.InvalidArgument, "the game id is empty");
                FlushWaitingLoads();
            });
            return;
        }
        // Set at once, not in the queued answer, so that a Load later in the same frame is parked
        // instead of being queued to fail.
        _initializing = true;
        Later(1, () =>
        {
            GameId = gameId;
            TestMode = testMode;
            // State is updated before the listener is called, so a listener that calls Load or
            // Show from its callback already finds the service ready.
            IsInitialized = true;
            _initializing = false;
            _initFailed = false;
            Trace("initialized", ("gameId", gameId), ("testMode", testMode));
            listener.OnInitializationComplete();
            FlushWaitingLoads();
        });
    }

    /// <summary>
    /// With no initialisation done or under way, the request is still queued, and FinishLoad
    /// answers it with InitializationFailed.
    /// </summary>
    public void Load(string placementId, IAdLoadListener listener)
    {
        Trace("load", ("placement", placementId));
        if (!IsInitialized && _initializing)
        {
            // Asked before the answer to the initialisation: served once it comes.
            _waitingForInit.Add((placementId, listener));
            return;
        }
        Later(LoadFrames, () => FinishLoad(placementId, listener));
    }

    /// <summary>
    /// The load delay starts here, not at the original request: with LoadFrames at 2, the answer
    /// comes two passes after the initialisation's. Later only queues, so no listener can change
    /// the list during the loop.
    /// </summary>
    private void FlushWaitingLoads()
    {
        foreach (var (p, l) in _waitingForInit) Later(LoadFrames, () => FinishLoad(p, l));
        _waitingForInit.Clear();
    }

    /// <summary>
    /// Checks the state when the answer is due, not when Load was called, so a placement put in
    /// NoFill in between still fails.
    /// </summary>
    private void FinishLoad(string placementId, IAdLoadListener listener)
    {
        if (!IsInitialized)
        {
            Trace("load-failed", ("placement", placementId));
            listener.OnAdFailedToLoad(placementId, AdLoadError.InitializationFailed, _initFailed ? "initialisation failed" : "not initialised");
            return;
        }
        // An empty id is caught first and reported as InvalidArgument; NoFill is reported for a
        // real id on the list.
        if (string.IsNullOrEmpty(placementId) || NoFill.Contains(placementId))
        {
            Trace("load-failed", ("placement", placementId));
            listener.OnAdFailedToLoad(placementId, string.IsNullOrEmpty(placementId) ? AdLoadError.InvalidArgument : AdLoadError.NoFill,
                "no sample ad for this placement");
            return;
        }
        _loaded.Add(placementId);
        Trace("loaded", ("placement", placementId));
        listener.OnAdLoaded(placementId);
    }

    /// <summary>
    /// Refusals are queued for the next pass, while a successful show opens the ad and calls
    /// OnShowStart before returning.
    /// </summary>
    public void Show(string placementId, IAdShowListener listener)
    {
        Trace("show", ("placement", placementId));
        // The order decides which error is reported: with an ad open, asking for a placement that
        // is not loaded gives AlreadyShowing, not NotReady.
        AdShowError? error = !IsInitialized ? AdShowError.NotInitialized
            : _showing != null ? AdShowError.AlreadyShowing
            : !_loaded.Contains(placementId) ? AdShowError.NotReady
            : null;
        if (error is { } e)
        {
            // Built now, not inside the queued action, because _showing may have changed by the
            // time that runs.
            var message = e switch
            {
                AdShowError.NotInitialized => "the ad service is not initialised",
                AdShowError.AlreadyShowing => $"'{_showing}' is still on screen",
                _ => $"'{placementId}' is not loaded",
            };
            Later(1, () =>
            {
                Trace("show-failed", ("placement", placementId), ("error", e));
                listener.OnShowFailure(placementId, e, message);
            });
            return;
        }
        _loaded.Remove(placementId);
        _showing = placementId;
        _showListener = listener;
        _shownAt = Engine.Time.UnscaledTime;
        _shownSecondsLeft = -1;
        OpenFullScreen(placementId);
        Trace("shown", ("placement", placementId));
        listener.OnShowStart(placementId);
    }

    /// <summary>Closes the card (its close button, a click beside it, Escape, or its time running out).</summary>
    public void CloseFullScreen()
    {
        if (_showing == null) return;
        var placement = _showing;
        var listener = _showListener!;
        var watched = !_rewarded.Contains(placement) || Engine.Time.UnscaledTime - _shownAt >= RewardedSeconds - 1e-4;
        _showing = null;
        _showListener = null;
        _fullScreen?.SetActive(false);
        Engine.Input.ReleaseCapture(this);
        Engine.Time.Release(this);
        var state = watched ? AdShowCompletionState.Completed : AdShowCompletionState.Skipped;
        Trace("closed", ("placement", placement), ("state", state));
        listener.OnShowComplete(placement, state);
    }

    /// <summary>A click on the ad itself: reported to the game as a click on the ad, and the card goes.</summary>
    public void ClickFullScreen()
    {
        if (_showing == null) return;
        Trace("clicked", ("placement", _showing));
        _showListener!.OnShowClick(_showing);
        CloseFullScreen();
    }

    public void SetBannerPosition(BannerPosition position)
    {
        // Kept even when no banner exists yet; ShowBanner applies it through PlaceBanner.
        _bannerPosition = position;
        if (_banner != null) PlaceBanner();
    }

    public void ShowBanner(string placementId)
    {
        if (!IsInitialized)
        {
            Log.Warning($"ads: banner '{placementId}' asked for before the ad service was initialised");
            return;
        }
        EnsureUi();
        _bannerLabel!.text = "Advertisement  ·  a sample banner";
        PlaceBanner();
        _banner!.SetActive(true);
        Trace("banner", ("placement", placementId), ("shown", true));
    }

    public void HideBanner()
    {
        // Returns early when no banner is visible, which also keeps repeated calls from writing
        // trace entries.
        if (_banner == null || !_banner.ActiveSelf) return;
        _banner.SetActive(false);
        Trace("banner", ("placement", null), ("shown", false));
    }

    // ---- the frame ----

    public override void BeforeUpdate()
    {
        if (_pending.Count > 0)
        {
            // Answers queued by these answers wait for a later frame.
            var count = _pending.Count;
            for (var i = 0; i < count; i++)
            {
                var (due, run) = _pending[i];
                _pending[i] = (due - 1, run);
            }
            for (var i = 0; i < count; i++)
            {
                if (_pending[i].Due > 0) continue;
                var run = _pending[i].Run;
                _pending.RemoveAt(i);
                i--;
                count--;
                try { run(); }
                catch (Exception ex) { Log.Error($"ads: a listener failed: {ex}"); }
            }
        }
        if (_showing == null) return;
        if (Engine.Input.RawKeyDown(KeyCode.Escape))
        {
            // The press is the card's: it does not also pause or skip what is underneath.
            Engine.Input.Consume(KeyCode.Escape);
            CloseFullScreen();
            return;
        }
        var rewarded = _rewarded.Contains(_showing);
        var length = rewarded ? RewardedSeconds : AutoCloseSeconds;
        var open = (float)(Engine.Time.UnscaledTime - _shownAt);
        if (open >= length - 1e-4f)
        {
            CloseFullScreen();
            return;
        }
        var left = (int)MathF.Ceiling(length - open);
        if (left == _shownSecondsLeft) return;
        _shownSecondsLeft = left;
        var seconds = left.ToString(CultureInfo.InvariantCulture);
        _countdown!.text = "closes in " + seconds;
        if (rewarded) _closeLabel!.text = "Skip (" + seconds + ")";
    }

    public override void Dispose()
    {
        Engine.Input.ReleaseCapture(this);
        Engine.Time.Release(this);
        _pending.Clear();
        _waitingForInit.Clear();
    }

    /// <summary>
    /// At least one pass, so a LoadFrames of 0 or less still answers after the call has returned.
    /// </summary>
    private void Later(int frames, Action run) => _pending.Add((Math.Max(1, frames), run));

    /// <summary>
    /// Does nothing without a TraceWriter service. Otherwise it emits one "ad" event with the
    /// action as its first field, followed by the caller's fields in order.
    /// </summary>
    private void Trace(string action, params ReadOnlySpan<TraceField> fields)
    {
        var trace = Engine.GetService<TraceWriter>();
        if (trace == null) return;
        var all = new TraceField[fields.Length + 1];
        all[0] = ("action", action);
        fields.CopyTo(all.AsSpan(1));
        trace.Emit("ad", all);
    }

    // ---- the sample ads on screen ----

    private void OpenFullScreen(string placementId)
    {
        EnsureUi();
        Engine.Input.Capture(this);
        Engine.Time.Hold(this);
        var rewarded = _rewarded.Contains(placementId);
        _fullTitle!.text = rewarded ? "Watch to the end for your reward" : "Lemon & Lark Lemonade";
        _closeLabel!.text = "Close  X";
        _fullScreen!.SetActive(true);
    }

    private void PlaceBanner()
    {
        var rect = _banner!.GetComponent<RectTransform>()!;
        // Anchors run from (0, 0) at the bottom left to (1, 1) at the top right. BottomCenter and
        // any undefined value take the last case.
        var anchor = _bannerPosition switch
        {
            BannerPosition.TopLeft => new Vector2(0, 1),
            BannerPosition.TopCenter => new Vector2(0.5f, 1),
            BannerPosition.TopRight => new Vector2(1, 1),
            BannerPosition.BottomLeft => new Vector2(0, 0),
            BannerPosition.BottomRight => new Vector2(1, 0),
            BannerPosition.Center => new Vector2(0.5f, 0.5f),
            _ => new Vector2(0.5f, 0),
        };
        rect.Place(anchor, Vector2.Zero, new Vector2(960, 96));
    }

    private void EnsureUi()
    {
        if (_root is { IsDestroyed: false }) return;
        _root = new SceneObject(RootName);
        var rect = _root.AddComponent<RectTransform>();
        var canvas = _root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        // A light veil over the game, and a card well inside it: a click or tap anywhere closes it.
        _fullScreen = Child(_root, "FullScreen", r => r.Stretch());
        Img(_fullScreen, new Color(0.02f, 0.03f, 0.05f, 0.45f));
        _fullScreen.AddComponent<Button>().onClick.AddListener(CloseFullScreen);
        var card = Child(_fullScreen, "Card", r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 300)));
        Img(card, new Color(0.98f, 0.93f, 0.62f));
        card.AddComponent<Button>().onClick.AddListener(ClickFullScreen);
        var stripe = Child(card, "Marking", r => r.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(640, 44), new Vector2(0.5f, 1)));
        Img(stripe, new Color(0.85f, 0.18f, 0.16f)).raycastTarget = false;
        Label(stripe, "Text", "Advertisement", 22, Color.White, TextAnchor.MiddleLeft, r =>
        {
            r.Stretch();
            r.sizeDelta = new Vector2(-32, 0);
        }).fontStyle = FontStyle.Bold;
        _countdown = Label(stripe, "Countdown", "", 20, new Color(1f, 1f, 1f, 0.85f), TextAnchor.MiddleRight, r =>
        {
            r.Stretch();
            r.sizeDelta = new Vector2(-32, 0);
        });
        _fullTitle = Label(card, "Title", "", 40, new Color(0.25f, 0.2f, 0.05f), TextAnchor.MiddleCenter,
            r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 50), new Vector2(600, 64)));
        _fullTitle.fontStyle = FontStyle.Bold;
        Label(card, "Tagline", "Squeezed this morning, two streets from you.", 24, new Color(0.35f, 0.3f, 0.12f), TextAnchor.MiddleCenter,
            r => r.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(600, 40)));
        Label(card, "Notice", "A sample ad: nothing here is real.", 18, new Color(0.35f, 0.3f, 0.12f, 0.8f), TextAnchor.MiddleLeft,
            r => r.Place(new Vector2(0, 0), new Vector2(24, 28), new Vector2(360, 36), new Vector2(0, 0)));
        var close = Child(card, "Button_Close", r => r.Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(170, 52), new Vector2(1, 0)));
        Img(close, new Color(0.15f, 0.15f, 0.18f));
        close.AddComponent<Button>().onClick.AddListener(CloseFullScreen);
        _closeLabel = Label(close, "Label", "Close  X", 24, Color.White, TextAnchor.MiddleCenter, r => r.Stretch());
        _fullScreen.SetActive(false);

        _banner = Child(_root, "Banner", _ => { });
        Img(_banner, new Color(0.12f, 0.36f, 0.55f, 0.96f));
        _bannerLabel = Label(_banner, "Text", "", 28, Color.White, TextAnchor.MiddleCenter, r => r.Stretch());
        _banner.SetActive(false);

        rect.Stretch();
        Engine.PersistentScene.Add(_root);
    }

    /// <summary>
    /// Parents the object before running the placement action, so anchors and stretching are worked
    /// out against the parent.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Action<RectTransform> place)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        place(o.AddComponent<RectTransform>());
        return o;
    }

    private static Image Img(SceneObject o, Color color)
    {
        var image = o.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(SceneObject parent, string name, string text, int size, Color color, TextAnchor anchor, Action<RectTransform> place)
    {
        var o = Child(parent, name, place);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        // Text does not catch clicks, so a press on a label reaches the button behind it, as on
        // the close button.
        t.raycastTarget = false;
        return t;
    }
}
