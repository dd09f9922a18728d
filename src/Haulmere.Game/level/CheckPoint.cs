/*
 * Runs the gates of a level as a chain linked through nextPoint. Start switches the following gate
 * off, and OnTriggerEnter switches it on when the player passes, then hides this gate. Progress
 * goes to the shared CheckPointController, if there is one. On the finish gate nextPoint is
 * instead an object shown for FinishDisplayTime while the chase camera is off, until
 * SetParticlesOff undoes both.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// One gate of a level's checkpoint chain. Only the next gate is live, so they are taken in order; passing one records
/// its marker as the revive point and points the guidance at the next. The last gate of the chain is the finish point.
/// </summary>
public class CheckPoint : Behaviour
{
    public GameObject nextPoint;
    public GameObject InnerNextPoint;
    public bool isFinishPoint;
    public bool isStartPoint;
    public bool isAIFinishPoint;
    public bool isPickPoint;
    public GameObject target;
    public bool isResetPoint;
    public GameObject AIVehicle;

    public const float PickPointHideDelay = 1.5f;
    public const float FinishDisplayTime = 5f;

    public override void Start()
    {
        if (nextPoint != null && !isFinishPoint)
        {
            // The capsule is tried first and the box just as a fallback; a next object with
            // neither stays active.
            var capsule = nextPoint.GetComponent<CapsuleCollider>();
            if (capsule != null) { capsule.enabled = false; nextPoint.SetActive(false); }
            else
            {
                var box = nextPoint.GetComponent<BoxCollider>();
                if (box != null) { box.enabled = false; nextPoint.SetActive(false); }
            }
        }
        // The first gate has no predecessor to announce it, so it sets the guidance target itself.
        if (isStartPoint && CheckPointController.instance != null)
            CheckPointController.instance.targetCheckPoint = target;
    }

    public override void OnTriggerEnter(Collider other)
    {
        // Other colliders, such as those of AI trucks without the player tag, leave the gate
        // untouched.
        if (!other.gameObject.CompareTag(Tags.PlayerCollider) || isAIFinishPoint) return;
        var controller = CheckPointController.instance;
        if (isFinishPoint)
        {
            var cam = FindObjectOfType<VehicleCamera>();
            // Leaves any other view for the level's end before the camera is switched off below.
            if (cam != null && cam.cameraMode != CameraMode.TPS) cam.ChangeCameraFirst();
            if (nextPoint != null) nextPoint.SetActive(true);
            GameComplete();
            Invoke(nameof(SetParticlesOff), FinishDisplayTime);
            if (cam != null && cam.actualCamera != null) cam.actualCamera.enabled = false;
        }
        else
        {
            if (nextPoint != null)
            {
                var capsule = nextPoint.GetComponent<CapsuleCollider>();
                if (capsule != null) { capsule.enabled = true; nextPoint.SetActive(true); }
                else
                {
                    var box = nextPoint.GetComponent<BoxCollider>();
                    if (box != null) { box.enabled = true; nextPoint.SetActive(true); }
                }
                var next = nextPoint.GetComponent<CheckPoint>();
                // A next object without a CheckPoint clears the guidance target, so it does not
                // keep pointing at the gate just passed.
                if (controller != null) controller.targetCheckPoint = next != null ? next.target : null;
            }
            if (controller != null && controller.pickAudioSource != null) controller.pickAudioSource.Play();
        }
        if (controller != null)
        {
            // Finish gates get here too, so they also count as passed.
            controller.resetPoint = target;
            controller.PassedCount++;
        }
        // A pick-up gate stays visible for 1.5 seconds more; the others vanish at once.
        if (isPickPoint) Invoke(nameof(HidePoint), PickPointHideDelay);
        else gameObject.SetActive(false);
    }

    public void GameComplete()
    {
        if (HudMenuManager.instance != null) HudMenuManager.instance.GameComplete();
    }

    public void HidePoint() => gameObject.SetActive(false);

    public void SetParticlesOff()
    {
        var cam = FindObjectOfType<VehicleCamera>();
        // Just the inner camera was disabled, so the VehicleCamera can still be looked up here.
        if (cam != null && cam.actualCamera != null) cam.actualCamera.enabled = true;
        if (nextPoint != null) nextPoint.SetActive(false);
    }
}
