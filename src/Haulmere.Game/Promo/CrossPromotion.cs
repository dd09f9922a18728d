using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A card showing one promoted game, changing game every 5 seconds, with an install button and a close button. As a full
/// card it hides the standard banner while shown; embedded in a screen it leaves the banner alone and cannot be closed.
/// </summary>
public class CrossPromotion : Behaviour
{
    public Image myIconImage;
    public Image rectangleImage;
    public Text gameName;
    public Text punchLine;
    public Text rating;
    public string bundleID;
    public int randomIndex;
    public bool isCustomNativePromo;

    public override void OnEnable()
    {
        if (AdsManager.instance != null && !isCustomNativePromo) AdsService.HideBanner();
        Setup();
    }

    public void Setup()
    {
        var table = PromoController.instance.adsList;
        randomIndex = Engine.Random.Range(0, table.Length);
        var game = table[randomIndex];
        bundleID = game.BundleId;
        // The pictures are named icons; the game's colour shows through where the back end has no picture of that name.
        if (myIconImage != null) { myIconImage.sprite = game.Icon; myIconImage.color = HouseAdvert.TintOf(randomIndex); }
        if (rectangleImage != null) { rectangleImage.sprite = game.RectangleIcon; rectangleImage.color = HouseAdvert.Shade(HouseAdvert.TintOf(randomIndex), 0.7f); }
        if (gameName != null) gameName.text = game.Name;
        if (punchLine != null) punchLine.text = game.PunchLine;
        if (rating != null) rating.text = game.Rating;
        // One rotation at a time: enabling the card again must not start a second chain of changes.
        CancelInvoke(nameof(Setup));
        Invoke(nameof(Setup), 5f);
    }

    public override void OnDisable()
    {
        if (AdsManager.instance != null && !isCustomNativePromo) AdsService.ShowBanner(AdsManager.instance.bannerPosition);
    }

    public void OnInstallClick()
    {
        StorePage.Open(bundleID);
        if (QuorlAnalysisManager.Instance != null) QuorlAnalysisManager.Instance.CustomeAdAnalysis("Cross_Promo_Click");
        OnClose();
    }

    public void OnClose()
    {
        if (!isCustomNativePromo) Destroy(gameObject);
    }
}
