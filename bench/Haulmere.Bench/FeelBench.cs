using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// How each truck drives, measured headless on our own proving grounds through the truck's inputs (keys held, as a player
/// would): launch, top speed, stops on road, snow and ice, the steepest climb from rest, parking on a slope, the lateral
/// acceleration that lifts the inner wheels, steering, landings, a glancing fence, and the physics step's cost.
/// One line per figure, <c>feel.&lt;truck&gt;.&lt;figure&gt;: value unit</c>. Optional argument: a truck name to measure only it.
/// </summary>
public static class FeelBench
{
    public static void Run() => Run(null);

    public static void Run(string only)
    {
        var templates = TruckTemplates.All;
        for (int i = 0; i < templates.Count; i++)
        {
            string name = templates[i].Name.ToLowerInvariant();
            if (only != null && only != name && !(only == "goliath_trailer" && i == 4)) continue;
            if (only != "goliath_trailer") Truck(i, false, name);
            if (i == 4) Truck(i, true, "goliath_trailer");
        }
        if (only == null || only == "step") Step();
    }

    static void Truck(int index, bool trailer, string name)
    {
        void P(string figure, double v, string unit) => Measure.Print($"feel.{name}.{figure}", v, unit);
        P("zero_to_60_s", Proving.ZeroTo60(index, trailer), "s");
        P("top_speed_kmh", Proving.TopSpeed(index, trailer), "km/h");
        float road = Proving.Brake60(index, trailer, GroundKind.Road, handbrake: false);
        P("brake_60_road_m", road, "m");
        P("brake_60_snow_m", Proving.Brake60(index, trailer, GroundKind.Snow, false), "m");
        P("brake_60_ice_m", Proving.Brake60(index, trailer, GroundKind.Ice, false), "m");
        P("brake_60_handbrake_m", Proving.Brake60(index, trailer, GroundKind.Road, handbrake: true), "m");
        var (dirt, slideBack, spin) = Proving.MaxClimb(index, trailer, GroundKind.Dirt);
        P("max_climb_dirt_deg", dirt, "deg");
        P("climb_limit_slide_back_m", slideBack, "m");
        P("climb_limit_wheelspin_ms", spin, "m/s");
        P("max_climb_snow_deg", Proving.MaxClimb(index, trailer, GroundKind.Snow).deg, "deg");
        P("handbrake_creep_15deg_cm", Proving.Creep(index, trailer) * 100, "cm");
        if (trailer)
        {
            P("trailer_rollover_kmh", Proving.TrailerRollover(index), "km/h");
            return;
        }
        var (liftG, maxG) = Proving.Rollover(index);
        P("rollover_lateral_g", liftG, "g");
        P("rollover_max_lateral_g", maxG, "g");
        P("steer_full_lock_s", Proving.SteerFullLock(index), "s");
        P("tap_025s_at_60_lateral_g", Proving.KeyTap(index), "g");
        P("turn_circle_m", Proving.TurnCircle(index), "m");
        var (sink, chassis) = Proving.Landing(index);
        P("landing_sink_m", sink, "m");
        P("landing_chassis_m", chassis, "m");
        P("fence_glance_keep_pct", Proving.FenceGlance(index), "%");
    }

    static void Step()
    {
        Measure.Print("feel.step_ms", Proving.StepOneTruck(), "ms");
        var (level, bare) = PhysicsBench.LevelAndBare();
        Measure.Print("feel.step_level_ms", level, "ms");
        Measure.Print("feel.step_level_over_bare", level / bare, "x");
    }
}

public enum GroundKind { Road, Dirt, Grass, Snow, Ice, Water }

