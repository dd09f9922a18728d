/*
 * Keeps at most one banner view for the medium rectangle and decides on each show request whether
 * to reuse or replace it. ShowMrec either shows the current view or goes through LoadBanner, which
 * destroys the old view, builds a new one, subscribes the handlers and starts the request. The
 * outcome arrives later through BannerLoadSucces, which hides the view, or BannerLoadFailed, which
 * drops it. The banner, position and bannerType fields carry the state between calls, and
 * bannerLoaded tells HideMrec whether to hide or destroy.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Loads, shows, hides and destroys the medium rectangle through the ad network's banner view. A freshly loaded
/// rectangle is hidden at once, so the start-up request leaves one fetched but off screen; a later
/// <see cref="ShowMrec"/> with the same placement and kind shows it without a new request.
/// </summary>
public class MrecLoader : Behaviour
{
    public AdNetworkImplementation admobImplementation;
    public BannerView banner;
    /// <summary>
    /// Decides what HideMrec does with the view: true hides it for reuse, false destroys it.
    /// ShowMrec clears it on entry and sets it again when it reuses a view; otherwise the load
    /// callbacks set it.
    /// </summary>
    public bool bannerLoaded;
    public AdPosition position;
    public BannerType bannerType;

    static DesktopAdsService Ads => DesktopAdsService.Current;

    public void ShowMrec(AdPosition position, BannerType bannerType, Vector2Int customSize, Vector2Int customPosition, bool collapsable)
    {
        if (admobImplementation == null) admobImplementation = Ads.FindImplementation();
        string bannerID = Ads.MrecAdUnitId;
        bannerLoaded = false;
        // A view is reused only for the placement and kind it was built with. After a
        // MediumRectangle at Bottom, the same pair falls through to Show, while a MediumRectangle
        // at Top builds a new view and sends a new request.
        if (banner == null || position != this.position || bannerType != this.bannerType)
        {
            LoadBanner(bannerID, position, bannerType, customSize, customPosition, false);
            return;
        }
        Ads.DebugLog("Show Mrec");
        bannerLoaded = true;
        banner.Show();
    }

    public void HideMrec()
    {
        Ads.DebugLog("Hide Mrec");
        if (banner == null) return;
        // A view that is still loading is thrown away rather than left to appear later.
        if (bannerLoaded) banner.Hide();
        else DestroyBanner();
    }

    private void LoadBanner(string bannerID, AdPosition position, BannerType bannerType, Vector2Int customSize, Vector2Int customPosition, bool collapsable)
    {
        Ads.DebugLog("Start Loading Banner");
        // The old view goes first, while the field still refers to it; once the field is
        // overwritten, its handlers could no longer be removed nor the view destroyed from here.
        DestroyBanner();
        this.position = position;
        // The kind is stored as asked for, before any fallback, so repeating an unsupported kind
        // still matches in ShowMrec and reuses the plain Banner view instead of loading again.
        this.bannerType = bannerType;

        AdSize size;
        switch (bannerType)
        {
            case BannerType.Custom: size = new AdSize(customSize.x, customSize.y); break;
            case BannerType.Adaptive: size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth); break;
            case BannerType.IABBanner: size = AdSize.IABBanner; break;
            case BannerType.Leaderboard: size = AdSize.Leaderboard; break;
            case BannerType.MediumRectangle: size = AdSize.MediumRectangle; break;
            case BannerType.Banner: size = AdSize.Banner; break;
            default:
                Ads.DebugLog(string.Format("Banner Type: {0} not supported by Admob, BannerType.Banner will be used", bannerType));
                size = AdSize.Banner;
                break;
        }

        switch (position)
        {
            case AdPosition.Custom: banner = new BannerView(bannerID, size, customPosition.x, customPosition.y); break;
            case AdPosition.Bottom: banner = new BannerView(bannerID, size, AdPlacement.Bottom); break;
            case AdPosition.BottomLeft: banner = new BannerView(bannerID, size, AdPlacement.BottomLeft); break;
            case AdPosition.BottomRight: banner = new BannerView(bannerID, size, AdPlacement.BottomRight); break;
            case AdPosition.Center: banner = new BannerView(bannerID, size, AdPlacement.Center); break;
            case AdPosition.TopLeft: banner = new BannerView(bannerID, size, AdPlacement.TopLeft); break;
            case AdPosition.TopRight: banner = new BannerView(bannerID, size, AdPlacement.TopRight); break;
            case AdPosition.Top: banner = new BannerView(bannerID, size, AdPlacement.Top); break;
            default:
                Ads.DebugLog(string.Format("Banner Position: {0} not supported by Admob, BannerPosition.Top will be used", position));
                banner = new BannerView(bannerID, size, AdPlacement.Top);
                break;
        }

        // Handlers are attached before the request starts, so the load result cannot arrive
        // unheard.
        Subscribe(banner);
        banner.LoadAd(CreateRequest());
    }

    private AdRequest CreateRequest()
    {
        var request = new AdRequest();
        if (admobImplementation != null) request.AddExtra("is_designed_for_families", admobImplementation.designedForFamilies);
        return request;
    }

    private void DestroyBanner()
    {
        if (banner != null)
        {
            Unsubscribe(banner);
            banner.Destroy();
        }
        banner = null;
    }

    void Subscribe(BannerView view)
    {
        view.OnBannerAdLoaded += BannerLoadSucces;
        view.OnBannerAdLoadFailed += BannerLoadFailed;
        view.OnAdPaid += BannerAdPaied;
        view.OnAdImpressionRecorded += BannerImpressionRecorded;
        view.OnAdClicked += BannerClicked;
        view.OnAdFullScreenContentOpened += BannerFullScreenOpened;
        view.OnAdFullScreenContentClosed += BannerFullScreenClose;
    }

    /// <summary>
    /// Mirrors Subscribe handler for handler: an event added there must be removed here too, or a
    /// discarded view could still call into this object.
    /// </summary>
    void Unsubscribe(BannerView view)
    {
        view.OnBannerAdLoaded -= BannerLoadSucces;
        view.OnBannerAdLoadFailed -= BannerLoadFailed;
        view.OnAdPaid -= BannerAdPaied;
        view.OnAdImpressionRecorded -= BannerImpressionRecorded;
        view.OnAdClicked -= BannerClicked;
        view.OnAdFullScreenContentOpened -= BannerFullScreenOpened;
        view.OnAdFullScreenContentClosed -= BannerFullScreenClose;
    }

    private void BannerLoadSucces()
    {
        Ads.DebugLog("Mrec Loaded");
        // Must be set before HideMrec, which would otherwise take the view for one still loading
        // and destroy the rectangle just fetched.
        bannerLoaded = true;
        MConstants.ISNATIVE_AD_LOADED = true;
        HideMrec();
        if (admobImplementation != null) admobImplementation.FireBannerLoaded();
    }

    private void BannerLoadFailed(LoadAdError loadAdError)
    {
        Ads.DebugLog("Admob Mrec Failed To Load ");
        // Leaves banner null, so the next ShowMrec makes a new view and request even for the same
        // placement and kind.
        DestroyBanner();
        bannerLoaded = false;
        MConstants.ISNATIVE_AD_LOADED = false;
    }

    private void BannerAdPaied(AdValue adValue)
    {
        Ads.DebugLog(string.Format("Mrec view paid {0} {1}.", adValue.Value, adValue.CurrencyCode));
        if (Ads.HasBannerPaidListeners) Ads.InvokeBannerPaid(adValue, banner?.GetResponseInfo());
    }

    private void BannerImpressionRecorded() => Ads.DebugLog("Mrec view recorded an impression.");

    private void BannerClicked()
    {
        Ads.DebugLog("Mrec view was clicked.");
        if (admobImplementation != null) admobImplementation.FireBannerClicked();
    }

    private void BannerFullScreenOpened() => Ads.DebugLog("Mrec view full screen content opened.");

    private void BannerFullScreenClose() => Ads.DebugLog("Mrec view full screen content closed.");
}
