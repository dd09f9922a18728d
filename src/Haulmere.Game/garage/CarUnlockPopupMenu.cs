using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The price label of the buy and upgrade confirmations of the selected truck.</summary>
public class CarUnlockPopupMenu : Behaviour
{
    public Text requiredCoins;
    public PlayerDataSerializeable playerData;
    public bool isUpgrade;

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        var car = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        requiredCoins.text = (isUpgrade ? car.UpgradePrice : car.UnlockPrice).ToString(CultureInfo.InvariantCulture);
    }
}
