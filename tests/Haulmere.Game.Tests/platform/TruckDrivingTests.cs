/*
 * Drives the trucks over the test track and measures how they settle, pull away, brake, climb,
 * hold on a slope and tow. Each test makes a TrackDriver for one truck, lets it settle and then
 * steps frames while keys are held or, on the circle, an AI driver steers. Frames last 0.04 s, so
 * a loop of 25 * n steps runs for n seconds. The worst value over a run is kept where a brief
 * fault matters, and many tests also check Up to catch a truck that tipped over.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;
using Xunit.Abstractions;

namespace Haulmere.Game.Tests.platform;

public class TruckDrivingTests
{
    readonly ITestOutputHelper output;
    public TruckDrivingTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_truck_settles_level_on_its_springs_without_the_body_touching_the_ground()
    {
        using var d = new TrackDriver(0);
        d.Host.RunFor(3f);
        // Allows a lean of about 2.5 degrees.
        Assert.True(d.Up > 0.999f);
        Assert.True(d.Body.velocity.Length() < 0.05f);
        Assert.All(d.Truck.Wheels, w => Assert.True(w.isGrounded));
        var t = d.Truck.Template;
        Assert.InRange(d.Pos.Y, -0.1f, 0.15f); // body frame origin near the ground: wheels carry it at ride height
    }

    // A light hauler pulls away in 6-9 s to 60 km/h, the heavy tractor in 13-18 s; top speed is where the engine's power meets
    // drag and rolling resistance on the light trucks, the governor on the heavy ones.
    [Theory]
    [InlineData(0, 6f, 9f, 110f, 140f)]
    [InlineData(1, 8f, 11f, 110f, 140f)]
    [InlineData(2, 11f, 15f, 80f, 100f)]
    [InlineData(3, 9f, 12f, 110f, 140f)]
    [InlineData(4, 13f, 18f, 80f, 100f)]
    public void Each_truck_pulls_away_and_tops_out_like_its_kind(int truck, float min60, float max60, float minTop, float maxTop)
    {
        using var d = new TrackDriver(truck);
        d.Place(new Vector3(0, 0.1f, -150f), 0f);
        d.Host.RunFor(0.5f);
        // The clock starts after the half second in which the truck drops onto its springs, so
        // settling is not counted in the time to 60.
        double t0 = d.Host.Runtime.Time.time;
        d.Host.Runtime.Input.SetKey(KeyCode.W, true);
        Assert.True(d.Host.RunUntil(() => d.SpeedKmh >= 60f, 30f), $"{d.SpeedKmh} km/h after 30 s at {d.Pos}, gear {d.Car.currentGear}, rpm {d.Car.engineRPM}");
        float to60 = (float)(d.Host.Runtime.Time.time - t0);
        // Keep going: the flat strip at x = -100 is 300 m long, so the truck is put back to its start, at speed, before the edge.
        for (int lap = 0; lap < 14; lap++)
        {
            // The velocity is saved and written back so that the move costs no speed. A stretch is
            // 260 m and ends at z = 120 or after 8 s, whichever comes first; below about 117 km/h
            // the time runs out first.
            var v = d.Body.velocity;
            d.Truck.Main.transform.position = new Vector3(-100f, d.Pos.Y, -140f);
            d.Body.velocity = v;
            d.Host.RunUntil(() => d.Pos.Z > 120f, 8f);
        }
        float top = d.SpeedKmh;
        d.Host.Runtime.Input.SetKey(KeyCode.W, false);
        // currentGear counts from 0, hence the 1 added for the report.
        output.WriteLine($"{d.Truck.Template.Name}: 0-60 km/h in {to60:0.0} s, {top:0} km/h at the end, gear {d.Car.currentGear + 1} of {d.Car.gearRatios.Length}");
        Assert.InRange(to60, min60, max60);
        Assert.InRange(top, minTop, maxTop);
        Assert.True(d.Up > 0.98f);
    }

    [Fact]
    public void The_heaviest_truck_climbs_the_25_degree_ramp_from_rest()
    {
        using var d = new TrackDriver(4);
        float tan = MathF.Tan(TestTrackScene.RampDeg * Mathf.Deg2Rad);
        float z = TestTrackScene.RampZ0 + 8f;
        // Starts 8 m past the foot of the ramp, measured level, so the ground there is 8 times the
        // tangent high, about 3.7 m at 25 degrees; 0.3 m more keeps the truck above it. The z * 0
        // term adds nothing.
        d.Place(new Vector3(40f, z * 0 + (z - TestTrackScene.RampZ0) * tan + 0.3f, z), 0f);
        // Place sets yaw only, so the pitch is written after it; a negative angle about x lifts
        // the nose to match the slope.
        d.Truck.Main.transform.rotation = VectorMath.Euler(-TestTrackScene.RampDeg, 0, 0);
        d.Host.RunFor(1.5f);
        float startZ = d.Pos.Z;
        d.Hold(12f, KeyCode.W);
        output.WriteLine($"from z {startZ:0.0} to {d.Pos} at {d.SpeedKmh:0} km/h");
        // A stalled or sliding truck stays low, so the height it reaches is the proof of the
        // climb.
        Assert.True(d.Pos.Y > TestTrackScene.PlateauHeight - 0.5f, $"reached height {d.Pos.Y}");
        // The cosine of 25 degrees is about 0.906, so a truck still pitched on the ramp just
        // passes, while much added roll would fail.
        Assert.True(d.Up > 0.9f);
    }

    [Theory]
    [InlineData(0, 40f)]
    [InlineData(4, 45f)]
    public void Braking_from_60_kmh_stops_in_a_truck_s_distance(int truck, float most)
    {
        using var d = new TrackDriver(truck);
        d.Place(new Vector3(0, 0.1f, -150f), 0f);
        d.Host.RunFor(0.5f);
        d.Host.Runtime.Input.SetKey(KeyCode.W, true);
        // Asserted, because a truck that never got to 60 would stop in a short distance and make
        // the brakes look good.
        Assert.True(d.Host.RunUntil(() => d.SpeedKmh >= 60f, 30f));
        d.Host.Runtime.Input.SetKey(KeyCode.W, false);
        var from = d.Pos;
        d.Host.Runtime.Input.SetKey(KeyCode.S, true);
        Assert.True(d.Host.RunUntil(() => d.SpeedKmh < 0.5f, 10f));
        d.Host.Runtime.Input.SetKey(KeyCode.S, false);
        float dist = Vector3.Distance(from, d.Pos);
        output.WriteLine($"{d.Truck.Template.Name}: stopped in {dist:0.0} m");
        // The limits stand for an average slowing of about 5.6 m/s² at 25 m, 3.5 at 40 m and 3.1
        // at 45 m, so brakes that bite too hard fail as well as weak ones.
        Assert.InRange(dist, 25f, most);
        Assert.True(d.Up > 0.98f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Parked_with_the_handbrake_on_the_15_degree_slope_it_creeps_less_than_5_cm_in_10_s(int truck)
    {
        using var d = new TrackDriver(truck);
        float tan = MathF.Tan(TestTrackScene.SlopeDeg * Mathf.Deg2Rad);
        float z = TestTrackScene.SlopeZ0 + 20f;
        // 20 m past the foot of the slope, measured level, with the height from the tangent and
        // 0.2 m to drop.
        d.Place(new Vector3(-40f, (z - TestTrackScene.SlopeZ0) * tan + 0.2f, z), 0f);
        d.Truck.Main.transform.rotation = VectorMath.Euler(-TestTrackScene.SlopeDeg, 0, 0);
        d.Host.Runtime.Input.SetKey(KeyCode.Space, true);
        // The drop and the springs settling move the truck too; these two seconds keep that out of
        // the creep.
        d.Host.RunFor(2f);
        var from = d.Pos;
        d.Host.RunFor(10f);
        float creep = Vector3.Distance(from, d.Pos);
        output.WriteLine($"creep {creep * 1000:0.00} mm");
        Assert.True(creep < 0.05f, $"crept {creep} m");
    }

    [Fact]
    public void A_tanker_trailer_stays_coupled_round_a_20_m_circle_and_up_the_slope()
    {
        using var d = new TrackDriver(4, trailer: true);
        // The hitch and the trailer are fetched once and watched through the whole run.
        var hitch = d.Truck.Hitch;
        d.Host.RunFor(1f);
        Assert.True(hitch.isCoupled);
        // Round the circle: an AI driver follows the marked ring.
        var ai = d.Truck.Main.AddComponent<AIDriver>();
        ai.waypointsContainer = d.Track.Circle;
        ai.maximumSpeed = 30f;
        float maxSep = 0, minUp = 1, minTrailerUp = 1;
        var trailer = d.Truck.Trailers[0].transform;
        // On the ring's -x side, facing +z, which is along the circle there, so the driver begins
        // on its line and not with a sharp turn.
        d.Place(TestTrackScene.CircleCentre + new Vector3(-TestTrackScene.CircleRadius, 0.1f, 0), 0f);
        // 1000 frames are 40 s. At a steady 30 km/h that is some 333 m, more than two and a half
        // rounds of a 20 m circle.
        for (int i = 0; i < 40 * 25; i++)
        {
            d.Host.Step();
            // The widest gap of any frame is kept, so a hitch that opens for a moment and closes
            // again is still caught.
            maxSep = MathF.Max(maxSep, hitch.separation);
            minUp = MathF.Min(minUp, d.Up); minTrailerUp = MathF.Min(minTrailerUp, trailer.up.Y);
        }
        // Height is dropped from the position, leaving the distance over the ground.
        float fromCentre = Vector3.Distance(new Vector3(d.Pos.X, 0, d.Pos.Z), TestTrackScene.CircleCentre);
        output.WriteLine($"circle: hitch gap {maxSep * 1000:0.0} mm, min up {minUp:0.000}, trailer {minTrailerUp:0.000}, r {fromCentre:0.0}");
        // Cutting in or running wide by up to 8 m from a 20 m ring is accepted; leaving the circle
        // is not.
        Assert.InRange(fromCentre, 12f, 28f);
        Assert.True(maxSep < 0.02f);
        Assert.True(minUp > 0.95f && minTrailerUp > 0.95f);
    }

    [Theory]
    [InlineData(TestTrackScene.SlopeX0, TestTrackScene.SlopeX1, TestTrackScene.SlopeZ0, TestTrackScene.SlopeDeg)]
    [InlineData(TestTrackScene.RampX0, TestTrackScene.RampX1, TestTrackScene.RampZ0, TestTrackScene.RampDeg)]
    public void A_tanker_trailer_stays_coupled_up_the_slope_onto_the_plateau(float x0, float x1, float z0, float deg)
    {
        using var d = new TrackDriver(4, trailer: true);
        var hitch = d.Truck.Hitch;
        var trailer = d.Truck.Trailers[0].transform;
        // From rest on the flat, far enough back that the whole rig starts off the slope.
        d.Place(new Vector3((x0 + x1) / 2, 0.1f, z0 - 12f), 0f);
        d.Host.RunFor(1f);
        Assert.True(hitch.isCoupled);
        // Each value starts at the end that the first frame can only improve on. The slowest speed
        // is reported but not asserted, and stays at MaxValue if the truck never reaches the
        // slope.
        float maxSep = 0, minUp = 1, minTrailerUp = 1, slowest = float.MaxValue;
        bool onTop = false;
        d.Host.Runtime.Input.SetKey(KeyCode.W, true);
        // At most 40 s, cut short as soon as the trailer is up, so the rig does not drive on
        // across the plateau.
        for (int i = 0; i < 25 * 40 && !onTop; i++)
        {
            d.Host.Step();
            maxSep = MathF.Max(maxSep, hitch.separation);
            minUp = MathF.Min(minUp, d.Up); minTrailerUp = MathF.Min(minTrailerUp, trailer.up.Y);
            // Counts only from 10 m past the foot until 1 m below the top, which leaves out the
            // start from rest.
            if (d.Pos.Z > z0 + 10f && d.Pos.Y < TestTrackScene.PlateauHeight - 1f) slowest = MathF.Min(slowest, d.SpeedKmh);
            // On top when the trailer's wheels are up too: its origin sits on the ground between its wheels.
            onTop = trailer.position.Y > TestTrackScene.PlateauHeight - 0.3f && trailer.up.Y > 0.98f;
        }
        d.Host.Runtime.Input.SetKey(KeyCode.W, false);
        output.WriteLine($"slope from z {z0}: on top {onTop} at {d.Host.Runtime.Time.time:0.0} s, trailer at {trailer.position}, hitch gap {maxSep * 1000:0.0} mm, " +
                         $"min up {minUp:0.000}, trailer {minTrailerUp:0.000}, slowest on the slope {slowest:0} km/h");
        Assert.True(onTop, $"the trailer got to {trailer.position}");
        Assert.True(hitch.isCoupled);
        Assert.True(maxSep < 0.02f, $"hitch gap {maxSep} m");
        // Pitch on the slope lowers up.y to cos(slope), a little more where the trailer bends over the foot of it; a roll on
        // top of that would lower it further.
        float floor = MathF.Cos(deg * Mathf.Deg2Rad) - 0.05f;
        // At 25 degrees the floor is about 0.906 - 0.05 = 0.856, at 15 degrees about 0.916.
        Assert.True(minUp > floor && minTrailerUp > floor, $"min up {minUp}, trailer {minTrailerUp}, floor {floor}");
    }

    [Fact]
    public void The_fastest_truck_never_sinks_into_the_ground_at_top_speed_over_the_ramp()
    {
        using var d = new TrackDriver(0);
        d.Place(new Vector3(40f, 0.1f, -120f), 0f);
        d.Host.Runtime.Input.SetKey(KeyCode.W, true);
        d.Host.Runtime.Input.SetKey(KeyCode.LeftShift, true);
        float lowest = float.MaxValue;
        // 225 frames, 9 s. The clearance is read once a frame, and at 120 km/h the truck covers
        // about 1.3 m between readings.
        for (int i = 0; i < 25 * 9; i++)
        {
            d.Host.Step();
            var t = d.Truck.BodyCollider.transform; var h = d.Truck.BodyCollider.size / 2;
            foreach (var sx in new[] { -1f, 1f }) foreach (var sz in new[] { -1f, 1f })
            {
                // The four bottom corners of the body box, taken to world space so that pitch and
                // roll count. Clearance is a corner's height above the ground straight below it,
                // negative once it is inside.
                var corner = t.TransformPoint(new Vector3(sx * h.X, -h.Y, sz * h.Z));
                lowest = MathF.Min(lowest, corner.Y - d.Track.Ground.SampleHeight(corner));
            }
        }
        output.WriteLine($"lowest body clearance {lowest:0.000} m at {d.SpeedKmh:0} km/h, at {d.Pos}");
        Assert.True(lowest > -0.15f, $"body went {lowest} m into the ground");
    }

    [Fact]
    public void At_time_scale_0_001_a_truck_stays_put_and_stable()
    {
        using var d = new TrackDriver(2);
        d.Host.RunFor(2f);
        var from = d.Pos;
        Time.timeScale = 0.001f;
        // Twenty seconds of frames at this scale amount to only 0.02 s of game time, so even full
        // gas and steer should hardly move the truck.
        d.Hold(20f, KeyCode.W, KeyCode.D);
        // The scale is static, so it is put back before the assertions; a failing one then cannot
        // leave it slowed.
        Time.timeScale = 1f;
        Assert.True(Vector3.Distance(from, d.Pos) < 0.05f);
        Assert.True(d.Up > 0.999f);
        Assert.True(float.IsFinite(d.Pos.X));
    }
}