/// <summary>One proving ground with one truck, on a headless host stepping once per frame.</summary>
internal sealed class Proving : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host = new(Dt);
    public readonly TruckRig Rig;
    public readonly TerrainCollider Ground;
    readonly Func<float, float, float> height;

    public VehicleController Car => Rig.Controller;
    public Rigidbody Body => Rig.Body;
    public Vector3 Pos => Rig.Main.transform.position;
    public float Kmh => Car.speed;
    public float Time => (float)Host.Runtime.Time.time;

    Proving(int truck, bool trailer, Func<float, float, float> h, float sizeX, float sizeZ, float cell, Vector3 origin, GroundKind kind,
        Vector3 start, float pitchDeg = 0, float yawDeg = 0, Action<Proving> extra = null)
    {
        height = h;
        VehicleSettings.Reset();
        int nx = (int)(sizeX / cell) + 1, nz = (int)(sizeZ / cell) + 1;
        var heights = new float[nx * nz];
        for (int z = 0; z < nz; z++) for (int x = 0; x < nx; x++) heights[z * nx + x] = h(origin.X + x * cell, origin.Z + z * cell);
        var go = new GameObject("Ground");
        Ground = go.AddComponent<TerrainCollider>();
        Ground.terrainData = new HeightField(heights, nx, nz, cell, origin);
        GroundSurfaceFor(Ground, kind);
        DriveControlsUi.Build();
        var rot = VectorMath.Euler(-pitchDeg, yawDeg, 0);
        Rig = TruckFactory.Build(TruckTemplates.All[truck], start, rot);
        if (trailer) Rig.Trailers[0].SetActive(true);
        extra?.Invoke(this);
        Host.Step();
    }

    /// <summary>The ground's surface for the wheels.</summary>
    static void GroundSurfaceFor(TerrainCollider ground, GroundKind kind) => GroundSurfaces.Set(ground, (GroundSurface)kind);

    /// <summary>Height of the ground the wheels meet (the collider's triangles) under (x, z).</summary>
    public float GroundAt(float x, float z) => Ground.SampleHeight(new Vector3(x, 0, z));

    public void Dispose() => Host.Dispose();

    public void Key(KeyCode k, bool down) => Host.Runtime.Input.SetKey(k, down);
    public void Release() { foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space, KeyCode.LeftShift }) Key(k, false); }

    /// <summary>Holds the gas on and off around a speed, as a driver would with a pedal (keys are all or nothing).</summary>
    public void Cruise(float kmh)
    {
        Key(KeyCode.W, Kmh < kmh);
    }

    // ---- grounds ----

    /// <summary>A flat strip 64 m wide and 8 km long along +Z, the truck at its start facing +Z.</summary>
    public static Proving Flat(int truck, bool trailer, GroundKind kind = GroundKind.Road, Action<Proving> extra = null) =>
        new(truck, trailer, (x, z) => 0f, 64, 8000, 8, new Vector3(-32, 0, -40), kind, new Vector3(0, 0.05f, 0), extra: extra);

    /// <summary>A flat square 400 m across, the truck at its centre.</summary>
    public static Proving Square(int truck, bool trailer = false, Action<Proving> extra = null) =>
        new(truck, trailer, (x, z) => 0f, 400, 400, 8, new Vector3(-200, 0, -200), GroundKind.Road, new Vector3(0, 0.05f, 0), extra: extra);

    /// <summary>A plane rising along +Z at the angle, 60 m wide and 200 m along the slope, the truck on it at rest facing uphill.</summary>
    public static Proving Incline(int truck, bool trailer, float deg, GroundKind kind)
    {
        float tan = MathF.Tan(deg * MathF.PI / 180f);
        float len = trailer ? 26f : 16f; // the whole rig stands on the slope
        return new(truck, trailer, (x, z) => z * tan, 60, 200, 2, new Vector3(-30, 0, -40), kind, new Vector3(0, len * tan + 0.1f, len), deg);
    }

    // ---- figures ----

    public static float ZeroTo60(int truck, bool trailer)
    {
        using var p = Flat(truck, trailer);
        p.Host.RunFor(1.5f);
        float t0 = p.Time;
        p.Key(KeyCode.W, true);
        bool ok = p.Host.RunUntil(() => p.Kmh >= 60f, 90f);
        return ok ? p.Time - t0 : float.PositiveInfinity;
    }

    public static float TopSpeed(int truck, bool trailer)
    {
        using var p = Flat(truck, trailer);
        p.Host.RunFor(1f);
        p.Key(KeyCode.W, true);
        // Until it stops gaining: less than 0.5 km/h over 10 s, or the strip's end.
        float last = 0, lastT = p.Time;
        while (p.Pos.Z < 7800f && p.Time < 400f)
        {
            p.Host.RunFor(1f);
            if (p.Time - lastT >= 10f)
            {
                if (p.Kmh - last < 0.5f) break;
                last = p.Kmh; lastT = p.Time;
            }
        }
        return p.Kmh;
    }

    /// <summary>Metres from pressing the brake (or the handbrake) at 60 km/h to standstill; the last 150 m before the brake are road,
    /// the ground after it is of the given kind.</summary>
    public static float Brake60(int truck, bool trailer, GroundKind kind, bool handbrake)
    {
        const float brakeAt = 400f;
        using var p = Flat(truck, trailer, GroundKind.Road, kind == GroundKind.Road ? null : q => q.Patch(kind, brakeAt - 5f));
        p.Host.RunFor(1f);
        // Up to 60 km/h and hold it until the marker.
        p.Host.RunUntil(() => { p.Cruise(61f); return p.Pos.Z >= brakeAt && p.Kmh >= 59.5f; }, 120f);
        p.Release();
        var from = p.Pos;
        p.Key(handbrake ? KeyCode.Space : KeyCode.S, true);
        bool stopped = p.Host.RunUntil(() => p.Kmh < 0.5f, 60f);
        return stopped ? Vector3.Distance(from, p.Pos) : float.PositiveInfinity;
    }

    /// <summary>Marks the ground from z onwards as another surface (the braking stretch).</summary>
    void Patch(GroundKind kind, float z) => Ground.wheelSurface = new Split(z, GroundSurfaces.For(GroundSurface.Road), GroundSurfaces.For((GroundSurface)kind));

    sealed class Split : IWheelSurfaceMap
    {
        readonly float z; readonly WheelSurface before, after;
        public Split(float z, WheelSurface before, WheelSurface after) { this.z = z; this.before = before; this.after = after; }
        public WheelSurface SurfaceAt(Vector3 p) => p.Z < z ? before : after;
    }

    /// <summary>The steepest slope (whole degrees) the truck climbs from rest (15 m up within 25 s, or still gaining then); at the first angle it fails, how far
    /// it slid back and the fastest wheelspin (m/s of tyre over ground).</summary>
    public static (float deg, float slideBack, float spin) MaxClimb(int truck, bool trailer, GroundKind kind)
    {
        int lo = 3, hi = 55; // lo climbs, hi does not
        var cache = new Dictionary<int, (bool ok, float back, float spin)>();
        (bool ok, float back, float spin) Try(int deg)
        {
            if (cache.TryGetValue(deg, out var r)) return r;
            using var p = Incline(truck, trailer, deg, kind);
            p.Key(KeyCode.Space, true);
            p.Host.RunFor(1.5f);
            p.Key(KeyCode.Space, false);
            var start = p.Pos;
            var up = Vector3.Normalize(new Vector3(0, MathF.Sin(deg * MathF.PI / 180f), MathF.Cos(deg * MathF.PI / 180f)));
            p.Key(KeyCode.W, true);
            float minAlong = 0, spin = 0, along = 0;
            bool ok = false;
            for (int i = 0; i < 25 / Dt; i++)
            {
                p.Host.Step();
                along = Vector3.Dot(p.Pos - start, up);
                if (i * Dt < 8f) minAlong = MathF.Min(minAlong, along); // how far it slid back in the first 8 s
                spin = MathF.Max(spin, p.WheelSpin());
                if (along > 15f) { ok = true; break; }
            }
            // Still gaining at the end counts as a (slow) climb.
            if (!ok && along > 3f && Vector3.Dot(p.Body.velocity, up) > 0.3f) ok = true;
            return cache[deg] = (ok, -minAlong, spin);
        }
        if (!Try(lo).ok) return (0, Try(lo).back, Try(lo).spin);
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (Try(mid).ok) lo = mid; else hi = mid;
        }
        var fail = Try(hi);
        return (lo, fail.back, fail.spin);
    }

    /// <summary>Fastest slip of a driven tyre over the ground now (m/s): its rim speed less the ground speed under it.</summary>
    public float WheelSpin()
    {
        float worst = 0;
        foreach (var w in Rig.Wheels)
        {
            if (!w.GetGroundHit(out var hit)) continue;
            float ground = Vector3.Dot(Body.GetPointVelocity(hit.point), hit.forwardDir);
            float rim = w.rpm * MathF.PI * 2f / 60f * w.radius;
            worst = MathF.Max(worst, MathF.Abs(rim - ground));
        }
        return worst;
    }

    /// <summary>Metres the truck creeps in 10 s parked on its handbrake on a 15 degree dirt slope, facing uphill.</summary>
    public static float Creep(int truck, bool trailer)
    {
        using var p = Incline(truck, trailer, 15f, GroundKind.Dirt);
        p.Key(KeyCode.Space, true);
        p.Host.RunFor(2f);
        var from = p.Pos;
        p.Host.RunFor(10f);
        return Vector3.Distance(from, p.Pos);
    }

    /// <summary>Full right lock held while the speed rises slowly: the lateral acceleration (g) when the inner wheels lift off, and the
    /// most it reached. Infinity when they never lift.</summary>
    public static (float lift, float max) Rollover(int truck)
    {
        using var p = Square(truck);
        p.Host.RunFor(1f);
        p.Key(KeyCode.D, true);
        float target = 8f, maxG = 0;
        var inner = p.InnerWheels(right: true);
        var lat = new Queue<float>();
        while (p.Time < 150f)
        {
            target += 1f * Dt; // km/h per second
            p.Cruise(target);
            p.Host.Step();
            // Steady turn: lateral acceleration is speed times yaw rate.
            float g = MathF.Abs(p.Body.velocity.Length() * p.Body.angularVelocity.Y) / 9.81f;
            lat.Enqueue(g); if (lat.Count > 25) lat.Dequeue();
            float avg = lat.Average();
            maxG = MathF.Max(maxG, avg);
            if (inner.All(w => !w.isGrounded || w.GetGroundHit(out var h) && h.force < 0.03f * p.Body.mass * 9.81f / p.Rig.Wheels.Length))
                return (avg, maxG);
            if (p.Rig.Main.transform.up.Y < 0.5f) return (avg, maxG);
        }
        return (float.PositiveInfinity, maxG);
    }

    public WheelCollider[] InnerWheels(bool right) =>
        Rig.Wheels.Where(w => (Rig.Main.transform.InverseTransformPoint(w.transform.position).X > 0) == right).ToArray();

    /// <summary>Seconds from centre to full lock with the steering key held, at rest.</summary>
    public static float SteerFullLock(int truck)
    {
        using var p = Square(truck);
        p.Host.RunFor(1f);
        float lockAngle = p.Car.maxSteerAngle, t0 = p.Time;
        p.Key(KeyCode.D, true);
        p.Host.RunUntil(() => p.Car.currentSteerAngle >= lockAngle * 0.99f, 10f);
        return p.Time - t0;
    }

    /// <summary>Largest lateral acceleration (g) after a 0.25 s tap of the steering key at 60 km/h.</summary>
    public static float KeyTap(int truck)
    {
        using var p = Flat(truck, false);
        p.Host.RunFor(1f);
        p.Host.RunUntil(() => { p.Cruise(61f); return p.Kmh >= 60f && p.Pos.Z > 200f; }, 120f);
        p.Key(KeyCode.W, false);
        p.Key(KeyCode.D, true);
        p.Host.RunFor(0.25f);
        p.Key(KeyCode.D, false);
        float max = 0;
        for (int i = 0; i < 3 / Dt; i++)
        {
            p.Host.Step();
            max = MathF.Max(max, MathF.Abs(p.Body.velocity.Length() * p.Body.angularVelocity.Y) / 9.81f);
        }
        return max;
    }

    /// <summary>Diameter (m) of the circle the body's centre drives at walking pace on full lock.</summary>
    public static float TurnCircle(int truck)
    {
        using var p = Square(truck);
        p.Host.RunFor(1f);
        p.Key(KeyCode.D, true);
        p.Host.RunUntil(() => { p.Cruise(5f); return false; }, 8f);
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 30 / Dt; i++)
        {
            p.Cruise(5f);
            p.Host.Step();
            minX = MathF.Min(minX, p.Pos.X); maxX = MathF.Max(maxX, p.Pos.X); minZ = MathF.Min(minZ, p.Pos.Z); maxZ = MathF.Max(maxZ, p.Pos.Z);
        }
        return ((maxX - minX) + (maxZ - minZ)) / 2f;
    }

    /// <summary>Off a ledge onto hummocky ground: drops of 0.5 to 2 m at 0 and 40 km/h. The worst depth of a tyre's lowest point below
    /// the ground, and of the body's underside (positive = into the ground).</summary>
    public static (float wheel, float chassis) Landing(int truck)
    {
        float worstWheel = float.MinValue, worstBody = float.MinValue;
        bool rolled = false;
        foreach (float drop in new[] { 0.5f, 1f, 1.5f, 2f })
            foreach (float kmh in new[] { 0f, 40f })
            {
                // Rolling bumps below a plateau that ends at z = 0; at rest the truck is let go from the drop height instead.
                Func<float, float, float> h = kmh > 0
                    ? (x, z) => z < 0 ? drop : Hummocks(x, z)
                    : Hummocks;
                var start = kmh > 0 ? new Vector3(0, drop + 0.05f, -150f) : new Vector3(0, h(0, 20f) + drop, 20f);
                using var p = new Proving(truck, false, h, 64, 400, 0.5f, new Vector3(-32, 0, -200), GroundKind.Dirt, start);
                if (kmh > 0) p.Host.RunUntil(() => { p.Cruise(kmh + 1); return p.Pos.Z > -12f; }, 60f);
                for (int i = 0; i < 4 / Dt; i++)
                {
                    if (kmh > 0) p.Cruise(kmh + 1);
                    p.Host.Step();
                    if (p.Pos.Z < 2f && kmh > 0) continue; // still on the plateau
                    if (p.Rig.Main.transform.up.Y < 0.7f) { rolled = true; continue; } // on its side: no longer a landing
                    var (w, b) = p.Depths();
                    worstWheel = MathF.Max(worstWheel, w); worstBody = MathF.Max(worstBody, b);
                }
            }
        return (worstWheel, worstBody);
    }

    static float Hummocks(float x, float z) => 0.25f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.3f) + 0.15f * MathF.Sin(z * 0.9f);

    /// <summary>How far the lowest tyre point and the body's lowest corner are below the ground (positive = below).</summary>
    public (float wheel, float body) Depths()
    {
        float wheel = Rig.TyreDepth(GroundAt), body = float.MinValue;
        var t = Rig.BodyCollider.transform; var hs = Rig.BodyCollider.size / 2;
        foreach (var sx in new[] { -1f, 1f }) foreach (var sz in new[] { -1f, 0f, 1f })
            {
                var corner = t.TransformPoint(new Vector3(sx * hs.X, -hs.Y, sz * hs.Z));
                body = MathF.Max(body, GroundAt(corner.X, corner.Z) - corner.Y);
            }
        return (wheel, body);
    }

    /// <summary>Into a long fence at 20 degrees and 40 km/h, gas held as it was: the share of the speed left 1 s after the first touch.</summary>
    public static float FenceGlance(int truck)
    {
        const float angle = 20f;
        BoxCollider fence = null;
        using var p = Square(truck, false, q =>
        {
            // The fence runs along +Z at x = 12; the truck comes in from x = 0 heading 20 degrees to the right of +Z.
            var go = new GameObject("Fence");
            go.transform.position = new Vector3(12f + 0.1f, 0.6f, 60f);
            fence = go.AddComponent<BoxCollider>();
            fence.size = new Vector3(0.2f, 1.2f, 200f);
            fence.material = EnvironmentBuilder.SceneryMaterial;
        });
        // Line up: back to the start facing 20 degrees right, run up to speed before reaching the fence.
        p.Rig.Main.transform.SetPositionAndRotation(new Vector3(-20f, 0.05f, -100f), VectorMath.Euler(0, 0, 0));
        p.Host.RunFor(0.5f);
        p.Host.RunUntil(() => { p.Cruise(41f); return p.Kmh >= 40f && p.Pos.Z > -40f; }, 60f);
        // Turn towards the fence: teleporting keeps speed and heading consistent.
        var v = p.Body.velocity.Length();
        var rot = VectorMath.Euler(0, angle, 0);
        var dir = Vector3.Transform(Vector3.UnitZ, rot);
        p.Rig.Main.transform.SetPositionAndRotation(new Vector3(12f - 8f, p.Pos.Y, p.Pos.Z), rot);
        p.Body.velocity = dir * v;
        float? touchAt = null; float speedAtTouch = 0;
        while (p.Time < 200f)
        {
            p.Host.Step();
            // First touch: a body corner reaches the fence face.
            if (touchAt == null)
            {
                var t = p.Rig.BodyCollider.transform; var hs = p.Rig.BodyCollider.size / 2;
                foreach (var sx in new[] { -1f, 1f }) foreach (var sz in new[] { -1f, 1f })
                    if (t.TransformPoint(new Vector3(sx * hs.X, 0, sz * hs.Z)).X >= 12f - 0.02f && touchAt == null) { touchAt = p.Time; speedAtTouch = p.Body.velocity.Length(); }
            }
            else if (p.Time - touchAt >= 1f) return p.Body.velocity.Length() / MathF.Max(0.01f, speedAtTouch) * 100f;
        }
        return float.NaN;
    }

    /// <summary>The Goliath with its tanker, straight at rising speeds then full lock (gas held): the lowest speed (km/h, steps of 5)
    /// at which the trailer or the tractor rolls over; infinity when none up to 90 does.</summary>
    public static float TrailerRollover(int truck)
    {
        for (float kmh = 20f; kmh <= 90f; kmh += 5f)
        {
            using var p = Square(truck, true);
            p.Rig.Main.transform.SetPositionAndRotation(new Vector3(-150f, 0.05f, -150f), VectorMath.Euler(0, 45f, 0));
            p.Host.RunFor(0.5f);
            if (!p.Host.RunUntil(() => { p.Cruise(kmh + 1); return p.Kmh >= kmh; }, 90f)) return float.PositiveInfinity; // never got that fast
            p.Key(KeyCode.D, true);
            var trailer = p.Rig.Trailers[0].transform;
            for (int i = 0; i < 8 / Dt; i++)
            {
                p.Cruise(kmh + 1);
                p.Host.Step();
                if (trailer.up.Y < 0.5f || p.Rig.Main.transform.up.Y < 0.5f) return kmh;
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>Ms per physics step for one truck driving a circle on a hilly 512 m terrain.</summary>
    public static double StepOneTruck()
    {
        using var p = new Proving(4, false, (x, z) => 6f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f) + 2f * MathF.Sin(x * 0.07f + z * 0.05f),
            512, 512, 2, new Vector3(-256, 0, -256), GroundKind.Grass, new Vector3(0, 6f, 0));
        var pw = PhysicsWorld.Of(p.Host.Runtime);
        p.Key(KeyCode.D, true);
        var times = new List<double>();
        for (int i = 0; i < 2200; i++)
        {
            p.Cruise(30f);
            p.Host.Step();
            if (i >= 200) times.Add(pw.LastStepMs);
        }
        times.Sort();
        return times[times.Count / 2];
    }
}

/// <summary>A time series of one climb, for looking into the drivetrain (bench group feeltrace).</summary>
public static class FeelTrace
{
    public static void Run(string[] args)
    {
        int truck = int.Parse(args.Length > 1 ? args[1] : "4");
        float deg = float.Parse(args.Length > 2 ? args[2] : "21", System.Globalization.CultureInfo.InvariantCulture);
        var kind = args.Length > 3 ? Enum.Parse<GroundKind>(args[3], true) : GroundKind.Dirt;
        using var p = Proving.Incline(truck, false, deg, kind);
        p.Key(KeyCode.Space, true);
        p.Host.RunFor(1.5f);
        p.Key(KeyCode.Space, false);
        p.Key(KeyCode.W, true);
        bool brakeAt30 = args.Length > 4 && args[4] == "brake";
        for (int i = 0; i < 15 / Proving.Dt; i++)
        {
            if (brakeAt30 && p.Kmh > 30f) { p.Key(KeyCode.W, false); p.Key(KeyCode.S, true); }
            p.Host.Step();
            if (i % 10 != 0) continue;
            var c = p.Car;
            Console.WriteLine($"t {p.Time:0.0} v {c.speed:0.0} bp {c.brakePressure:0.0} gear {c.currentGear} rpm {c.engineRPM:0} clutch {c.clutch:0.00} thr {c.throttle:0.0} shift {c.changingGear} | " +
                string.Join(" ", p.Rig.Wheels.Select(w => $"[{(w.isGrounded ? "g" : "-")} L{w.load / 1000:0.0} T{w.motorTorque:0} B{w.brakeTorque:0} w{w.angularVelocity * w.radius:0.00} s{w.slipSpeed:0.00} n{w.normalisedSlip:0.0}]")));
        }
    }
}

/// <summary>Full lock from rest at a steady part throttle, printing speed, lateral acceleration and roll (bench group feelcircle).</summary>
public static class FeelCircle
{
    public static void Run(string[] args)
    {
        int truck = int.Parse(args.Length > 1 ? args[1] : "0");
        float gas = float.Parse(args.Length > 2 ? args[2] : "0.6", System.Globalization.CultureInfo.InvariantCulture);
        using var p = Proving.Square(truck);
        var c = p.Car;
        c.externalController = true;
        c.gasInput = gas; c.steerInput = args.Length > 3 ? float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture) : 1f;
        for (int i = 0; i < 10 / Proving.Dt; i++)
        {
            p.Host.Step();
            if (i % 12 != 0) continue;
            float g = MathF.Abs(p.Body.velocity.Length() * p.Body.angularVelocity.Y) / 9.81f;
            Console.WriteLine($"t {p.Time:0.00} v {c.speed:0.0} lat {g:0.00} up {p.Rig.Main.transform.up.Y:0.000} steer {c.currentSteerAngle:0.0} gear {c.currentGear} | " +
                string.Join(" ", p.Rig.Wheels.Select(w => $"[{(w.isGrounded ? "g" : "-")} L{w.load / 1000:0.0} n{w.normalisedSlip:0.0}]")));
        }
    }
}

