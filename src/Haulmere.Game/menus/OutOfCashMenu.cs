using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The not-enough-money popup: how much the player has and how much is still missing.</summary>
public class OutOfCashMenu : Behaviour
{
    public Text totalCoins;
    public Text requiredCoins;
    public PlayerDataSerializeable playerData;

    /// <summary>Set: the purchase is the selected truck; clear: the selected environment.</summary>
    [ThreadStatic] public static bool isCarBuy;

    /// <summary>
    /// Set by the garage's upgrade button: the missing amount is cash against the upgrade price, not gold against an
    /// unlock price. The buy paths clear it.
    /// </summary>
    [ThreadStatic] public static bool isUpgrade;

    /// <summary>The popup's heading, so it names the currency that is short; optional.</summary>
    public Text title;
    /// <summary>The currency pictures beside the amounts: a coin for gold, a banknote for cash; optional.</summary>
    public Image[] currencyIcons = Array.Empty<Image>();

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        var car = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        int have, price;
        if (isUpgrade)
        {
            have = playerData.PlayerCash;
            price = car.UpgradePrice;
        }
        else
        {
            have = playerData.PlayerGold;
            price = isCarBuy ? car.UnlockPrice : playerData.envioronmentList[playerData.CurrentEnvironment - 1].UnlockPrice;
        }
        requiredCoins.text = (price - have).ToString(CultureInfo.InvariantCulture);
        totalCoins.text = have.ToString(CultureInfo.InvariantCulture);
        if (title != null) title.text = isUpgrade ? "NOT ENOUGH CASH" : "NOT ENOUGH GOLD";
        foreach (var icon in currencyIcons) if (icon != null) icon.sprite = Sprite.Icon(isUpgrade ? "cash" : "coin");
    }
}
