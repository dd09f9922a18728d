using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A promo picture for an entry of the saved promo list the player has not followed yet; following it marks it in the promo file.</summary>
public class PromoClickController : Behaviour
{
    /// <summary>Picture k belongs to promo Id k + 1.</summary>
    public List<Sprite> promoSpriteList = new();
    public PromoDataSerializeableScript promo;
    public Image promoImage;

    public override void OnEnable() => refreshPromoData();

    public void refreshPromoData()
    {
        var list = PromoDataController.Instance.playerData.PromoListList;
        int tries = 4 * list.Count;
        for (int i = 0; i < tries; i++)
        {
            promo = list[Engine.Random.Range(0, list.Count)];
            if (promo == null) break;
            if (promo.isPromoClicked) continue;
            promoImage.gameObject.SetActive(true);
            int picture = promo.Id - 1;
            // An Id beyond the pictures (a promo file from another build) shows the game's colour instead of failing.
            promoImage.sprite = picture >= 0 && picture < promoSpriteList.Count ? promoSpriteList[picture] : null;
            promoImage.color = HouseAdvert.TintOf(Math.Max(0, picture));
            return;
        }
        promoImage.gameObject.SetActive(false);
    }

    public void PromoteGame()
    {
        if (promo == null) return;
        foreach (var entry in PromoDataController.Instance.playerData.PromoListList)
            if (entry != null && entry.Id == promo.Id) entry.isPromoClicked = true;
        PromoDataController.Instance.Save();
        Application.OpenURL(promo.gameLink);
        refreshPromoData();
        if (AnalyticsEventsScript.instance != null) AnalyticsEventsScript.instance.AddAnalyticsEvent("PromoClicked", new Dictionary<string, object>());
    }
}
