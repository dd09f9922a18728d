using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The ads service's object for the ad network, found in the scene by whoever reports banner events to the service.
/// It lives on the ads overlay.
/// </summary>
public sealed class AdNetworkImplementation : Behaviour
{
    /// <summary>The designed-for-families setting as the network's request extra wants it.</summary>
    public string designedForFamilies = "false";

    public event Action onBannerLoaded;
    public event Action onBannerClicked;
    public int BannerLoadedCount { get; private set; }
    public int BannerClickedCount { get; private set; }

    public void FireBannerLoaded() { BannerLoadedCount++; onBannerLoaded?.Invoke(); }
    public void FireBannerClicked() { BannerClickedCount++; onBannerClicked?.Invoke(); }
}