/// <summary>An AI driver round a waypoint circle on the hilly ground of the physics bench (bench group feelai TRUCK RADIUS KMH).</summary>
public static class FeelAi
{
    public static void Run(string[] args)
    {
        int truck = int.Parse(args.Length > 1 ? args[1] : "1");
        float radius = float.Parse(args.Length > 2 ? args[2] : "100", System.Globalization.CultureInfo.InvariantCulture);
        float kmh = float.Parse(args.Length > 3 ? args[3] : "45", System.Globalization.CultureInfo.InvariantCulture);
        static float H(float x, float z) => 6f * MathF.Sin(x * 0.02f) * MathF.Cos(z * 0.017f) + 2f * MathF.Sin(x * 0.07f + z * 0.05f);
        using var host = new HeadlessHost(0.02f);
        int n = 257; var h = new float[n * n];
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) h[z * n + x] = H(-256 + x * 2, -256 + z * 2);
        var g = new GameObject("Ground").AddComponent<TerrainCollider>();
        g.terrainData = new HeightField(h, n, n, 2, new Vector3(-256, 0, -256));
        var go = new GameObject("Loop"); var path = go.AddComponent<WaypointPath>();
        for (int i = 0; i < 32; i++)
        {
            float a = i * MathF.Tau / 32; var wp = new GameObject($"wp{i}"); wp.transform.SetParent(go.transform, false);
            wp.transform.position = new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius); path.waypoints.Add(wp.transform);
        }
        var start = new Vector3(0, H(0, radius) + 0.6f, radius);
        var rig = TruckFactory.Build(TruckTemplates.All[truck], start, VectorMath.Euler(0, 90f, 0));
        var drv = rig.Main.AddComponent<AIDriver>(); drv.waypointsContainer = path; drv.maximumSpeed = kmh;
        for (int i = 0; i < 60 / 0.02f; i++)
        {
            host.Step();
            if (i % 50 != 0) continue;
            var p = rig.Main.transform.position; var c = rig.Controller;
            Console.WriteLine($"t {i * 0.02f:0} r {MathF.Sqrt(p.X * p.X + p.Z * p.Z):0.0} v {c.speed:0} steerIn {c.steerInput:0.00} steer {c.currentSteerAngle:0.0} up {rig.Main.transform.up.Y:0.00} gas {c.gasInput:0.0} brake {c.brakeInput:0.0}");
        }
    }
}
