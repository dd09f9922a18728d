/*
 * Reacts to the truck's two tagged colliders at the finish, where the flag raised by
 * FinishPointMechanism's checker decides between arrival and loss. An arrival stamps enterTime,
 * which OnTriggerStay measures against; a loss ends in HudMenuManager.GameOver, at once or after a
 * delay. FinishPointMechanism also reaches this object through the static instance, clearing the
 * flag and counting a lap at its lap line.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The finish line. A crossing counts only after the truck has passed the checker; a valid arrival shows the parking
/// display and stops the clock, while the truck's trigger touching the line without one blows the truck up.
/// </summary>
public class FinishLineController : Behaviour
{
    [ThreadStatic] public static FinishLineController instance;

    public bool isValidFinishLineCrossing;
    public int currentRountLaps;
    public GameObject cylinder;
    public float enterTime;

    public const float ExplosionToGameOver = 5f;
    public const float ParkedToHideMarker = 2f;

    public override void Awake() => instance = this;

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag(Tags.PlayerCollider) && isValidFinishLineCrossing)
        {
            enterTime = Time.time;
            var hud = HudMenuManager.instance;
            if (hud != null && hud.parkingProgress != null) hud.parkingProgress.SetActive(true);
            // Also keeps HudKeys from opening the pause menu.
            MConstants.isGameOver = true;
        }
        if (go.CompareTag(Tags.PlayerTrigger) && !isValidFinishLineCrossing)
        {
            var explosion = FindObjectOfType<ExplosionController>();
            if (explosion != null)
            {
                explosion.Explode();
                // Both flags must be set before GameOver runs: it offers the revive only when
                // isPlayerWin is false, and Revive prepares a missed load only when
                // isPassengerMissed is true.
                MConstants.isPlayerWin = false;
                MConstants.isPassengerMissed = false;
                Invoke(nameof(gameOver), ExplosionToGameOver);
            }
            else
            {
                MConstants.isPassengerMissed = false;
                MConstants.isPlayerWin = false;
                if (HudMenuManager.instance != null) HudMenuManager.instance.GameOver();
            }
        }
    }

    public override void OnTriggerStay(Collider other)
    {
        // Entering at 10 s hides the marker on the first stay event after 12 s.
        if (other.gameObject.CompareTag(Tags.PlayerCollider) && Time.time - enterTime > ParkedToHideMarker
            && isValidFinishLineCrossing && cylinder != null)
            cylinder.SetActive(false);
    }

    public void gameOver()
    {
        if (HudMenuManager.instance != null) HudMenuManager.instance.GameOver();
    }

    public void IncreamentRoundLaps()
    {
        // Raised before the label is written, so the first counted crossing of three laps shows
        // "1/3 Lap".
        currentRountLaps++;
        var hud = HudMenuManager.instance;
        int laps = LevelsManager.instance != null ? LevelsManager.instance.currentLevelsNumbersOfLaps : 0;
        if (hud != null)
        {
            foreach (var label in hud.lapText)
                if (label != null) label.text = currentRountLaps + "/" + laps + " Lap";
            hud.LapComplete();
        }
    }
}
