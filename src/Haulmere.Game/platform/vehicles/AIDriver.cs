using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Drives a truck's <see cref="VehicleController"/> along a <see cref="WaypointPath"/>: steers at a look-ahead point and plans its
/// speed from the path's curvature ahead (a lateral-acceleration limit), braking early enough for the next bend.
/// </summary>
public sealed class AIDriver : Behaviour
{
    public WaypointPath waypointsContainer;
    public int currentWaypoint;
    /// <summary>Top speed, km/h.</summary>
    public float maximumSpeed = 80f;
    public float lateralGrip = 3.5f;        // m/s² the AI allows itself in bends
    public float brakeDeceleration = 4f;    // m/s² the AI plans with
    public float lookAhead = 8f;
    public float reachDistance = 7f;
    /// <summary>Brake to a stop (the lap counter sets it when the race is over).</summary>
    public bool stopNow;

    VehicleController car;

    public override void Start()
    {
        car = GetComponent<VehicleController>() ?? GetComponentInChildren<VehicleController>();
        if (car != null) { car.externalController = true; car.canControl = false; }
        if (waypointsContainer != null && waypointsContainer.Count > 0 && car != null) currentWaypoint = waypointsContainer.Nearest(car.transform.position);
    }

    public override void FixedUpdate()
    {
        if (car == null || waypointsContainer == null || waypointsContainer.Count < 2) return;
        car.externalController = true;
        var pos = car.transform.position;
        var path = waypointsContainer;
        if (Flat(path.Point(currentWaypoint) - pos).Length() < reachDistance) currentWaypoint = (currentWaypoint + 1) % path.Count;

        // Steer at a point a little past the current waypoint.
        var target = path.Point(currentWaypoint);
        var next = path.Point(currentWaypoint + 1);
        var aim = target + VectorMath.NormalizeSafe(Flat(next - target)) * MathF.Min(lookAhead, Flat(next - target).Length());
        var local = car.transform.InverseTransformPoint(aim);
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z)) * Mathf.Rad2Deg;
        car.steerInput = Math.Clamp(angle / MathF.Max(1f, car.SteerLock(car.speed)), -1f, 1f); // the lock narrows with speed

        // Speed plan: the slowest of the bends ahead, reachable with the planned deceleration.
        float v = car.speed / 3.6f;
        float allowed = maximumSpeed / 3.6f;
        float dist = Flat(target - pos).Length();
        for (int k = 0; k < 6; k++)
        {
            int i = currentWaypoint + k;
            float curv = path.Curvature(i);
            float vBend = curv > 1e-4f ? MathF.Sqrt(lateralGrip / curv) : float.MaxValue;
            float vHere = MathF.Sqrt(vBend * vBend + 2f * brakeDeceleration * dist);
            allowed = MathF.Min(allowed, vHere);
            dist += Vector3.Distance(path.Point(i), path.Point(i + 1));
        }
        if (stopNow) allowed = 0f;
        float err = allowed - v;
        car.gasInput = err > 0.5f ? Math.Clamp(err / 3f, 0.2f, 1f) : 0f;
        car.brakeInput = err < -1f || stopNow ? Math.Clamp(-err / 4f, 0.2f, 1f) : 0f;
        car.handbrakeInput = stopNow && MathF.Abs(v) < 0.5f ? 1f : 0f;
        car.boostInput = 0f;
        if (car.direction == -1 && !stopNow) { car.brakeInput = 0f; car.gasInput = 1f; }
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
