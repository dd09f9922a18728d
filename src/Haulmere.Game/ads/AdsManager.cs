using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Where the ads service puts a banner (numbered 0 to 9 in this order).</summary>
public enum AdPosition { Bottom = 0, BottomLeft = 1, BottomRight = 2, Center = 3, CenterLeft = 4, CenterRight = 5, Custom = 6, Top = 7, TopLeft = 8, TopRight = 9 }

/// <summary>
/// The one place the screens ask for adverts: rewarded videos (and which reward a watched one pays), interstitials, the
/// standard banner and the medium rectangle. It runs on the desktop ads service of the runtime (<see cref="DesktopAdsService"/>:
/// house adverts on a top-most overlay, closed by the player). A facade made by <see cref="Create"/> runs instead on a
/// simulated service for headless runs: readiness is a plain setting, a shown advert closes on the next frame (or when
/// <see cref="CloseOpenAd"/> is called) and a video earns its reward unless <see cref="videoEarnsReward"/> is cleared.
/// </summary>
public class AdsManager : Behaviour
{
    public static string INTERSTITIAL_ID = "haulmere-interstitial";
    public static string BANNER_ID = "haulmere-banner";
    public static string Native_ID = "haulmere-mrec";
    public static string Zone_ID = "rewardedVideo";
    public static int adsCounter;
    public static int count = 2;

    /// <summary>The facade; one per runtime thread, so games side by side in tests keep their own.</summary>
    [ThreadStatic] public static AdsManager instance;
    [ThreadStatic] public static bool isShowMenuAd;
    /// <summary>The pending rewarded video unlocks a level.</summary>
    [ThreadStatic] public static bool isUnLockLevel;
    /// <summary>The pending rewarded video revives the player.</summary>
    [ThreadStatic] public static bool isRevive;

    public bool testMode;
    public MrecLoader mrecLoader;
    public AdPosition bannerPosition = AdPosition.Top;
    public AdPosition nativeBannerPosition = AdPosition.BottomLeft;
    public bool isAdShowing;
    public float lastAdTime;
    public const float appOpenCooldown = 5.0f;

    /// <summary>The facade runs on the simulated service below instead of the desktop ads service.</summary>
    public bool simulated;
    // The simulated service.
    /// <summary>The simulated service has a rewarded video ready.</summary>
    public bool videoReady;
    /// <summary>The simulated service has an interstitial ready.</summary>
    public bool interstitialReady;
    /// <summary>A simulated video is watched to the end (the reward is earned); cleared, it is closed early.</summary>
    public bool videoEarnsReward = true;
    /// <summary>Simulated adverts stay open until <see cref="CloseOpenAd"/> instead of closing on the next frame.</summary>
    public bool holdAdsOpen;
    public int rewardedVideosShown, interstitialsShown;

    bool simulatedBanner;
    enum OpenAd { None, Rewarded, Interstitial }
    OpenAd open;

    static DesktopAdsService Ads => DesktopAdsService.Current;

    /// <summary>The standard banner is asked for (on the desktop service: requested and not hidden since).</summary>
    public bool bannerVisible
    {
        get => simulated ? simulatedBanner : Ads.BannerRequested;
        set => simulatedBanner = value;
    }

    public override void Awake()
    {
        instance = this;
        if (simulated)
        {
            // The simulated service is ready at once and has no medium rectangle.
            OnInitializedAds();
            return;
        }
        // The medium rectangle needs its loader; a facade made without one gets its own.
        if (mrecLoader == null) mrecLoader = GetComponent<MrecLoader>() ?? gameObject.AddComponent<MrecLoader>();
        Ads.Initialize(OnInitializedAds);
    }

    public override void Start() => DontDestroyOnLoad(gameObject);

    /// <summary>A facade on the simulated service, on its own object that survives scene loads, for scenes that run without the menu (tests, the play command).</summary>
    public static AdsManager Create(bool videoReady = false, bool interstitialReady = false)
    {
        var go = new GameObject("AdsManager");
        go.SetActive(false);
        var ads = go.AddComponent<AdsManager>();
        ads.simulated = true;
        ads.videoReady = videoReady;
        ads.interstitialReady = interstitialReady;
        go.SetActive(true);
        return ads;
    }

    public void OnInitializedAds()
    {
        if (mrecLoader != null) mrecLoader.ShowMrec(nativeBannerPosition, BannerType.MediumRectangle, Vector2Int.zero, Vector2Int.zero, false);
    }

    public bool isAdReady() => simulated ? videoReady : Ads.IsRewardedVideoAvailable();

    public void ResetBools()
    {
        isUnLockLevel = false;
        isRevive = false;
    }

