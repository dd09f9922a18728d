using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The mobile ads service on the desktop, one per game runtime. Adverts are house adverts for the studio's promoted games,
/// drawn on a top-most overlay canvas that survives scene loads, so players, scripts and tests click them like any button.
/// Each kind of advert is fetched in <see cref="LoadSeconds"/> of real time and filled by its <see cref="AdFill"/>
/// (the build's HAULMERE_AD_FILL by default); a request that is not filled is tried again after the same time.
/// Every callback runs on the main thread, from the overlay's frame or from the click that closes an advert.
/// Interstitials are paced here, not by the screens that ask for them: one at most per
/// <see cref="InterstitialGapSeconds"/> of play (counted from the start and from the close of any full-screen advert),
/// and <see cref="LevelsBetweenInterstitials"/> levels played between two of them. A paced interstitial is simply not
/// available, so a screen that asks first (the results' advert cover) skips it too. The standard banner stays hidden
/// while a modal panel (a <see cref="HidesBanner"/>) is open.
/// </summary>
public sealed class DesktopAdsService
{
    public enum OpenAdKind { None, RewardedVideo, Interstitial, Landing }

    sealed class Slot
    {
        public AdFill fill;
        public bool ready;
        public double loadDoneAt = double.NaN;
        public HouseAdvert content;
        public bool Loading => !double.IsNaN(loadDoneAt);
    }

    readonly GameRuntime rt;
    readonly Slot video = new(), interstitial = new(), banner = new();
    readonly List<BannerView> views = new();
    readonly List<Action> queued = new();
    readonly List<Action> initCallbacks = new();
    AdOverlay overlay;
    bool initRequested;

