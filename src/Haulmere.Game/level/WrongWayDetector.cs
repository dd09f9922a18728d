using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Tells the HUD when the truck drives against the level's route: moving, its travel opposes the route's direction at
/// the nearest point of the route, for more than <see cref="Delay"/> seconds, shows the wrong-way sign
/// (<see cref="HudMenuManager.WrongWay"/>); driving with the route again hides it (<see cref="HudMenuManager.RightWay"/>).
/// A truck standing still, or crossing the road, changes nothing.
/// </summary>
public class WrongWayDetector : Behaviour
{
    /// <summary>Seconds of driving the wrong way before the sign shows.</summary>
    public const float Delay = 2f;
    /// <summary>Below this speed (m/s) the truck is not driving anywhere.</summary>
    public const float MinSpeed = 1.5f;
    /// <summary>Cosine between travel and route: below -this is against the route, above +this is with it.</summary>
    public const float Against = 0.5f;
    /// <summary>Path points either side of the last nearest one searched each frame; farther jumps (a reset) search all.</summary>
    const int Window = 40;
    const float LostDistance = 30f;

    float wrongFor;
    int nearest = -1;
    LevelLayout layout;

    /// <summary>Whether the sign is up.</summary>
    public bool Showing { get; private set; }

    public override void Update()
    {
        var mode = MConstants.CurrentGameMode;
        if (mode == MConstants.GAME_MODES.FREE || !MConstants.isGameStarted || MConstants.isGameOver)
        {
            wrongFor = 0f;
            if (Showing && MConstants.isGameOver) Set(false);
            return;
        }
        var body = Truck();
        var path = Layout()?.Path;
        if (body == null || path == null || path.Length < 2) return;

        var pos = body.transform.position;
        var v = body.velocity;
        var flat = new Vector2(v.X, v.Z);
        float speed = flat.Length();
        if (speed < MinSpeed) return;

        var road = path[Nearest(path, pos)].Forward;
        var dir = new Vector2(road.X, road.Z);
        if (dir.LengthSquared() < 1e-6f) return;
        float cos = Vector2.Dot(flat / speed, Vector2.Normalize(dir));

        if (cos < -Against)
        {
            wrongFor += Time.deltaTime;
            if (!Showing && wrongFor > Delay) Set(true);
        }
        else
        {
            wrongFor = 0f;
            if (Showing && cos > Against) Set(false);
        }
    }

    void Set(bool wrong)
    {
        Showing = wrong;
        var hud = HudMenuManager.instance;
        if (hud == null) return;
        if (wrong) hud.WrongWay();
        else hud.RightWay();
    }

    int Nearest(RoadPose[] path, Vector3 pos)
    {
        static float D2(RoadPose p, Vector3 q) => (p.Position.X - q.X) * (p.Position.X - q.X) + (p.Position.Z - q.Z) * (p.Position.Z - q.Z);
        int from = 0, to = path.Length - 1;
        if (nearest >= 0)
        {
            from = Math.Max(0, nearest - Window);
            to = Math.Min(path.Length - 1, nearest + Window);
        }
        int best = from;
        float bestD = float.MaxValue;
        for (int i = from; i <= to; i++)
        {
            float d = D2(path[i], pos);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (nearest >= 0 && bestD > LostDistance * LostDistance)
        {
            // Put elsewhere (a revive, the reset to the road): look along the whole route.
            nearest = -1;
            return Nearest(path, pos);
        }
        return nearest = best;
    }

    LevelLayout Layout()
    {
        if (layout != null) return layout;
        var lm = LevelsManager.instance;
        if (lm == null) return null;
        int i = MConstants.CurrentLevelNumber - 1;
        if (i < 0 || i >= lm.Levels.Length) return null;
        var route = lm.Levels[i].GetComponent<LevelRoute>();
        return layout = route?.Layout;
    }

    GameObject truckRoot;
    Rigidbody truckBody;

    Rigidbody Truck()
    {
        var spawner = VehicleSpawner.instance;
        var truck = spawner != null ? spawner.newVehicle : null;
        if (truck != truckRoot)
        {
            truckRoot = truck;
            var controller = truck != null ? truck.GetComponentInChildren<VehicleController>() : null;
            truckBody = controller != null ? controller.GetComponent<Rigidbody>() : null;
        }
        return truckBody;
    }
}
