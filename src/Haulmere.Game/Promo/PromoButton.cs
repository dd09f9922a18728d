using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A button showing the picture of a random promoted game, changing every 2 seconds while enabled; a click opens that game's store page.</summary>
public class PromoButton : Behaviour
{
    public Image myIconImage;
    public string bundleID;
    public Button button;
    public int randomIndex;
    public bool RectangleIcon;

    Button registeredOn;

    public override void OnEnable()
    {
        button = GetComponent<Button>();
        // One handler per button however often it is enabled, so a click opens one page.
        if (button != null && !ReferenceEquals(registeredOn, button))
        {
            button.onClick.AddListener(OnButtonClick);
            registeredOn = button;
        }
        CancelInvoke(nameof(Setup));
        InvokeRepeating(nameof(Setup), 0f, 2f);
    }

    // Delayed calls outlive deactivation, so the rotation is stopped here to keep one chain while enabled.
    public override void OnDisable() => CancelInvoke(nameof(Setup));

    public void Setup()
    {
        var table = PromoController.instance.adsList;
        // Over a table with no wide picture at all, the icon is shown instead of drawing for ever.
        bool wide = RectangleIcon && table.Any(g => g.RectangleIcon != null);
        randomIndex = Engine.Random.Range(0, table.Length);
        while (wide && table[randomIndex].RectangleIcon == null) randomIndex = Engine.Random.Range(0, table.Length);
        var game = table[randomIndex];
        bundleID = game.BundleId;
        if (myIconImage == null) return;
        myIconImage.sprite = wide ? game.RectangleIcon : game.Icon;
        myIconImage.color = HouseAdvert.TintOf(randomIndex);
    }

    public void OnButtonClick()
    {
        StorePage.Open(bundleID);
        Invoke(nameof(Setup), 2f);
    }
}
