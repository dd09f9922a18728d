using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The ad network's banner view on the desktop: created with a unit id, a size and a placement (or x, y), loaded with a
/// request (filled or not by the ads service's banner fill, after its load time), shown and hidden, destroyed. Its seven
/// events arrive on the main thread. A view is shown by default; it appears once it has loaded, as a house advert on
/// the ads overlay, and clicking it opens the advert's full-screen page.
/// </summary>
public sealed class BannerView
{
    public event Action OnBannerAdLoaded;
    public event Action<LoadAdError> OnBannerAdLoadFailed;
    public event Action<AdValue> OnAdPaid;
    public event Action OnAdImpressionRecorded;
    public event Action OnAdClicked;
    public event Action OnAdFullScreenContentOpened;
    public event Action OnAdFullScreenContentClosed;

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPlacement Placement { get; }
    /// <summary>The custom position in density-independent units from the top-left corner (placement custom only).</summary>
    public Vector2Int CustomPosition { get; }
    public bool IsLoading { get; private set; }
    public bool IsLoaded { get; private set; }
    /// <summary>Whether the view is meant to be on screen (it is drawn only once loaded).</summary>
    public bool IsShown { get; private set; } = true;
    public bool IsDestroyed { get; private set; }
    /// <summary>The request of the last load, for the record.</summary>
    public AdRequest LastRequest { get; private set; }
    public int LoadRequests { get; private set; }
    public HouseAdvert Content { get; private set; }
    /// <summary>Drawn on screen this frame: shown, loaded and not destroyed.</summary>
    public bool IsVisible => IsShown && IsLoaded && !IsDestroyed;

    readonly DesktopAdsService service;
    ResponseInfo response;
    double loadDoneAt = double.NaN;
    bool impressionRecorded;
    internal GameObject ui;

    public BannerView(string adUnitId, AdSize size, AdPlacement placement) : this(adUnitId, size, placement, Vector2Int.zero) { }

    public BannerView(string adUnitId, AdSize size, int x, int y) : this(adUnitId, size, AdPlacement.Custom, new Vector2Int(x, y)) { }

    BannerView(string adUnitId, AdSize size, AdPlacement placement, Vector2Int position)
    {
        AdUnitId = adUnitId ?? "";
        Size = size ?? throw new ArgumentNullException(nameof(size));
        Placement = placement;
        CustomPosition = position;
        service = DesktopAdsService.Current;
        service.Register(this);
    }

    /// <summary>Handlers subscribed over all seven events; a destroyed loader's views should have none.</summary>
    public int HandlerCount =>
        Count(OnBannerAdLoaded) + Count(OnBannerAdLoadFailed) + Count(OnAdPaid) + Count(OnAdImpressionRecorded) +
        Count(OnAdClicked) + Count(OnAdFullScreenContentOpened) + Count(OnAdFullScreenContentClosed);

    static int Count(Delegate d) => d?.GetInvocationList().Length ?? 0;

    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request ?? new AdRequest();
        LoadRequests++;
        IsLoading = true;
        IsLoaded = false;
        impressionRecorded = false;
        loadDoneAt = service.Now + service.LoadSeconds;
        service.Refresh(this);
    }

    public void Show() { if (IsDestroyed) return; IsShown = true; service.Refresh(this); }
    public void Hide() { if (IsDestroyed) return; IsShown = false; service.Refresh(this); }

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsLoading = false;
        service.Unregister(this);
    }

    public ResponseInfo GetResponseInfo() => response;

    /// <summary>Advances a pending load and records the first impression; the ads service calls it each frame.</summary>
    internal void Advance(double now)
    {
        if (IsDestroyed) return;
        if (IsLoading && now >= loadDoneAt)
        {
            IsLoading = false;
            if (service.BannerFill.Draw())
            {
                IsLoaded = true;
                Content = HouseAdvert.Pick();
                response = new ResponseInfo("haulmere-" + Guid.NewGuid().ToString("N")[..12], "HouseAdsAdapter");
                service.Refresh(this);
                OnBannerAdLoaded?.Invoke();
            }
            else
            {
                service.Refresh(this);
                OnBannerAdLoadFailed?.Invoke(new LoadAdError(3, "No fill."));
            }
        }
        if (IsVisible && !impressionRecorded)
        {
            impressionRecorded = true;
            OnAdImpressionRecorded?.Invoke();
            OnAdPaid?.Invoke(new AdValue(1200, "USD"));
        }
    }

    /// <summary>The player clicked the view: the click is reported and the advert opens full screen.</summary>
    internal void Click()
    {
        if (!IsVisible) return;
        OnAdClicked?.Invoke();
        if (service.OpenLanding(Content, () => OnAdFullScreenContentClosed?.Invoke()))
            OnAdFullScreenContentOpened?.Invoke();
    }
}
