using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The more-games popup of the menu: the standard banner goes while it is open; its buttons open the studio's store pages.</summary>
public class MoreGames : Behaviour
{
    public override void OnEnable() => AdsService.HideBanner();

    public override void OnDisable()
    {
        // The banner comes back where the facade keeps it; without a facade (a test scene) there is no banner to bring back.
        if (AdsManager.instance != null) AdsService.ShowBanner(AdsManager.instance.bannerPosition);
    }

    public void Onclose() => MainMenuManager.Instance.CloseSubMenu();

    public void OnGamClick(string URL) => StorePage.Open(URL);
}
