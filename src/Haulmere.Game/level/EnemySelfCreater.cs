using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Spawns one AI truck, picked at random from its templates, to follow a waypoint path.</summary>
public class EnemySelfCreater : Behaviour
{
    public GameObject[] eneyVehicle = Array.Empty<GameObject>();
    public WaypointPath waypointsContainer;

    public override void Start()
    {
        if (eneyVehicle.Length == 0) return;
        var template = eneyVehicle[Engine.Random.Range(0, eneyVehicle.Length)];
        var copy = Instantiate(template, transform.position + Vector3.UnitY, transform.rotation);
        var driver = copy.GetComponentInChildren<AIDriver>(true);
        if (driver != null) driver.waypointsContainer = waypointsContainer;
    }
}
