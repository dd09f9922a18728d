namespace Haulmere.Game;

/// <summary>The mobile ads service as the game's screens call it directly: the desktop ads service of this runtime.</summary>
public static class AdsService
{
    /// <summary>Hides the standard banner (the back key and the ads facade's RemoveBanner call this).</summary>
    public static void HideBanner() => DesktopAdsService.Current.HideBanner();

    /// <summary>Shows the standard banner at a placement (the cross-promotion screens bring it back this way).</summary>
    public static void ShowBanner(AdPosition position, BannerType sizeKind = BannerType.Banner) => DesktopAdsService.Current.ShowBanner(position, sizeKind);
}
