using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A revive after the finish was reached without the load: the finish gate was used up by that arrival, and the
/// revive point had become the finish itself, so the watched video could never lead to a win. This puts the finish gate
/// back, sends the truck to the last gate before the mission point (or the start), and points the guidance at the
/// finish again; the load is still to be taken on, at its point.
/// </summary>
public static class MissedLoadRevive
{
    public static void Prepare(Level level)
    {
        MConstants.isPassengerMissed = false;
        var controller = CheckPointController.instance;
        if (level == null || controller == null) return;
        var gates = level.GetComponentsInChildren<CheckPoint>(includeInactive: true).Where(g => !g.isAIFinishPoint).ToArray();
        var finish = gates.FirstOrDefault(g => g.isFinishPoint);
        if (finish == null) return;

        finish.gameObject.SetActive(true);
        var box = finish.GetComponent<BoxCollider>();
        if (box != null) box.enabled = true;
        if (finish.nextPoint != null) finish.nextPoint.SetActive(false); // the finish display
        controller.targetCheckPoint = finish.target;

        // Back before the mission point: the last gate passed before it, else the level's start.
        var route = level.GetComponent<LevelRoute>();
        var layout = route != null ? route.Layout : null;
        GameObject back = level.LastKnownPosition;
        if (layout != null && layout.Zone.HasValue)
        {
            float at = layout.Zone.Value.Along;
            for (int i = 0; i < gates.Length && i < layout.Checkpoints.Length; i++)
                if (layout.Checkpoints[i].Along < at && gates[i].target != null) back = gates[i].target;
        }
        if (back != null) controller.resetPoint = back;
    }
}
