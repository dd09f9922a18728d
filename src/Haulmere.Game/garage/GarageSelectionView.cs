using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// What the garage says about the selected truck beyond its buttons: DRIVE reads BUY while the truck is locked (it opens
/// the purchase then), the lock chip carries the price, the upgrade button names the upgrade it buys, and every locked
/// truck on show stands dimmed. Follows the saved selection each frame, so it is right after a switch, a purchase or an
/// upgrade whoever made it.
/// </summary>
public class GarageSelectionView : Behaviour
{
    public const int Upgrades = 5; // a truck is fully upgraded once its upgrade level passes 4

    public GameObject[] cars = Array.Empty<GameObject>();
    public Text driveCaption;
    public Image driveIcon;
    public Text lockPrice;
    public Text upgradeLevel;

    public override void LateUpdate()
    {
        var store = PlayerDataController.Instance;
        if (store == null) return;
        var data = store.playerData;
        for (int i = 0; i < cars.Length && i < data.CarsList.Count; i++)
        {
            var show = cars[i] != null ? cars[i].GetComponent<ShowroomTruck>() : null;
            if (show != null) show.SetDimmed(data.CarsList[i].isLocked);
        }
        int selected = data.CurrentSelectedVehicle - 1;
        if (selected < 0 || selected >= data.CarsList.Count) return;
        var c = data.CarsList[selected];
        if (driveCaption != null) driveCaption.text = c.isLocked ? "BUY" : "DRIVE";
        if (driveIcon != null) driveIcon.enabled = !c.isLocked; // the play arrow would promise a drive
        if (lockPrice != null) lockPrice.text = c.UnlockPrice.ToString(CultureInfo.InvariantCulture);
        if (upgradeLevel != null) upgradeLevel.text = $"LEVEL {Math.Min(c.UpgradeLevel + 1, Upgrades)} OF {Upgrades}";
    }
}
