using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Plays the current level like a player would, through the truck's <see cref="VehicleController"/> inputs (it never
/// moves the truck itself): waits for the start, follows the level's road from gate to gate, plans its speed from the
/// bends ahead, stops and waits at the loading zone or pick-up point until the load is aboard, backs out when stuck,
/// and drives through the finish. Add it to a level scene once it is loaded.
/// </summary>
public class Autopilot : Behaviour
{
    /// <summary>Top speed it allows itself (m/s); survival levels drive gently.</summary>
    public float cruiseSpeed = 14f;
    public float survivalSpeed = 8f;
    /// <summary>Shares of the grip it uses: sideways in bends, and for braking; and the most it asks of a heavy truck sideways,
    /// as a share of the acceleration that would lift its inner wheels.</summary>
    public float lateralShare = 0.36f;
    public float brakingShare = 0.45f;
    public float rollShare = 0.55f;

    public enum Phase { WaitingForStart, Driving, StoppingAtPoint, Loading, Reversing, Finished }
    public Phase phase = Phase.WaitingForStart;

    /// <summary>Times it had to back out of a stuck spot.</summary>
    public int Recoveries { get; private set; }
    public float DistanceDriven { get; private set; }

    VehicleController car;
    LevelLayout layout;
    int pathIndex;
    float stuckTime, reverseTime;
    float creep = 0.6f, waited;
    float wheelBase = 3.2f;
    float tyreGrip = 1f, stability = 1f;
    IWheelSurfaceMap ground;
    Vector3 lastPos;
    bool havePos;

    /// <summary>Where the truck is along the level's road (metres from the route start, driving direction).</summary>
    public float Along => layout != null && pathIndex < layout.Path.Length ? layout.Path[pathIndex].Along : 0f;

    public override void FixedUpdate()
    {
        if (!Attach()) return;
        float dt = Time.fixedDeltaTime;
        var pos = car.transform.position;
        if (havePos) DistanceDriven += Vector3.Distance(pos, lastPos);
        lastPos = pos; havePos = true;
        Track(pos);

        if (MConstants.isGameOver) { phase = Phase.Finished; Hold(); return; }
        if (!Released()) { phase = Phase.WaitingForStart; Hold(); return; }
        if (!car.canControl)
        {
            // A cut-scene holds the truck; a player's controls are dead meanwhile.
            phase = Phase.Loading; Hold(); return;
        }

        float v = car.speed / 3.6f;
        float stopAt = StopDistance();
        if (phase == Phase.Reversing)
        {
            reverseTime -= dt;
            car.gasInput = 0f; car.brakeInput = 1f; car.handbrakeInput = 0f; car.boostInput = 0f;
            car.steerInput = -Steer(pos, v);
            if (reverseTime <= 0f) { phase = Phase.Driving; stuckTime = 0f; }
            return;
        }

        if (!float.IsNaN(stopAt) && stopAt < 0.4f && MathF.Abs(v) < 1.2f)
        {
            phase = Phase.Loading;
            Hold();
            // Nothing started: the volume must lie a little further on; roll up a little more.
            waited += dt;
            if (waited > 4f) { creep += 1.5f; waited = 0f; }
            return;
        }
        waited = 0f;
        phase = float.IsNaN(stopAt) ? Phase.Driving : Phase.StoppingAtPoint;

        float wanted = PlannedSpeed(v, stopAt);
        car.steerInput = Steer(pos, v);
        float err = wanted - v;
        if (car.direction == -1)
        {
            car.gasInput = 1f; car.brakeInput = 0f;
        }
        else
        {
            // Uphill it needs gas just to hold its speed, and a heavy truck pulling away on a slope needs a lot of it.
            float uphill = MathF.Max(0f, car.transform.forward.Y);
            float hold = Math.Clamp(uphill * 3f, 0f, 0.8f);
            car.gasInput = err > 0.3f ? Math.Clamp(err / 2.5f + hold, 0.25f, 1f) : err > -0.3f ? hold * 0.8f : 0f;
            if (wanted > 0.3f && v < 0.2f && err > 0.3f) car.gasInput = MathF.Max(car.gasInput, 0.4f + hold); // rolling back: pull
            // Downhill the brakes must also hold back the slope.
            float downhill = MathF.Max(0f, -car.transform.forward.Y);
            car.brakeInput = err < -0.5f ? Math.Clamp(-err / 1.5f + downhill * 4f, 0.2f, 1f) : err < 0.3f ? Math.Clamp(downhill * 2.5f, 0f, 0.8f) : 0f;
        }
        car.handbrakeInput = 0f;
        car.boostInput = 0f;

        // Stuck: wanting to go but not moving.
        if (wanted > 2f && MathF.Abs(v) < 0.4f) stuckTime += dt; else stuckTime = 0f;
        if (stuckTime > 3f)
        {
            phase = Phase.Reversing;
            reverseTime = 2f;
            Recoveries++;
            stuckTime = 0f;
        }
    }

