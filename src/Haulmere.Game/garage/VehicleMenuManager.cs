using System.Globalization;
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The truck garage: one truck on the turntable; switching sends it driving off to the exit point while the next one
/// drives on. Shows the lock state, the buy and upgrade prices and four stat bars with a preview of the next upgrade,
/// and buys or upgrades the selected truck once a popup has confirmed it.
/// </summary>
public class VehicleMenuManager : Behaviour
{
    public GameObject back;
    public GameObject[] GarageCars = Array.Empty<GameObject>();
    public MainMenuManager menuManger;
    public GameObject carLock;
    public Transform target;
    public float speed = 10f;
    public GameObject BuyButton;
    public GameObject UpgradeButton;
    public GameObject FullyUpgradedButton;
    public Text BuyPrice;
    public Text UpgradePrice;
    public Image[] SpeedBars = Array.Empty<Image>();
    public Image[] AccBars = Array.Empty<Image>();
    public Image[] CtrlBars = Array.Empty<Image>();
    public Image[] N2oBars = Array.Empty<Image>();
    public bool move;
    public int currentCar = 1;
    public int previousCar = 1;
    public const int maxCars = 5;
    public const int minCars = 1;
    public PlayerDataSerializeable playerData;
    public static float MAX_SPEED = 220;
    public static float MAX_ACC = 50;
    public static float MAX_CTRL = 100;
    public static float MAX_N2O = 100;
    public bool isMoveAble = true;
    public bool isReset;

    /// <summary>Where an outgoing truck is put back once it has left.</summary>
    public static readonly Vector3 RestPosition = new(-24.36f, 1.51f, 13.45f);

    public override void OnEnable()
    {
        isMoveAble = true;
        playerData = PlayerDataController.Instance.playerData;
        currentCar = playerData.CurrentSelectedVehicle;
        ShowArriving(GarageCars[currentCar - 1]);
        refreshContent();
    }

    public override void OnDisable()
    {
        if (playerData == null) return;
        var car = GarageCars[playerData.CurrentSelectedVehicle - 1];
        if (car == null) return;
        if (target != null) car.transform.position = target.position;
        car.SetActive(false);
    }

    public void loadNextCar() => Switch(currentCar == maxCars ? minCars : currentCar + 1);
    public void loadPreviousCar() => Switch(currentCar == minCars ? maxCars : currentCar - 1);

    void Switch(int next)
    {
        if (!isMoveAble) return;
        isMoveAble = false;
        Invoke(nameof(makeMoveAble), 1.5f);
        if (move && !isReset) PutAway(GarageCars[previousCar - 1].transform); // the last one is still on its way out
        previousCar = currentCar;
        currentCar = next;
        playerData.CurrentSelectedVehicle = currentCar;
        move = true;
        isReset = false;
        // The next truck comes on at once, from the side away from the exit, while the last one drives off: waiting for
        // the drive-off left the turntable empty for well over a second.
        var incoming = GarageCars[currentCar - 1];
        if (target != null)
        {
            var pedestal = incoming.GetComponent<ShowroomTruck>()?.pedestal ?? incoming.transform.position;
            var away = pedestal - target.position;
            away.Y = 0;
            if (away.LengthSquared() > 1e-4f) incoming.transform.position = pedestal + Vector3.Normalize(away) * ArriveFrom;
        }
        ShowArriving(incoming);
        refreshContent();
    }

    /// <summary>Metres from the turntable, on the side away from the exit, where the next truck starts its drive on.</summary>
    public const float ArriveFrom = 6f;

    void PutAway(Transform outgoing)
    {
        isReset = true;
        move = false;
        outgoing.position = RestPosition;
        outgoing.gameObject.SetActive(false);
    }

    public void makeMoveAble() => isMoveAble = true;

    public override void Update()
    {
        if (!move) return;
        var outgoing = GarageCars[previousCar - 1].transform;
        var goal = target.position;
        float d = Vector3.Distance(outgoing.position, goal);
        if (d < 2f && !isReset)
        {
            PutAway(outgoing);
            return;
        }
        float step = speed * Time.deltaTime;
        outgoing.position = step >= d ? goal : outgoing.position + (goal - outgoing.position) / d * step;
    }

    static void ShowArriving(GameObject car)
    {
        car.SetActive(true);
        var anim = car.GetComponent<Animator>();
        if (anim == null) return;
        anim.enabled = true;
        anim.Play("Arrive");
    }

    public void refreshContent()
    {
        var c = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        BuyButton.SetActive(c.isLocked);
        UpgradeButton.SetActive(!c.isLocked && !c.isFullyUpgraded);
        FullyUpgradedButton.SetActive(!c.isLocked && c.isFullyUpgraded);
        carLock.SetActive(c.isLocked);
        BuyPrice.text = c.UnlockPrice.ToString(CultureInfo.InvariantCulture);
        UpgradePrice.text = c.UpgradePrice.ToString(CultureInfo.InvariantCulture);
        FillBars(SpeedBars, c.Speed, MAX_SPEED);
        FillBars(AccBars, c.Acceleration, MAX_ACC);
        FillBars(CtrlBars, c.Control, MAX_CTRL);
        FillBars(N2oBars, c.N2O, MAX_N2O);
    }

    /// <summary>Image 1 shows the stat now, every other image the stat after one more upgrade.</summary>
    static void FillBars(Image[] bars, float stat, float max)
    {
        for (int i = 0; i < bars.Length; i++)
        {
            if (bars[i] == null) continue;
            bars[i].fillAmount = i == 1 ? stat / max : (stat + stat * 10 / 100) / max;
        }
    }

    public void upgrade()
    {
        var c = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        playerData.PlayerCash -= c.UpgradePrice;
        c.UpgradeLevel += 1;
        c.Speed += c.Speed * 10 / 100;
        c.Acceleration += c.Acceleration * 10 / 100;
        c.Control += c.Control * 10 / 100;
        c.N2O += c.N2O * 10 / 100;
        if (c.UpgradeLevel > 4) c.isFullyUpgraded = true;
        PlayerDataController.Instance.Save();
        menuManger.RefreshData();
        refreshContent();
        MenuAnalytics.Send("Upgrade", ("CarId", c.ID.ToString(CultureInfo.InvariantCulture)));
    }

    public void Unlock()
    {
        var c = playerData.CarsList[playerData.CurrentSelectedVehicle - 1];
        playerData.PlayerGold -= c.UnlockPrice;
        c.isLocked = false;
        PlayerDataController.Instance.Save();
        menuManger.RefreshData();
        refreshContent();
        MenuAnalytics.Send("Unlock", ("CarId", c.ID.ToString(CultureInfo.InvariantCulture)));
    }

    public void ShowRewardedAdd() => GarageVideo.Request();
}
