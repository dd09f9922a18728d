/*
 * Runs one loading stop as a chain of steps. The trigger callbacks set isReady and drive the HUD
 * ring through PickZoneRing; Update watches the ring and calls StartLoading once it is full. That
 * holds the truck and swaps cameras, then Method follows a second later and schedules BackOnTrack,
 * which undoes the hold and sets MConstants.isPassengerPicked. The check flag keeps the chain from
 * starting twice.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A loading zone: while the truck stands inside, the HUD's ring fills; once it is full the truck is frozen, the cut-scene
/// camera films the loading behind the black cover for a second, and the goods move from the ground onto the truck.
/// </summary>
public class PickGoods : Behaviour
{
    public Image pickRadial;
    public PassengersSitting[] passenger = Array.Empty<PassengersSitting>();
    public bool hidePassengar;
    public bool check;
    public bool checkForPassengerSit;
    public Camera mainCam;
    public GameObject player;
    public GameObject innerCam;
    public bool isReady;
    public GameObject GoodsToPick;

    public override void Start()
    {
        // The flag is static and outlives this object, so a value left by an earlier pick-up has
        // to be cleared.
        MConstants.isPassengerPicked = false;
        player = GameObject.FindWithTag("PlayerMain");
        var hud = HudMenuManager.instance;
        // Update looks up a missing truck or camera again but not the ring, so the HUD must exist
        // by now for loading to start.
        pickRadial = hud != null ? MissionTruck.RingImage(hud.pickProgress) : null;
        mainCam = FindMainCamera();
        check = false;
        checkForPassengerSit = false;
        SetInnerCamera(false);
        if (hidePassengar)
            foreach (var p in passenger) if (p != null) p.gameObject.SetActive(false);
    }

    static Camera FindMainCamera()
    {
        var go = GameObject.FindWithTag("MainCamera");
        return go != null ? go.GetComponent<Camera>() ?? go.GetComponentInChildren<Camera>() : null;
    }

    void SetInnerCamera(bool on)
    {
        if (innerCam == null) return;
        var cam = innerCam.GetComponent<Camera>() ?? innerCam.GetComponentInChildren<Camera>(includeInactive: true);
        if (cam != null) cam.enabled = on;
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
        // Rate 4 adds 4 / 1.5, about 2.67 of the ring per second, so an empty ring passes 0.99
        // after roughly 0.37 seconds inside.
        PickZoneRing.Stay(pickRadial, 4f);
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
        if (player == null) player = GameObject.FindWithTag("PlayerMain");
        if (mainCam == null) mainCam = FindMainCamera();

        // The ring stays full after loading starts, so check is what stops a second start on the
        // next frame.
        if (pickRadial != null && pickRadial.fillAmount > 0.99f && !check) StartLoading();

        // Handled in the same Update that ran StartLoading, so the one-second call is already
        // booked if isReady is cleared afterwards. Clearing the flag books it only once.
        if (checkForPassengerSit)
        {
            Invoke(nameof(Method), 1f);
            checkForPassengerSit = false;
        }
    }

    void StartLoading()
    {
        var zoneCollider = GetComponent<Collider>();
        if (zoneCollider != null) zoneCollider.enabled = false;
        var marker = GetComponent<MeshRenderer>();
        if (marker != null) marker.enabled = false;
        PickZoneRing.Show(false);

        var ctl = MissionTruck.Controller(player);
        if (ctl != null) ctl.canControl = false;
        var body = MissionTruck.Body(player);
        if (body != null)
        {
            // Kinematic stops forces and gravity from moving the truck during the cut-scene;
            // BackOnTrack must undo this as well as the constraints.
            body.isKinematic = true;
            body.constraints = MissionTruck.CutSceneHold;
        }

        var hud = HudMenuManager.instance;
        if (hud != null) MissionTruck.SetActive(hud.blackImage, true);
        if (mainCam != null) mainCam.enabled = false;
        SetInnerCamera(true);

        check = true;
        checkForPassengerSit = true;
    }

    public void Method()
    {
        var hud = HudMenuManager.instance;
        if (hud != null && hud.blackImage != null)
        {
            // Off and on again restarts the cover's fade.
            hud.blackImage.SetActive(false);
            hud.blackImage.SetActive(true);
        }
        // The ground goods vanish here, while the cargo model on the truck is shown by
        // BackOnTrack.
        Invoke(nameof(BackOnTrack), 0f);
        MissionTruck.SetActive(GoodsToPick, false);
    }

    public void BackOnTrack()
    {
        var goods = MissionTruck.InTree<GoodsBehaviourController>(player);
        if (goods != null) goods.ShowGoods();
        if (mainCam != null) mainCam.enabled = true;
        SetInnerCamera(false);

        var ctl = MissionTruck.Controller(player);
        if (ctl != null) ctl.canControl = true;
        var body = MissionTruck.Body(player);
        if (body != null)
        {
            body.isKinematic = false;
            // Clears all constraints rather than restoring earlier ones.
            body.constraints = RigidbodyConstraints.None;
        }
        MConstants.isPassengerPicked = true;
    }
}