    bool Attach()
    {
        if (car != null && layout != null) return true;
        var spawner = VehicleSpawner.instance;
        var lm = LevelsManager.instance;
        if (spawner == null || spawner.newVehicle == null || lm == null) return false;
        car = spawner.newVehicle.GetComponentInChildren<VehicleController>();
        var route = lm.CurrentLevel.GetComponent<LevelRoute>();
        layout = route != null ? route.Layout : null;
        if (car == null || layout == null) return false;
        car.externalController = true;
        var wheels = new[] { car.FrontLeftWheelCollider, car.RearLeftWheelCollider, car.FrontRightWheelCollider };
        if (wheels[0] != null && wheels[1] != null)
        {
            // From the front axle to the middle of the rear ones (a tandem turns about its middle).
            var rear = car.AllWheelColliders.Where(w => w != car.FrontLeftWheelCollider && w != car.FrontRightWheelCollider).ToArray();
            float rearZ = rear.Length > 0 ? rear.Average(w => w.transform.localPosition.Z) : wheels[1].transform.localPosition.Z;
            wheelBase = MathF.Max(1.5f, MathF.Abs(wheels[0].transform.localPosition.Z - rearZ));
        }
        if (wheels[0] != null)
        {
            tyreGrip = MathF.Min(wheels[0].forwardFriction.mu, wheels[0].sidewaysFriction.mu);
            // Half the track over the centre of mass height: how hard the truck can corner before its inner wheels lift.
            var rb = car.rigid ?? car.GetComponent<Rigidbody>();
            float halfTrack = wheels[2] != null ? MathF.Abs(wheels[2].transform.localPosition.X - wheels[0].transform.localPosition.X) / 2f : 1f;
            if (rb != null) stability = halfTrack / MathF.Max(0.3f, rb.centerOfMass.Y);
        }
        foreach (var t in FindObjectsOfType<TerrainCollider>()) if (t.wheelSurface != null) { ground = t.wheelSurface; break; }
        pathIndex = 0;
        return true;
    }

    bool Released()
    {
        if (!MConstants.isGameStarted) return false;
        var controls = MobileDriveButtons.Current;
        return controls == null || controls.enabled;
    }

    void Hold()
    {
        car.gasInput = 0f; car.brakeInput = 0f; car.steerInput = 0f; car.boostInput = 0f;
        car.handbrakeInput = 1f;
    }

    /// <summary>Moves the progress index to the path point nearest the truck, looking a little ahead.</summary>
    void Track(Vector3 pos)
    {
        var path = layout.Path;
        int best = pathIndex; float bd = float.MaxValue;
        int from = Math.Max(0, pathIndex - 3), to = Math.Min(path.Length - 1, pathIndex + 25);
        for (int i = from; i <= to; i++)
        {
            float d = Flat(path[i].Position - pos).LengthSquared();
            if (d < bd) { bd = d; best = i; }
        }
        pathIndex = best;
    }

    /// <summary>Metres along the road to the mission point while the load is still to be taken; NaN when there is no stop ahead.</summary>
    float StopDistance()
    {
        if (!layout.Zone.HasValue || MConstants.isPassengerPicked) return float.NaN;
        var pos = car.transform.position;
        var zone = layout.Zone.Value;
        // Far off, go by the road: a switchback road folds back past the spot many metres of road before reaching it.
        float byRoad = zone.Along - Along;
        if (byRoad > 25f) return byRoad + creep;
        // Distance of the truck to the spot along the road, from its own position rather than the coarse path index.
        float d = Vector3.Dot(Flat(zone.Position - pos), VectorMath.NormalizeSafe(Flat(zone.Forward))) + creep;
        return d > -8f ? MathF.Max(0f, d) : float.NaN;
    }