    // The requests of the video on screen. A request refused while it plays (a second press of a button under the
    // advert) may rewrite the static flags; what the video pays is decided by the request it was shown for.
    bool videoOpen, videoForUnlock, videoForRevive;

    public void ShowRewardedAdd()
    {
        if (!isAdShowing && isAdReady())
        {
            isAdShowing = true;
            rewardedVideosShown++;
            videoOpen = true;
            videoForUnlock = isUnLockLevel;
            videoForRevive = isRevive;
            if (simulated)
            {
                open = OpenAd.Rewarded;
                if (!holdAdsOpen) Invoke(nameof(CloseOpenAd), 0f);
            }
            else Ads.ShowRewardedVideo(RewardedVideoClosed);
            return;
        }
        if (videoOpen) { isUnLockLevel = videoForUnlock; isRevive = videoForRevive; }
        if (MainMenuManager.Instance != null) MainMenuManager.Instance.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
    }

    void RewardedVideoClosed(bool success)
    {
        isAdShowing = false;
        lastAdTime = Time.realtimeSinceStartup;
        videoOpen = false;
        bool forRevive = isRevive;
        admobRewardedAdCallBack(success);
        // A revive video closed early would leave the lost level with no screen at all: the level ends as declined.
        if (!success && forRevive && MConstants.isGameOver && HudMenuManager.instance != null)
            HudMenuManager.instance.GameOverByNoRevive();
    }

    void InterstitialClosed()
    {
        isAdShowing = false;
        lastAdTime = Time.realtimeSinceStartup;
    }

    /// <summary>The open advert closes: a video reports whether it was watched to the end (simulated: <see cref="videoEarnsReward"/>).</summary>
    public void CloseOpenAd()
    {
        if (!simulated)
        {
            Ads.CloseOpenAd();
            return;
        }
        var closing = open;
        open = OpenAd.None;
        if (closing == OpenAd.None) return;
        if (closing == OpenAd.Rewarded) RewardedVideoClosed(videoEarnsReward);
        else InterstitialClosed();
    }

    public void admobRewardedAdCallBack(bool isSucces)
    {
        if (!isSucces) return;
        if (isUnLockLevel)
        {
            isUnLockLevel = false;
            if (LevelSelectionMenuManager.Instance != null) LevelSelectionMenuManager.Instance.UnlockLevel();
            else UnlockLevelReward?.Invoke();
        }
        else if (isRevive)
        {
            isRevive = false;
            if (HudMenuManager.instance != null) HudMenuManager.instance.Revive();
        }
        else if (MainMenuManager.Instance != null)
        {
            MainMenuManager.Instance.showSubMenu(SubMenuNames.CONGRATS_POPUP);
        }
    }

    /// <summary>What a watched level-unlock video does when no level grid is open to do it; the level grid sets it to its own unlock operation.</summary>
    [ThreadStatic] public static Action UnlockLevelReward;

    public void NoRewardedAdAvailable()
    {
        if (MainMenuManager.Instance != null) MainMenuManager.Instance.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
    }

    bool InterstitialAvailable() => simulated ? interstitialReady : Ads.IsInterstitialAvailable();

    public void ShowPlacementAd()
    {
        if (isAdShowing || !InterstitialAvailable()) return;
        isAdShowing = true;
        interstitialsShown++;
        if (simulated)
        {
            open = OpenAd.Interstitial;
            if (!holdAdsOpen) Invoke(nameof(CloseOpenAd), 0f);
        }
        else Ads.ShowInterstitial(InterstitialClosed);
    }

    public void showStaticIntertial() => ShowPlacementAd();
    public void ShowPauseAd() => ShowPlacementAd();
    public void showChartBoostInterstial() => ShowPlacementAd();

    public bool ShowPlacementAdForReset()
    {
        bool available = InterstitialAvailable();
        if (available) ShowPlacementAd();
        return available;
    }

    public bool isMenuAdReadyToShow() => InterstitialAvailable();
    public bool isGamePlayAdReadyToShow() => InterstitialAvailable();

    public void RequestBanner()
    {
        if (simulated) simulatedBanner = true;
        else Ads.ShowBanner(bannerPosition, BannerType.Banner);
    }

    public void RemoveBanner()
    {
        simulatedBanner = false;
        AdsService.HideBanner();
    }

    public void ShowHideNativeAd(bool isShow)
    {
        if (mrecLoader == null) return;
        if (isShow) mrecLoader.ShowMrec(nativeBannerPosition, BannerType.MediumRectangle, Vector2Int.zero, Vector2Int.zero, false);
        else mrecLoader.HideMrec();
    }

    public void ShowAppOpen() { }
    public void RequestInterstitial() { }
}
