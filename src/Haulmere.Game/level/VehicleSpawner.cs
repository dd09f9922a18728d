/*
 * Chooses the player's truck, puts it into the scene and can later return it to a stored reset
 * point. Start runs the order that matters: the saved garage choice, then setVehicle, which may
 * override it, then Spawn, which copies the truck at the chosen index. Spawn also hands the
 * level's start marker to the checkpoint controller outside free drive, so ResetCar has a place to
 * use before another one is stored. Other behaviours reach the truck through the static instance
 * and newVehicle.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level's truck spawner: picks the truck (the level's own, or the garage's choice in free drive), creates it at the
/// start marker or a free-drive point, and puts it back at the last checkpoint for a revive.
/// </summary>
public class VehicleSpawner : Behaviour
{
    [ThreadStatic] public static VehicleSpawner instance;

    public VehicleController[] selectableVehicles = Array.Empty<VehicleController>();
    /// <summary>
    /// Zero-based index into selectableVehicles; it must be in range by the time Spawn runs, as
    /// nothing there checks it.
    /// </summary>
    public int selectedCarIndex;
    public FollowTarget PlayerFollower;
    public GameObject PauseMenu;
    public GameObject Coins;
    public AudioSource horn;
    /// <summary>
    /// Root of the spawned copy, null until Spawn has run; RoadReset, WrongWayDetector and
    /// Autopilot look for the VehicleController inside it.
    /// </summary>
    public GameObject newVehicle;

    /// <summary>A revive puts the truck this far above the reset point.</summary>
    public const float ResetHeight = 3f;
    /// <summary>A new truck appears this far above its start point.</summary>
    public const float SpawnHeight = 1f;

    public override void Awake() => instance = this;

    public override void Start()
    {
        var store = PlayerDataController.Instance;
        // The saved number counts from 1, so a stored 3 selects index 2.
        if (store != null) selectedCarIndex = store.playerData.CurrentSelectedVehicle - 1;
        setVehicle();
        VehicleSettings.Instance.selectedBehaviorIndex = 0;
        Spawn();
        var ads = AdsManager.instance;
        if (ads != null)
        {
            ads.RequestInterstitial();
            if (MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE) ads.RequestBanner();
            else ads.RemoveBanner();
        }
    }

    public void setVehicle()
    {
        var mode = MConstants.CurrentGameMode;
        // The level's number is used as the index directly, without the subtraction the saved
        // choice needs.
        if (mode == MConstants.GAME_MODES.LEVEL || mode == MConstants.GAME_MODES.MOUNTAIN_LEVELS)
            selectedCarIndex = LevelsManager.instance.CurrentLevel.lvlVehicleNum;
    }

    public void Spawn()
    {
        var level = LevelsManager.instance.CurrentLevel;
        var marker = level.LastKnownPosition;
        var p = marker.transform.position;
        var r = marker.transform.rotation;
        // Hidden in free drive too; its position and rotation were read above, and ResetCar can
        // still read them from the inactive object.
        marker.SetActive(false);

        var mode = MConstants.CurrentGameMode;
        if (mode == MConstants.GAME_MODES.FREE)
        {
            var points = LevelsManager.instance.freeModeCheckPoints;
            // Needs at least one free-drive point, since indexing an empty array throws.
            var point = points[Engine.Random.Range(0, points.Length)];
            p = point.transform.position;
            r = point.transform.rotation;
            if (Coins != null) Coins.SetActive(true);
        }
        else
        {
            if (CheckPointController.instance != null) CheckPointController.instance.resetPoint = marker;
            if (mode == MConstants.GAME_MODES.LEVEL && Coins != null) Coins.SetActive(false);
        }

        var cam = FindObjectOfType<VehicleCamera>();
        // A start within 0.00001 m of the world origin counts as not placed, so the camera's pose
        // is used instead.
        if (p.LengthSquared() < 1e-10f && cam != null)
        {
            p = cam.transform.position;
            r = cam.transform.rotation;
        }

        // The array holds controllers, which may sit below the truck's top object, so the whole
        // hierarchy is copied from its root.
        var template = selectableVehicles[selectedCarIndex].transform.root.gameObject;
        newVehicle = Instantiate(template, p + new Vector3(0, SpawnHeight, 0), r);
        if (!newVehicle.activeSelf) newVehicle.SetActive(true);

        if (PlayerFollower != null)
        {
            PlayerFollower.target = newVehicle.transform;
            PlayerFollower.enabled = true;
        }
        var controller = newVehicle.GetComponentInChildren<VehicleController>();
        if (controller != null) controller.canControl = true;
        if (cam != null) cam.SetTarget(newVehicle);
    }

    public void ResetCar()
    {
        var cam = FindObjectOfType<VehicleCamera>();
        var truck = cam != null ? cam.playerCar : null;
        var point = CheckPointController.instance != null ? CheckPointController.instance.resetPoint : null;
        // Without a camera, its truck or a reset point, nothing is moved.
        if (point == null || cam == null || truck == null) return;

        var body = truck.GetComponent<Rigidbody>();
        if (body != null)
        {
            // A truck frozen by the end of the level must drive again after a revive.
            body.isKinematic = false;
            // Clearing both velocities keeps the truck from carrying its old motion into the drop
            // from ResetHeight.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        truck.rotation = point.transform.rotation;
        truck.position = point.transform.position + new Vector3(0, ResetHeight, 0);

        foreach (var child in truck.children)
        {
            var trailer = child.gameObject.GetComponent<Rigidbody>();
            // Bodies held with their parent and inactive children are left alone.
            if (trailer == null || trailer.holdWithParent || !child.gameObject.activeInHierarchy) continue;
            // Straightens the trailer behind the truck, undoing any swing; its local position is
            // not set here.
            child.localRotation = Quaternion.Identity;
            trailer.velocity = Vector3.Zero;
            trailer.angularVelocity = Vector3.Zero;
        }
    }

    public void HornSound() { if (horn != null) horn.Play(); }
    public void PauseGame() { if (PauseMenu != null) PauseMenu.SetActive(true); }
}
