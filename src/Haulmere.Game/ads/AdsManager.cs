using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Where the ads service puts a banner (numbered 0 to 9 in this order).</summary>
public enum AdPosition { Bottom = 0, BottomLeft = 1, BottomRight = 2, Center = 3, CenterLeft = 4, CenterRight = 5, Custom = 6, Top = 7, TopLeft = 8, TopRight = 9 }

/// <summary>
/// The one place the screens ask for adverts: rewarded videos (and which reward a watched one pays), interstitials and the
/// banner. Until the desktop ads service exists this facade carries a small simulated service of its own: whether a video
/// or an interstitial is ready is a plain setting, a shown advert closes on the next frame (or when
/// <see cref="CloseOpenAd"/> is called), and a video earns its reward unless <see cref="videoEarnsReward"/> is cleared.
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
    public AdPosition bannerPosition = AdPosition.Top;
    public AdPosition nativeBannerPosition = AdPosition.BottomLeft;
    public bool isAdShowing;
    public float lastAdTime;
    public const float appOpenCooldown = 5.0f;

    // The simulated ads service.
    /// <summary>The service has a rewarded video ready.</summary>
    public bool videoReady;
    /// <summary>The service has an interstitial ready.</summary>
    public bool interstitialReady;
    /// <summary>A shown video is watched to the end (the reward is earned); cleared, it is closed early.</summary>
    public bool videoEarnsReward = true;
    /// <summary>Shown adverts stay open until <see cref="CloseOpenAd"/> instead of closing on the next frame.</summary>
    public bool holdAdsOpen;
    /// <summary>The standard banner is on screen.</summary>
    public bool bannerVisible;
    public int rewardedVideosShown, interstitialsShown;

    enum OpenAd { None, Rewarded, Interstitial }
    OpenAd open;

    public override void Awake()
    {
        instance = this;
        // The simulated service is ready at once.
        OnInitializedAds();
    }

    public override void Start() => DontDestroyOnLoad(gameObject);

    /// <summary>A facade on its own object that survives scene loads, for scenes that run without the menu (tests, the play command).</summary>
    public static AdsManager Create(bool videoReady = false, bool interstitialReady = false)
    {
        var go = new GameObject("AdsManager");
        go.SetActive(false);
        var ads = go.AddComponent<AdsManager>();
        ads.videoReady = videoReady;
        ads.interstitialReady = interstitialReady;
        go.SetActive(true);
        return ads;
    }

    public void OnInitializedAds() { }

    public bool isAdReady() => videoReady;

    public void ResetBools()
    {
        isUnLockLevel = false;
        isRevive = false;
    }

    public void ShowRewardedAdd()
    {
        if (!isAdShowing && videoReady)
        {
            isAdShowing = true;
            open = OpenAd.Rewarded;
            rewardedVideosShown++;
            if (!holdAdsOpen) Invoke(nameof(CloseOpenAd), 0f);
            return;
        }
        if (MainMenuManager.Instance != null) MainMenuManager.Instance.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
    }

    /// <summary>The open advert closes: a video reports whether it was watched to the end.</summary>
    public void CloseOpenAd()
    {
        var closing = open;
        open = OpenAd.None;
        if (closing == OpenAd.None) return;
        isAdShowing = false;
        lastAdTime = Time.realtimeSinceStartup;
        if (closing != OpenAd.Rewarded) return;
        bool earned = videoEarnsReward, forRevive = isRevive;
        admobRewardedAdCallBack(earned);
        // A revive video closed early would leave the lost level with no screen at all: the level ends as declined.
        if (!earned && forRevive && MConstants.isGameOver && HudMenuManager.instance != null)
            HudMenuManager.instance.GameOverByNoRevive();
    }

    public void admobRewardedAdCallBack(bool isSucces)
    {
        if (!isSucces) return;
        if (isUnLockLevel)
        {
            isUnLockLevel = false;
            UnlockLevelReward?.Invoke();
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

    /// <summary>What a watched level-unlock video does: the level grid sets it to its own unlock operation.</summary>
    [ThreadStatic] public static Action UnlockLevelReward;

    public void NoRewardedAdAvailable()
    {
        if (MainMenuManager.Instance != null) MainMenuManager.Instance.showSubMenu(SubMenuNames.NO_VIDEO_POPUP);
    }

    public void ShowPlacementAd()
    {
        if (isAdShowing || !interstitialReady) return;
        isAdShowing = true;
        open = OpenAd.Interstitial;
        interstitialsShown++;
        if (!holdAdsOpen) Invoke(nameof(CloseOpenAd), 0f);
    }

    public void showStaticIntertial() => ShowPlacementAd();
    public void ShowPauseAd() => ShowPlacementAd();
    public void showChartBoostInterstial() => ShowPlacementAd();

    public bool ShowPlacementAdForReset()
    {
        bool available = interstitialReady;
        if (available) ShowPlacementAd();
        return available;
    }

    public bool isMenuAdReadyToShow() => interstitialReady;
    public bool isGamePlayAdReadyToShow() => interstitialReady;

    public void RequestBanner() => bannerVisible = true;

    public void RemoveBanner()
    {
        bannerVisible = false;
        AdsService.HideBanner();
    }

    public void ShowHideNativeAd(bool isShow) { }
    public void ShowAppOpen() { }
    public void RequestInterstitial() { }
}
