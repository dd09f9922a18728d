using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The camera of a finish display: it stands beside the finish gate and turns to keep the player's truck in view while
/// the truck rolls over the line and stops, with the fireworks over the gate behind it. The chase camera is off for
/// those seconds, so without this view the level would show an empty sky.
/// </summary>
public class FinishCamera : Behaviour
{
    public const float LookHeight = 1.6f;

    public override void OnEnable() => Aim();
    public override void LateUpdate() => Aim();

    void Aim()
    {
        var truck = Truck();
        if (truck == null) return;
        var look = truck.position + new Vector3(0, LookHeight, 0) - transform.position;
        if (look.LengthSquared() < 1e-4f) return;
        transform.rotation = VectorMath.LookRotation(look, Vector3.UnitY);
    }

    /// <summary>The truck's moving body (its root stays where the truck was made).</summary>
    static Transform Truck()
    {
        var spawner = VehicleSpawner.instance;
        var root = spawner != null ? spawner.newVehicle : null;
        if (root == null) return null;
        var body = root.GetComponentInChildren<VehicleController>();
        return body != null ? body.transform : root.transform;
    }
}