    /// <summary>Seconds of real time to fetch an advert of any kind.</summary>
    public float LoadSeconds { get; set; } = 2f;
    /// <summary>Seconds a rewarded video must play before closing it earns the reward.</summary>
    public float VideoSeconds { get; set; } = 5f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; set; } = 2f;
    /// <summary>The ad network's medium-rectangle unit of the selected advertiser.</summary>
    public string MrecAdUnitId { get; set; } = "haulmere-mrec";
    /// <summary>When on, <see cref="DebugLog"/> lines reach the game's log.</summary>
    public bool DebugLogging { get; set; } = true;

    public bool IsInitialized { get; private set; }
    public OpenAdKind OpenKind { get; private set; }
    public bool IsAdOpen => OpenKind != OpenAdKind.None;
    /// <summary>The advert on screen, or none.</summary>
    public HouseAdvert OpenContent { get; private set; }
    public int RewardedVideosShown { get; private set; }
    public int InterstitialsShown { get; private set; }
    public bool BannerRequested { get; private set; }
    public AdPosition BannerPosition { get; private set; } = AdPosition.Top;
    public BannerType BannerSizeKind { get; private set; } = BannerType.Banner;
    /// <summary>The standard banner is on screen: requested, loaded and no modal panel open.</summary>
    public bool BannerVisible => BannerRequested && banner.ready && modalPanels == 0;
    int modalPanels;

    /// <summary>A modal panel opened or closed: the banner steps aside while any is open, so it never covers one.</summary>
    internal void ModalPanelChanged(int delta)
    {
        bool before = BannerVisible;
        modalPanels = Math.Max(0, modalPanels + delta);
        if (BannerVisible != before) overlay?.RefreshBanner();
    }
    public HouseAdvert BannerContent => banner.content;
    public IReadOnlyList<BannerView> Views => views;

    /// <summary>Listeners take the paid value and the response information of the banner that earned it.</summary>
    public event Action<AdValue, ResponseInfo> onBannerPaid;
    public bool HasBannerPaidListeners => onBannerPaid != null;
    public void InvokeBannerPaid(AdValue value, ResponseInfo info) => onBannerPaid?.Invoke(value, info);

    /// <summary>Seconds of play from the start, and after any full-screen advert closed, before an interstitial may show.</summary>
    public float InterstitialGapSeconds { get; set; } = DefaultGapSeconds;
    /// <summary>Levels to play between two interstitials; 0 lets one follow another.</summary>
    public int LevelsBetweenInterstitials { get; set; } = DefaultLevelsBetween;
    public const float DefaultGapSeconds = 180f;
    public const int DefaultLevelsBetween = 1;
    /// <summary>Levels started since the last interstitial (none shown yet counts as plenty).</summary>
    public int LevelsSinceInterstitial { get; private set; } = int.MaxValue;
    double lastFullScreenClosedAt;

    DesktopAdsService(GameRuntime rt)
    {
        this.rt = rt;
        SetFill(AdFill.FromBuildSettings());
        ApplyPacingSettings(BuildSettings.AdGapSeconds, BuildSettings.AdLevelsBetween);
        lastFullScreenClosedAt = Now;
        rt.SceneSwapped += () =>
        {
            var scene = rt.Scenes.Active;
            if (scene != null && Array.IndexOf(LevelScene.Names, scene.name) >= 0) NoteLevelStarted();
        };
    }

    /// <summary>Reads the pacing settings (seconds, levels); a malformed value is reported and its default kept.</summary>
    public void ApplyPacingSettings(string gapSeconds, string levelsBetween)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (float.TryParse(gapSeconds, System.Globalization.NumberStyles.Float, inv, out var gap) && float.IsFinite(gap) && gap >= 0) InterstitialGapSeconds = gap;
        else Debug.LogWarning($"advert gap '{gapSeconds}' is not a number of seconds; using {DefaultGapSeconds}");
        if (int.TryParse(levelsBetween, System.Globalization.NumberStyles.Integer, inv, out var levels) && levels >= 0) LevelsBetweenInterstitials = levels;
        else Debug.LogWarning($"levels between adverts '{levelsBetween}' is not a whole number; using {DefaultLevelsBetween}");
    }

    /// <summary>A level scene started (the scene loads count them; a retry is a level too).</summary>
    public void NoteLevelStarted()
    {
        if (LevelsSinceInterstitial < int.MaxValue) LevelsSinceInterstitial++;
    }

    /// <summary>Seconds of play since the start or since the last full-screen advert closed.</summary>
    public float SecondsSinceFullScreen => (float)(Now - lastFullScreenClosedAt);

    /// <summary>The pacing lets an interstitial show now (whether one is loaded is another question).</summary>
    public bool PacingAllowsInterstitial =>
        SecondsSinceFullScreen >= InterstitialGapSeconds && LevelsSinceInterstitial >= LevelsBetweenInterstitials;

    // The lookup comes first: the making closure (it captures the runtime) is only built when there is none yet.
    public static DesktopAdsService Of(GameRuntime rt) => rt.TryService<DesktopAdsService>() ?? Make(rt);
    static DesktopAdsService Make(GameRuntime rt) => rt.Service(() => new DesktopAdsService(rt));
    public static DesktopAdsService Current => Of(GameRuntime.Current);

    internal double Now => rt.Time.unscaledTime;

    public AdFill VideoFill { get => video.fill; set => video.fill = value ?? AdFill.Never(); }
    public AdFill InterstitialFill { get => interstitial.fill; set => interstitial.fill = value ?? AdFill.Never(); }
    /// <summary>Fill of the standard banner and of the banner views.</summary>
    public AdFill BannerFill { get => banner.fill; set => banner.fill = value ?? AdFill.Never(); }

    /// <summary>One fill for every kind, each kind drawing its own copy of the sequence.</summary>
    public void SetFill(AdFill fill)
    {
        video.fill = fill.Copy();
        interstitial.fill = fill.Copy();
        banner.fill = fill.Copy();
    }

    public void DebugLog(string line)
    {
        if (DebugLogging) Debug.Log(line);
    }

    // ---- initialisation

    /// <summary>Starts the service; <paramref name="onInitialized"/> is called once, in a later frame, when it is ready.</summary>
    public void Initialize(Action onInitialized)
    {
        EnsureOverlay();
        if (onInitialized != null) initCallbacks.Add(onInitialized);
        initRequested = true;
    }

    // ---- rewarded video

    public bool IsRewardedVideoAvailable() => IsInitialized && video.ready;

    /// <summary>Shows the ready video; <paramref name="onClosed"/> gets true when it was watched to the end. Without a ready video it gets false in the next frame.</summary>
    public void ShowRewardedVideo(Action<bool> onClosed)
    {
        if (!IsRewardedVideoAvailable() || IsAdOpen)
        {
            Later(() => onClosed?.Invoke(false));
            return;
        }
        RewardedVideosShown++;
        video.ready = false;
        Open(OpenAdKind.RewardedVideo, video.content, earned =>
        {
            StartLoad(video);
            onClosed?.Invoke(earned);
        });
    }

    // ---- interstitial

    /// <summary>An interstitial is loaded and the pacing lets it show.</summary>
    public bool IsInterstitialAvailable() => IsInitialized && interstitial.ready && PacingAllowsInterstitial;

    /// <summary>Shows the ready interstitial; <paramref name="onClosed"/> is called when the player closes it (in the next frame if none was ready).</summary>
    public void ShowInterstitial(Action onClosed)
    {
        if (!IsInterstitialAvailable() || IsAdOpen)
        {
            Later(() => onClosed?.Invoke());
            return;
        }
        InterstitialsShown++;
        LevelsSinceInterstitial = 0;
        interstitial.ready = false;
        Open(OpenAdKind.Interstitial, interstitial.content, _ =>
        {
            StartLoad(interstitial);
            onClosed?.Invoke();
        });
    }

    // ---- standard banner

    /// <summary>Shows the standard banner at a placement; it appears once loaded. Only the standard sizes are served, so no custom size is taken.</summary>
    public void ShowBanner(AdPosition position, BannerType sizeKind)
    {
        EnsureOverlay();
        BannerRequested = true;
        BannerPosition = position;
        BannerSizeKind = sizeKind;
        if (!banner.ready && !banner.Loading) StartLoad(banner);
        overlay.RefreshBanner();
    }

    public void HideBanner()
    {
        BannerRequested = false;
        if (overlay != null) overlay.RefreshBanner();
    }

    // ---- the ad network's implementation object

    /// <summary>The implementation object of the ad network in the scene (the overlay carries it), or none.</summary>
    public AdNetworkImplementation FindImplementation() => Behaviour.FindObjectOfType<AdNetworkImplementation>();

    // ---- open adverts

    Action<bool> onOpenClosed;
    double openedAt;

    void Open(OpenAdKind kind, HouseAdvert content, Action<bool> closed)
    {
        EnsureOverlay();
        OpenKind = kind;
        OpenContent = content ?? HouseAdvert.Pick();
        openedAt = Now;
        endShown = false;
        endShownAtPress = null;
        onOpenClosed = closed;
        overlay.ShowScreen(kind, OpenContent);
        overlay.UpdateScreen(kind, 0);
    }

    /// <summary>Seconds the open advert has been on screen.</summary>
    public float OpenSeconds => IsAdOpen ? (float)(Now - openedAt) : 0f;

    // Whether the player has seen the video end ("Reward earned" drawn), and what they had seen when they pressed the
    // close button. The reward follows what was on screen: not the clock of the frame that handles the click, which can
    // be a long frame past the end while the screen still counted down, nor the moment the button was let go.
    bool endShown;
    bool? endShownAtPress;

    /// <summary>A rewarded video has played to its end on screen, so closing it now earns the reward.</summary>
    public bool RewardEarned => OpenKind == OpenAdKind.RewardedVideo && endShown;

    /// <summary>The open interstitial (or any other advert but a video, which can always be closed) may be closed.</summary>
    public bool CanClose => OpenKind switch
    {
        OpenAdKind.None => false,
        OpenAdKind.Interstitial => OpenSeconds >= InterstitialCloseDelay,
        _ => true,
    };

    /// <summary>The close button: closes the open advert; a video closed before its end earns nothing.</summary>
    public void CloseOpenAd()
    {
        if (!CanClose) return;
        bool earned = OpenKind == OpenAdKind.RewardedVideo && (endShownAtPress ?? endShown);
        var closed = onOpenClosed;
        onOpenClosed = null;
        OpenKind = OpenAdKind.None;
        OpenContent = null;
        lastFullScreenClosedAt = Now;
        overlay?.HideScreens();
        closed?.Invoke(earned);
    }

    /// <summary>The open advert's install button: the game's store page.</summary>
    public void OpenStorePage()
    {
        var content = OpenContent ?? banner.content;
        if (content != null) Application.OpenURL(content.StoreUrl);
    }

    /// <summary>A clicked banner opens its advert full screen; false when another advert is already open.</summary>
    internal bool OpenLanding(HouseAdvert content, Action closed)
    {
        if (IsAdOpen) return false;
        Open(OpenAdKind.Landing, content, _ => closed?.Invoke());
        return true;
    }

    /// <summary>The standard banner was clicked.</summary>
    internal void ClickBanner()
    {
        if (BannerVisible) OpenLanding(banner.content, null);
    }

    // ---- banner views

    internal void Register(BannerView view)
    {
        EnsureOverlay();
        views.Add(view);
        overlay.AddView(view);
    }

    internal void Unregister(BannerView view)
    {
        views.Remove(view);
        overlay?.RemoveView(view);
    }

    internal void Refresh(BannerView view) => overlay?.RefreshView(view);

    // ---- the frame

    /// <summary>Runs once a frame from the overlay: initialisation, loads, countdowns and queued callbacks.</summary>
    internal void Update()
    {
        double now = Now;
        if (initRequested)
        {
            initRequested = false;
            if (!IsInitialized)
            {
                IsInitialized = true;
                StartLoad(video);
                StartLoad(interstitial);
            }
            var callbacks = initCallbacks.ToArray();
            initCallbacks.Clear();
            foreach (var cb in callbacks) Run(cb);
        }
        Advance(video, now);
        Advance(interstitial, now);
        bool bannerWasReady = banner.ready;
        Advance(banner, now);
        if (banner.ready != bannerWasReady) overlay?.RefreshBanner();
        if (views.Count > 0) AdvanceViews(now);
        if (IsAdOpen)
        {
            // The press is taken against the screen the player saw (the last frame's), before this frame's countdown.
            bool pressed = overlay != null && overlay.ClosePressed;
            if (!pressed) endShownAtPress = null;
            else endShownAtPress ??= endShown;
            if (OpenKind == OpenAdKind.RewardedVideo && OpenSeconds >= VideoSeconds) endShown = true;
            overlay?.UpdateScreen(OpenKind, OpenSeconds);
        }
        if (queued.Count > 0)
        {
            var due = queued.ToArray();
            queued.Clear();
            foreach (var a in due) Run(a);
        }
    }

    // On a copy, as a view's callbacks may add or remove views; a pooled one, so a frame makes no garbage.
    void AdvanceViews(double now)
    {
        int n = views.Count;
        var copy = System.Buffers.ArrayPool<BannerView>.Shared.Rent(n);
        views.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                try { copy[i].Advance(now); }
                catch (Exception e) { Debug.LogError("Exception in an ads callback: " + e); }
            }
        }
        finally { System.Buffers.ArrayPool<BannerView>.Shared.Return(copy, clearArray: true); }
    }

    void StartLoad(Slot slot)
    {
        slot.ready = false;
        slot.loadDoneAt = Now + LoadSeconds;
    }

    void Advance(Slot slot, double now)
    {
        if (!slot.Loading || now < slot.loadDoneAt) return;
        if (slot.fill.Draw())
        {
            slot.ready = true;
            slot.content = HouseAdvert.Pick();
            slot.loadDoneAt = double.NaN;
        }
        else slot.loadDoneAt = now + LoadSeconds;
    }

    void Later(Action a) { EnsureOverlay(); queued.Add(a); }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Debug.LogError("Exception in an ads callback: " + e); }
    }

    void EnsureOverlay()
    {
        if (overlay != null) return;
        overlay = AdOverlay.Create(this);
        foreach (var v in views) overlay.AddView(v);
    }

    /// <summary>The overlay's canvas, for tests and captures.</summary>
    public GameObject OverlayObject { get { EnsureOverlay(); return overlay.gameObject; } }
}