    float PlannedSpeed(float v, float stopAt)
    {
        float top = layout.Definition.IsSurvival ? survivalSpeed : cruiseSpeed;
        top = MathF.Min(top, car.maxspeed / 3.6f * 0.85f);
        float allowed = top;
        var path = layout.Path;
        float dist = 0f;
        // The brakes take a while to bite: the distance covered meanwhile is not braking distance.
        float lag = MathF.Abs(v) * car.brakeBuildUp * 0.6f + 4f;
        float here = GripAt(car.transform.position), grip = here;
        // Downhill part of the brakes' work goes into holding back the slope.
        float slope = MathF.Max(0f, -car.transform.forward.Y) * 9.81f;
        float brake = MathF.Max(0.5f, BrakingAt(here) - slope);
        for (int i = pathIndex + 1; i < path.Length - 1 && dist < 110f; i++)
        {
            dist += LevelLayout.PathStep;
            if ((i - pathIndex) % 4 == 1) grip = GripAt(path[i].Position); // the surface every few metres ahead
            float k = Curvature(i);
            if (k > 1e-4f)
            {
                float vBend = MathF.Min(MathF.Sqrt(LateralAt(grip) / k), SteerableSpeed(k));
                allowed = MathF.Min(allowed, MathF.Sqrt(vBend * vBend + 2f * MathF.Min(brake, MathF.Max(0.5f, BrakingAt(grip) - slope)) * MathF.Max(0f, dist - lag)));
            }
        }
        if (!float.IsNaN(stopAt)) allowed = MathF.Min(allowed, MathF.Max(0.8f, MathF.Sqrt(2f * brake * 0.6f * MathF.Max(0f, stopAt - 0.3f - lag * 0.5f))));
        return allowed;
    }

    /// <summary>The fastest speed (m/s) at which the truck's lock still turns a bend of this curvature, with some to spare for
    /// the tyres' slip (the lock narrows with speed).</summary>
    float SteerableSpeed(float k)
    {
        float needed = MathF.Atan(k * wheelBase / 0.8f) * Mathf.Rad2Deg;
        if (lockTable == null)
        {
            lockTable = new float[41];
            for (int i = 0; i < lockTable.Length; i++) lockTable[i] = car.SteerLock(i * 3.6f);
        }
        if (lockTable[0] < needed) return 1f;
        for (int i = 1; i < lockTable.Length; i++)
            if (lockTable[i] < needed) return i - 1 + (lockTable[i - 1] - needed) / MathF.Max(1e-3f, lockTable[i - 1] - lockTable[i]);
        return float.MaxValue;
    }
    float[] lockTable;

    /// <summary>Friction coefficient of the truck's tyres on the ground at a point.</summary>
    float GripAt(Vector3 p) => tyreGrip * (ground != null ? ground.SurfaceAt(p).grip : 1f);

    /// <summary>Sideways acceleration it allows on ground of that grip (m/s²), below where the truck would lift its wheels.</summary>
    float LateralAt(float grip) => MathF.Min(lateralShare * grip, rollShare * stability) * 9.81f;

    float BrakingAt(float grip) => MathF.Min(brakingShare * grip, 0.35f) * 9.81f;

    float Curvature(int i)
    {
        var path = layout.Path;
        var a = Flat(path[i].Position - path[i - 1].Position);
        var b = Flat(path[i + 1].Position - path[i].Position);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-3f || lb < 1e-3f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
        return MathF.Acos(cos) / ((la + lb) * 0.5f);
    }

    /// <summary>Pure pursuit: the wheel angle that arcs the truck through a point ahead on the road, as a share of the lock.</summary>
    float Steer(Vector3 pos, float v)
    {
        var path = layout.Path;
        float look = Math.Clamp(5f + 0.7f * MathF.Abs(v), 6f, 20f);
        int ahead = Math.Min(path.Length - 1, pathIndex + (int)MathF.Ceiling(look / LevelLayout.PathStep));
        var target = path[ahead].Position;
        var local = car.transform.InverseTransformPoint(target);
        float l2 = local.X * local.X + local.Z * local.Z;
        if (l2 < 1e-4f) return 0f;
        float curvature = 2f * local.X / l2;
        float wheel = MathF.Atan(curvature * wheelBase) * Mathf.Rad2Deg;
        float lockAngle = car.SteerLock(car.speed);
        return Math.Clamp(wheel / MathF.Max(1f, lockAngle), -1f, 1f);
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
