/*
 * Runs the truck physics step by step under simulated key presses and compares distances, speeds
 * and angles with ranges, since a simulation gives no round figures. A test builds a
 * ProvingGround, brings the truck to a known state, changes the input and then measures, so the
 * order of key calls is part of the test. Waiting goes through Until, which takes a condition, a
 * time limit in seconds and, where values are sampled on the way, a callback run while it waits;
 * its result tells whether the condition was met. The ground is disposed when its test or helper
 * ends, so no truck state carries over between runs.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using Xunit.Abstractions;

namespace Haulmere.Game.Tests.platform;

/// <summary>How the trucks drive: the ground's grip, pulling away and shifting, the lift of the inner wheels, landings,
/// fences and the steering rate, each on a proving ground of its own through the truck's keys.</summary>
public class TruckFeelTests
{
    readonly ITestOutputHelper output;
    public TruckFeelTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Gives the straight-line metres between the point where W is let go at 40 km/h and the point
    /// where speed falls below 0.5 km/h under the given pedal. A truck that can't reach 40 or can't
    /// stop within 40 s fails here, so callers get only finished stops.
    /// </summary>
    static float StopFrom40(GroundSurface surface, KeyCode pedal = KeyCode.S)
    {
        using var p = ProvingGround.Flat(0, surface);
        p.Key(KeyCode.W, true);
        Assert.True(p.Until(() => p.Kmh >= 40f, 40f), $"{p.Kmh} km/h on {surface}");
        p.Release();
        var from = p.Pos;
        p.Key(pedal, true);
        Assert.True(p.Until(() => p.Kmh < 0.5f, 40f), $"still {p.Kmh} km/h on {surface}");
        return Vector3.Distance(from, p.Pos);
    }

    [Fact]
    public void The_ground_sets_the_stop_road_shortest_then_snow_then_ice_and_the_handbrake_is_weaker_than_the_footbrake()
    {
        float road = StopFrom40(GroundSurface.Road), snow = StopFrom40(GroundSurface.Snow), ice = StopFrom40(GroundSurface.Ice);
        float hand = StopFrom40(GroundSurface.Road, KeyCode.Space);
        output.WriteLine($"40-0 km/h: road {road:0.0} m, snow {snow:0.0} m, ice {ice:0.0} m, handbrake on road {hand:0.0} m");
        // The road stop has an absolute range and the others are ratios to it. A road stop of 12 m
        // asks for more than 15.6 m on snow, 24 m on ice and 14.4 m with the handbrake.
        Assert.InRange(road, 8f, 20f);
        Assert.True(snow > road * 1.3f, $"snow {snow} m against road {road} m");
        Assert.True(ice > road * 2f, $"ice {ice} m against road {road} m");
        Assert.True(hand > road * 1.2f, $"handbrake {hand} m against the footbrake's {road} m");
    }

    [Fact]
    public void The_handbrake_holds_only_the_rearmost_axle_and_locks_it()
    {
        using var p = ProvingGround.Flat(4);
        var c = p.Car;
        p.Key(KeyCode.W, true);
        Assert.True(p.Until(() => p.Kmh >= 30f, 30f));
        p.Release();
        p.Key(KeyCode.Space, true);
        // Half a second is enough for the held axle to lock while the truck, starting from 30 km/h
        // (8.3 m/s), still moves fast enough to tell sliding wheels from rolling ones.
        p.Host.RunFor(0.5f);
        foreach (var w in c.AllWheelColliders)
        {
            // Matched by reference to the two rear colliders, so the middle axle of this
            // six-wheeler counts among the wheels that must stay free.
            bool rearmost = w == c.RearLeftWheelCollider || w == c.RearRightWheelCollider;
            Assert.Equal(rearmost, w.handbrakeTorque > 0f);
            // The held wheels stop turning and slide; the others roll on.
            if (rearmost) Assert.True(MathF.Abs(w.angularVelocity) < 0.5f && w.isSliding, $"{w.name} turns at {w.angularVelocity} rad/s");
            else Assert.True(w.angularVelocity * w.radius > 3f, $"{w.name} rolls at {w.angularVelocity * w.radius} m/s");
        }
    }

    [Fact]
    public void Pulling_away_the_clutch_slips_in_the_torque_band_then_the_box_climbs_the_gears_with_the_drive_off_during_each_shift()
    {
        using var p = ProvingGround.Flat(0);
        var c = p.Car;
        p.Key(KeyCode.W, true);
        p.Host.RunFor(0.3f);
        // A clutch of 1 is fully closed, as the check after the run shows; a value between the
        // ends means it is passing part of the drive.
        Assert.InRange(c.clutch, 0.05f, 0.99f);                 // slipping
        Assert.True(c.engineRPM > c.minEngineRPM + 300f, $"{c.engineRPM} rpm at launch");
        Assert.True(c.speed < 15f);
        // Starts with the launch gear and grows only on a change, so three shifts make four
        // entries. Gears count from zero, which is why the printed line adds one.
        var gears = new List<int> { c.currentGear };
        float shiftSeconds = 0;
        bool driveDuringShift = false;
        p.Until(() => c.speed >= 70f, 30f, () =>
        {
            if (c.currentGear != gears[^1]) gears.Add(c.currentGear);
            // Shifting time is summed one step at a time, and the flag stays set once a single
            // step has seen throttle during a shift.
            if (c.changingGear) { shiftSeconds += ProvingGround.Dt; driveDuringShift |= c.throttle > 0f; }
        });
        output.WriteLine($"gears {string.Join(" ", gears.Select(g => g + 1))}, {shiftSeconds:0.00} s shifting");
        Assert.Equal(1f, c.clutch);
        Assert.True(gears.Count >= 4, "it should have shifted up through at least three gears");
        Assert.Equal(gears.OrderBy(g => g), gears);             // up, one at a time, never back while pulling on the flat
        Assert.False(driveDuringShift);
        // Four entries mean three shifts, so the total must be at least 2.7 times the delay; the
        // 0.9 leaves room for time counted in whole steps.
        Assert.True(shiftSeconds >= (gears.Count - 1) * c.gearShiftingDelay * 0.9f);
    }

    [Fact]
    public void A_wheel_over_a_pit_does_not_run_the_engine_or_shift_the_box()
    {
        // A trench under the six-wheeler's front-left wheel: that wheel hangs free while the five others pull.
        using var p = new ProvingGround(4, (x, z) => x < -0.6f && x > -1.6f && z > -148f && z < -120f ? -1.2f : 0f, 400f, 0.5f, new Vector3(0, 0.05f, -150f));
        var c = p.Car;
        p.Host.RunFor(0.5f);
        p.Key(KeyCode.W, true);
        int hanging = 0;
        for (int i = 0; i < 75; i++)
        {
            p.Host.Step();
            // Steps with the wheel on the ground prove nothing here and are skipped. The count
            // after the loop makes sure that more than 20 steps were really checked.
            if (c.FrontLeftWheelCollider.isGrounded) continue;
            hanging++;
            // The free wheel spins up with the drive it is given, but the engine follows the wheels on the ground.
            Assert.True(c.engineRPM <= c.maxEngineRPM * 1.02f, $"{c.engineRPM} rpm");
            // Gear 0 is the lowest. A box that followed the spinning free wheel would shift up
            // while the truck is still crawling.
            if (c.speed < 10f) Assert.Equal(0, c.currentGear);
        }
        Assert.True(hanging > 20, $"the wheel hung over the pit for {hanging} steps");
        Assert.True(c.speed > 2f, "the wheels on the ground pull it out");
    }

    [Fact]
    public void A_heavy_truck_in_a_full_lock_turn_at_rising_speed_lifts_its_inner_wheels_at_about_half_a_g()
    {
        using var p = new ProvingGround(4, (x, z) => 0f, 400f, 8f, new Vector3(0, 0.05f, 0));
        // D steers to the right and positive local X is the right side, so these are the wheels on
        // the inside of the turn.
        var inner = p.Rig.Wheels.Where(w => p.Rig.Main.transform.InverseTransformPoint(w.transform.position).X > 0).ToArray();
        p.Key(KeyCode.D, true);
        float target = 8f, lift = float.NaN;
        var recent = new Queue<float>();
        p.Until(() => !float.IsNaN(lift), 120f, () =>
        {
            target += ProvingGround.Dt; // a km/h more every second
            p.Cruise(target);
            // Keeps the last 25 readings, so the reported figure is a short average and not one
            // noisy step.
            recent.Enqueue(p.LateralG); if (recent.Count > 25) recent.Dequeue();
            // A wheel counts as lifted when it is off the ground or carries under 3 % of an even
            // share of the weight. For 9000 kg on six wheels the share is 14715 N and the limit
            // about 441 N. If this is never met, lift stays NaN, which sorts below every number
            // and fails the range.
            if (inner.All(w => !w.isGrounded || w.load < 0.03f * p.Body.mass * 9.81f / p.Rig.Wheels.Length)) lift = recent.Average();
        });
        output.WriteLine($"inner wheels lift at {lift:0.00} g, {p.Kmh:0} km/h");
        Assert.InRange(lift, 0.45f, 0.7f);
    }

    /// <summary>
    /// Height stays within 0.4 m of zero, the sum of the two amplitudes. At x = 0 the first term
    /// vanishes, so at z = 20 the ground is 0.15 * sin(18), about -0.11 m, and a 2 m drop starts at
    /// about 1.89 m.
    /// </summary>
    static float Hummocks(float x, float z) => 0.25f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.3f) + 0.15f * MathF.Sin(z * 0.9f);

    [Theory]
    [InlineData(0, 2f)]
    [InlineData(4, 2f)]
    [InlineData(4, 1f)]
    public void Dropped_onto_rough_ground_no_tyre_sinks_more_than_10_cm_and_the_body_stays_out(int truck, float drop)
    {
        using var p = new ProvingGround(truck, Hummocks, 120f, 0.5f, new Vector3(0, Hummocks(0, 20f) + drop, 20f));
        float tyre = float.MinValue, body = float.MinValue;
        for (int i = 0; i < 3f / ProvingGround.Dt; i++)
        {
            p.Host.Step();
            // Keeps the deepest value over the whole three seconds, so a brief plunge at the
            // landing counts even if the truck settles well afterwards.
            tyre = MathF.Max(tyre, p.TyreDepth());
            var t = p.Rig.BodyCollider.transform; var hs = p.Rig.BodyCollider.size / 2;
            foreach (var sx in new[] { -1f, 1f }) foreach (var sz in new[] { -1f, 1f })
                {
                    // Takes the four lower corners of the body box to world space, so tilt is
                    // included. Ground height minus corner height is positive when the corner is
                    // under: ground at 0.10 and corner at 0.06 give 0.04 m, within the limit.
                    var corner = t.TransformPoint(new Vector3(sx * hs.X, -hs.Y, sz * hs.Z));
                    body = MathF.Max(body, p.GroundAt(corner.X, corner.Z) - corner.Y);
                }
        }
        output.WriteLine($"{p.Rig.Template.Name} from {drop} m: tyre {tyre:0.000} m deep, body corner {body:0.000} m");
        Assert.True(tyre < 0.1f, $"a tyre went {tyre} m into the ground");
        Assert.True(body < 0.05f, $"the body went {body} m into the ground");
        // The up vector's Y is the cosine of the tilt, so 0.9 allows about 26 degrees.
        Assert.True(p.Rig.Main.transform.up.Y > 0.9f);
    }

    [Fact]
    public void A_truck_that_meets_a_fence_at_a_glancing_angle_scrapes_along_it_keeping_most_of_its_speed()
    {
        using var p = ProvingGround.Flat(3, extra: q =>
        {
            var go = new GameObject("Fence");
            // Centred at 12.1 with a width of 0.2, the fence has its near face at x = 12.0, which
            // the distances below rely on.
            go.transform.position = new Vector3(12.1f, 0.6f, 0f);
            var fence = go.AddComponent<BoxCollider>();
            fence.size = new Vector3(0.2f, 1.2f, 300f);
            fence.material = EnvironmentBuilder.SceneryMaterial;
        });
        p.Until(() => p.Kmh >= 40f, 40f, () => p.Cruise(41f));
        // Turned 20 degrees towards the fence at the same speed, 8 m from it.
        var rot = VectorMath.Euler(0, 20f, 0);
        float v = p.Body.velocity.Length();
        p.Rig.Main.transform.SetPositionAndRotation(new Vector3(4f, p.Pos.Y, p.Pos.Z), rot);
        // The velocity has to be turned along with the body, or the truck would slide on in its
        // old direction. At 40 km/h the 20 degrees give about 3.8 m/s towards the fence and 10.4
        // m/s along it.
        p.Body.velocity = Vector3.Transform(Vector3.UnitZ, rot) * v;
        float halfWidth = p.Rig.Template.Width / 2;
        // The half width ignores the turn of the body, whose front corner reaches further out, so
        // the touch is taken 0.5 m before the fence's face.
        Assert.True(p.Until(() => p.Pos.X + halfWidth > 11.5f, 5f), "it should reach the fence");
        float atTouch = p.Body.velocity.Length(), z0 = p.Pos.Z;
        p.Host.RunFor(1f);
        float kept = p.Body.velocity.Length() / atTouch;
        output.WriteLine($"speed kept 1 s after the touch: {kept * 100:0} %, {p.Pos.Z - z0:0.0} m on along the fence");
        Assert.True(kept > 0.5f, $"kept {kept * 100:0} %");
        Assert.True(p.Pos.Z - z0 > 5f);
        // The truck's position must still be on the near side of the face at 12.0, so it has not
        // gone through.
        Assert.True(p.Pos.X < 12f);
    }

    [Theory]
    [InlineData(0, 0.5f, 0.8f)]
    [InlineData(4, 1.0f, 1.4f)]
    public void On_keys_the_wheel_takes_the_truck_s_time_to_full_lock_and_centres_itself_when_let_go(int truck, float min, float max)
    {
        using var p = ProvingGround.Flat(truck);
        var c = p.Car;
        p.Key(KeyCode.D, true);
        int steps = 0;
        // Full lock is taken as 99 % of the largest angle, and the counted steps times Dt give the
        // seconds. If the lock is not reached, the count runs to about 5 s and fails the range
        // below.
        p.Until(() => c.currentSteerAngle >= c.maxSteerAngle * 0.99f, 5f, () => steps++);
        Assert.InRange(steps * ProvingGround.Dt, min, max);
        p.Key(KeyCode.D, false);
        Assert.True(p.Until(() => MathF.Abs(c.currentSteerAngle) < 0.01f, max));
        // At speed the lock narrows: a flick at 60 km/h is a lane change.
        Assert.True(c.SteerLock(60f) < c.maxSteerAngle * 0.45f);
        Assert.Equal(c.maxSteerAngle, c.SteerLock(10f));
    }
}
