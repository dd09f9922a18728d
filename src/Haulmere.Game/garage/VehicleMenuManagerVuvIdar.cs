/*
 * Lets the player step through the trucks of the off-road garage and unlock the selected one.
 * OnEnable picks a starting truck, Switch moves the selection and the camera target together, and
 * both end in refreshContent, which reads the selection back from the player data. Truck numbers
 * start at 1, so GarageCars and CarsList are indexed with the number less one and must keep the
 * same order.
 */
using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The off-road garage: every truck stands on show and the orbiting camera turns to the selected one. No upgrades;
/// keeps <see cref="PlayerDataSerializeable.LastUnlockedVehicle"/> on the last unlocked truck shown, so entering
/// never leaves a locked truck selected.
/// </summary>
public class VehicleMenuManagerVuvIdar : Behaviour
{
    public MainMenuManager menuManger;
    public GameObject carLock;
    public Text BuyPrice;
    public GameObject[] GarageCars = Array.Empty<GameObject>();
    public PlayerDataSerializeable playerData;
    public GameObject BuyButton;
    public bool isMoveAble = true;
    public int currentCar = 1;
    public int previousCar = 1;
    public int maxCars = 5;
    public const int minCars = 1;
    public OrbitCameraMenu garageOrbitCamera;

    public override void OnEnable()
    {
        playerData = PlayerDataController.Instance.playerData;
        // Replaces the default count, so wrapping follows the trucks actually assigned.
        maxCars = GarageCars.Length;
        currentCar = playerData.CurrentSelectedVehicle;
        if (playerData.CarsList[currentCar - 1].isLocked)
        {
            currentCar = playerData.LastUnlockedVehicle;
            playerData.CurrentSelectedVehicle = playerData.LastUnlockedVehicle;
        }
        garageOrbitCamera.target = GarageCars[currentCar - 1].transform;
        refreshContent();
    }

    /// <summary>
    /// Wraps at the ends: with five trucks, next from 5 gives 1 and previous from 1 gives 5.
    /// </summary>
    public void loadNextCar() => Switch(currentCar == maxCars ? 1 : currentCar + 1, 0.25f);
    public void loadPreviousCar() => Switch(currentCar == 1 ? maxCars : currentCar - 1, 0.2f);

    void Switch(int next, float lockout)
    {
        // Presses during the lockout are dropped, not queued; makeMoveAble opens the switch again.
        if (!isMoveAble) return;
        isMoveAble = false;
        Invoke(nameof(makeMoveAble), lockout);
        previousCar = currentCar;
        currentCar = next;
        garageOrbitCamera.target = GarageCars[currentCar - 1].transform;
        // Has to be set before refreshContent, which looks the truck up by this number.
        playerData.CurrentSelectedVehicle = currentCar;
        refreshContent();
    }

    public void makeMoveAble() => isMoveAble = true;

    public void refreshContent()
    {
        var c = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        if (c.isLocked)
        {
            BuyButton.SetActive(true);
            carLock.SetActive(true);
        }
        else
        {
            BuyButton.SetActive(false);
            carLock.SetActive(false);
            // OnEnable falls back to this number when the selected truck is locked.
            playerData.LastUnlockedVehicle = playerData.CurrentSelectedVehicle;
        }
        BuyPrice.text = c.UnlockPrice.ToString(CultureInfo.InvariantCulture);
    }

    public void Unlock()
    {
        var c = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        playerData.PlayerGold -= c.UnlockPrice;
        c.isLocked = false;
        PlayerDataController.Instance.Save();
        menuManger.RefreshData();
        // With the lock cleared, this hides the lock and buy button and makes the truck the last
        // unlocked one.
        refreshContent();
        MenuAnalytics.Send("Unlock", ("CarId", c.ID.ToString(CultureInfo.InvariantCulture)));
    }

    public void ShowRewardedAdd() => GarageVideo.Request();
}
