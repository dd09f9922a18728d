using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>How the loading zones and pick-up points find their way around the player's truck and the HUD.</summary>
public static class MissionTruck
{
    /// <summary>Constraint flags of a truck held for a cut-scene: freeze position x (2) and z (8) and rotation x (16).</summary>
    public const RigidbodyConstraints CutSceneHold = (RigidbodyConstraints)26;

    /// <summary>The fill image of the HUD's pick-up ring: the filled image on the ring object, or the first one under it.</summary>
    public static Image RingImage(GameObject ring)
    {
        if (ring == null) return null;
        var own = ring.GetComponent<Image>();
        if (own != null && own.type == ImageType.Filled) return own;
        foreach (var img in ring.GetComponentsInChildren<Image>(includeInactive: true))
            if (img.type == ImageType.Filled) return img;
        return own;
    }

    public static VehicleController Controller(GameObject truck) =>
        truck == null ? null : truck.GetComponent<VehicleController>() ?? truck.GetComponentInChildren<VehicleController>(includeInactive: true);

    /// <summary>The truck's own rigid body (the controller's), not a trailer's or a loose part's.</summary>
    public static Rigidbody Body(GameObject truck)
    {
        if (truck == null) return null;
        var ctl = Controller(truck);
        if (ctl != null) return ctl.rigid ?? ctl.GetComponent<Rigidbody>();
        return truck.GetComponent<Rigidbody>();
    }

    /// <summary>A component anywhere in the truck's object tree, from its root down.</summary>
    public static T InTree<T>(GameObject truck) where T : class =>
        truck == null ? null : truck.transform.root.gameObject.GetComponentInChildren<T>(includeInactive: true);

    public static void SetActive(GameObject go, bool on) { if (go != null) go.SetActive(on); }

    /// <summary>The level being played; none where there is no level manager (the garage, the test track).</summary>
    public static Level CurrentLevel()
    {
        var lm = LevelsManager.instance;
        if (lm == null) return null;
        int i = MConstants.CurrentLevelNumber - 1;
        return i >= 0 && i < lm.Levels.Length ? lm.Levels[i] : null;
    }
}
