using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A volume of the finish: the checker validates the next finish-line crossing and removes the barrier; a lap volume counts
/// laps for the player (only after the checker) and for the AI trucks, and ends the race after the last lap.
/// </summary>
public class FinishPointMechanism : Behaviour
{
    public bool isfinishLineCorectChecker;
    public GameObject hurdle;

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        var lm = LevelsManager.instance;
        var line = FinishLineController.instance;
        if (go.CompareTag(Tags.PlayerCollider))
        {
            if (isfinishLineCorectChecker)
            {
                if (line != null) line.isValidFinishLineCrossing = true;
                if (hurdle != null) hurdle.SetActive(false);
            }
            else if (line != null && line.isValidFinishLineCrossing)
            {
                line.isValidFinishLineCrossing = false;
                line.IncreamentRoundLaps();
                lm.PlayerLaps++;
                if (lm.PlayerLaps > lm.currentLevelsNumbersOfLaps)
                {
                    lm.PlayerPosition = lm.totalVehicleReachedBeforePlayer + 1;
                    lm.endTime = Time.time;
                    // The player has finished the race; without this the result would be whatever the last level left.
                    MConstants.isPlayerWin = true;
                    MConstants.isPassengerMissed = false;
                    if (HudMenuManager.instance != null) HudMenuManager.instance.GameOver();
                }
            }
        }
        if (go.CompareTag(Tags.AICarCollider) && !isfinishLineCorectChecker)
        {
            var racer = go.GetComponentInParent<AIRacer>();
            if (racer == null) return;
            racer.currentLap++;
            if (racer.currentLap > lm.currentLevelsNumbersOfLaps)
            {
                lm.totalVehicleReachedBeforePlayer++;
                racer.inBrakeZone = true;
                racer.endTime = Time.time;
            }
        }
    }
}
