using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The pick-up point of passenger and tow levels: once the truck has stood inside until the HUD's ring is full, it is parked
/// on the marked spot and held for a one-second cut-scene, and the load changes hands. With <see cref="hidePassengar"/> set
/// the point is a drop-off: the towed load leaves the truck and appears at the point.
/// </summary>
public class PickPassengers : Behaviour
{
    public Image pickRadial;
    public Transform parkPosition;
    public bool hidePassengar;
    public bool check;
    public bool checkForPassengerSit;
    public Camera mainCam;
    public GameObject player;
    public Camera innerCam;
    public bool isReady;
    public GameObject GoodsToPick;
    public bool camChanged;

    public override void Start()
    {
        MConstants.isPassengerPicked = false;
        var hud = HudMenuManager.instance;
        pickRadial = hud != null ? MissionTruck.RingImage(hud.pickProgress) : null;
        mainCam = hud != null ? hud.mainCam : null;
        check = false;
        checkForPassengerSit = false;
        if (innerCam != null) innerCam.enabled = false;
        MissionTruck.SetActive(GoodsToPick, !hidePassengar);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (!PickZoneRing.IsTruck(other)) return;
        isReady = true;
        PickZoneRing.Enter(pickRadial);
    }

    public override void OnTriggerStay(Collider other)
    {
        if (!PickZoneRing.IsTruck(other)) return;
        isReady = true;
        PickZoneRing.Stay(pickRadial, 5f);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!PickZoneRing.IsTruck(other)) return;
        isReady = false;
        PickZoneRing.Exit(pickRadial);
    }

    public override void Update()
    {
        if (!isReady) return;
        if (player == null && VehicleSpawner.instance != null) player = VehicleSpawner.instance.newVehicle;
        if (mainCam == null && HudMenuManager.instance != null) mainCam = HudMenuManager.instance.mainCam;

        if (pickRadial != null && pickRadial.fillAmount > 0.99f && !check) StartHandOver();

        if (checkForPassengerSit)
        {
            Invoke(nameof(Method), 1f);
            checkForPassengerSit = false;
        }
    }

    void StartHandOver()
    {
        var hud = HudMenuManager.instance;
        if (hud != null) MissionTruck.SetActive(hud.cameraBtn, false);
        var own = GetComponent<Collider>();
        if (own != null) own.enabled = false;

        var ctl = MissionTruck.Controller(player);
        // The truck's body is the controller's object: under the spawned root it moves on its own, so that is what is parked.
        var truck = ctl != null ? ctl.transform : player != null ? player.transform : null;
        if (truck != null && parkPosition != null)
        {
            // The spot sets x, z and heading; the truck keeps its own height so a marker off the road cannot lift or sink it.
            var p = parkPosition.position;
            truck.position = new Vector3(p.X, truck.position.Y, p.Z);
            truck.rotation = parkPosition.rotation;
        }
        PickZoneRing.Show(false);

        if (ctl != null) ctl.canControl = false;
        var body = MissionTruck.Body(player);
        if (body != null) body.constraints = MissionTruck.CutSceneHold;

        if (hud != null) MissionTruck.SetActive(hud.blackImage, true);
        if (mainCam != null) mainCam.enabled = false;

        var vc = FindObjectOfType<VehicleCamera>();
        if (vc != null && vc.cameraMode == CameraMode.FPS)
        {
            vc.ChangeCameraFirst();
            camChanged = true;
        }
        if (innerCam != null) innerCam.enabled = true;
        check = true;
        checkForPassengerSit = true;
    }

    public void Method()
    {
        var hud = HudMenuManager.instance;
        if (hud != null && hud.blackImage != null)
        {
            hud.blackImage.SetActive(false);
            hud.blackImage.SetActive(true);
        }
        Invoke(nameof(BackOnTrack), 0f);
        MissionTruck.SetActive(GoodsToPick, hidePassengar);
    }

    public void BackOnTrack()
    {
        var tow = MissionTruck.InTree<PullVehicles>(player);
        if (tow != null)
        {
            if (hidePassengar) tow.HideTow(); else tow.ShowTow();
        }
        if (mainCam != null) mainCam.enabled = true;

        var vc = FindObjectOfType<VehicleCamera>();
        if (vc != null && camChanged)
        {
            camChanged = false;
            vc.ChangeCameraFirst();
        }
        var hud = HudMenuManager.instance;
        if (hud != null) MissionTruck.SetActive(hud.cameraBtn, true);
        if (innerCam != null) innerCam.enabled = false;

        var ctl = MissionTruck.Controller(player);
        if (ctl != null) ctl.canControl = true;
        var body = MissionTruck.Body(player);
        if (body != null)
        {
            body.isKinematic = false;
            body.constraints = RigidbodyConstraints.None;
        }

        MConstants.isPassengerPicked = true;
        if (MConstants.CurrentLevelNumber == 1 && hud != null) hud.GameComplete();
    }
}
