/*
 * Drives real levels and measures the chase camera against the ground, solids, tree crowns and the
 * truck's place in the view. Drive steps a LevelPlay, checks the frames shown in the chase view
 * and gathers counts and extremes in a Record. Report then prints the figures and fails on any
 * counted fault. One theory feeds scripted inputs through RoughDriver in a wood picked by
 * InTheWoods, the other lets the autopilot drive.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Levels;
using Xunit.Abstractions;

namespace Haulmere.Game.Tests.Platform;

/// <summary>The chase camera over whole drives of real levels, checked at every frame.</summary>
[Collection("run state")] // level scenes run on the process-wide run values
public class ChaseCameraDriveTests(ITestOutputHelper output)
{
    /// <summary>What one frame of a drive did wrong, if anything, and the figures the checks read.</summary>
    sealed class Record
    {
        /// <summary>
        /// All but Frames and PivotInCrown count faults that fail the test. A single frame can
        /// raise several of them.
        /// </summary>
        public int Frames, UnderGround, InCrown, InSolid, ViewBlocked, TooSteep, OutOfFrame, PivotInCrown;
        /// <summary>
        /// The minima start at the largest float so that the first measured frame replaces them.
        /// </summary>
        public float MaxPitch, MaxOffAxis, MinClearance = float.MaxValue, MinDistance = float.MaxValue;
        public readonly List<string> Faults = new();

        public void Fault(string what, float time, Vector3 cam)
        {
            // Keeps the first 12 descriptions so the failure message stays readable; the counters
            // go on beyond that.
            if (Faults.Count < 12) Faults.Add($"{what} at {time:0.00} s, camera {cam}");
        }
    }

    static Record Drive(LevelPlay play, float seconds)
    {
        var chase = play.Set.Chase;
        var terrain = play.Set.Environment.Terrain;
        var foliage = FoliageField.For(play.Set.Environment.World);
        var cam = chase.actualCamera.transform;
        var rec = new Record();
        // Clears the vehicle layer's bit from the default mask, so the truck itself counts neither
        // as something the camera is inside nor as something that hides the view.
        int solid = Engine.Physics.DefaultRaycastLayers & ~(1 << TruckFactory.VehicleLayer);
        float end = play.GameTime + seconds;
        // A finished game ends the drive early, which is why Report asks for a minimum number of
        // frames.
        while (play.GameTime < end && !play.GameOverShown)
        {

            play.Step();
            // Frames without a car or outside the chase view are not judged or counted. The step
            // comes first, so skipping them still moves time on.
            if (chase.playerCar == null || chase.cameraMode != CameraMode.TPS) continue;
            rec.Frames++;
            var p = cam.position;
            float t = play.GameTime;
            RenderPose.Get(chase.playerCar, out var truck, out _);
            // Sight and framing are measured to a point TPSLookHeight above the truck's position,
            // not to the position itself.
            var pivot = truck + Vector3.UnitY * chase.TPSLookHeight;

            float clearance = p.Y - terrain.HeightAt(p.X, p.Z);
            rec.MinClearance = MathF.Min(rec.MinClearance, clearance);
            // Allows a tenth less than the camera's own minimum: with a minimum of 1, a clearance
            // of 0.95 passes and 0.85 is a fault.
            if (clearance < chase.minGroundClearance * 0.9f) { rec.UnderGround++; rec.Fault($"{clearance:0.00} m over the ground", t, p); }
            // A truck backed in under the branches leaves no room outside them within sight: such frames are counted apart.
            if (foliage.Contains(pivot, 1.5f)) rec.PivotInCrown++;
            else if (foliage.Contains(p, 0.2f))
            {
                rec.InCrown++;
                // Lists the props within 8 units of the camera so that a failure names the tree
                // concerned.
                var near = play.Set.Environment.World.Props.Where(q => Vector3.Distance(q.Position, p) < 8).Select(q => $"{q.Kind} {q.Position} x{q.Scale:0.00}");
                rec.Fault($"in a tree crown (truck {truck}, pitch {chase.ViewPitch:0} dist {chase.ViewDistance:0.0} side {chase.ViewSide:0}; {string.Join(", ", near)})", t, p);
            }
            if (Engine.Physics.OverlapSphere(p, 0.25f, solid).Length > 0) { rec.InSolid++; rec.Fault("inside a solid", t, p); }
            // The truck is hidden if a solid lies on the line to the camera or a crown is met
            // before its end. Crowns are left out when the truck itself is among branches, because
            // the line would then start in or beside one.
            if (Engine.Physics.Linecast(pivot, p, solid) || (!foliage.Contains(pivot, 1.5f) && foliage.FirstHit(pivot, p) < 1f))
            { rec.ViewBlocked++; rec.Fault("truck hidden", t, p); }

            var fwd = Vector3.Transform(Vector3.UnitZ, cam.rotation);
            // Looking down makes fwd.Y negative, so the sign is turned: -0.5 gives 30 degrees. The
            // clamp keeps rounding just past 1 from making Asin return NaN.
            float pitch = MathF.Asin(Math.Clamp(-fwd.Y, -1f, 1f)) * Mathf.Rad2Deg;
            rec.MaxPitch = MathF.Max(rec.MaxPitch, pitch);
            if (pitch > chase.maxPitch + 1f) { rec.TooSteep++; rec.Fault($"looking down {pitch:0} deg", t, p); }
            // Where the truck shows in the view: degrees right of and above the centre (the view spans about 46 and 30).
            var local = Vector3.Transform(pivot - p, Quaternion.Conjugate(cam.rotation));
            // The conjugate rotation has put the offset in camera space, with Z ahead. An offset
            // of (1, 0, 10) is about 5.7 degrees across.
            float across = MathF.Atan2(local.X, local.Z) * Mathf.Rad2Deg, up = MathF.Atan2(local.Y, local.Z) * Mathf.Rad2Deg;
            float off = MathF.Max(MathF.Abs(across), MathF.Abs(up));
            rec.MaxOffAxis = MathF.Max(rec.MaxOffAxis, off);
            // A truck level with or behind the camera is out of frame whatever its angles say.
            if (local.Z <= 0 || MathF.Abs(across) > 28f || MathF.Abs(up) > 18f) { rec.OutOfFrame++; rec.Fault($"truck {across:0} deg across, {up:0} deg up the view (truck {truck}, pitch {chase.ViewPitch:0} dist {chase.ViewDistance:0.0})", t, p); }
            rec.MinDistance = MathF.Min(rec.MinDistance, Vector3.Distance(p, pivot));
        }
        return rec;
    }

    /// <summary>Drives a truck through its inputs from a list of (seconds, gas, brake, steer, handbrake), then idles.</summary>
    sealed class RoughDriver : Behaviour
    {
        public VehicleController car;
        public (float seconds, float gas, float brake, float steer, float handbrake)[] moves;
        float clock;

        /// <summary>
        /// Finds the current move by taking off the durations already passed. At 6 s, 2.5 and 3 are
        /// subtracted and 0.5 s is left, which falls in the third move. moves and car must be set
        /// before the first physics step.
        /// </summary>
        public override void FixedUpdate()
        {
            clock += Time.fixedDeltaTime;
            float t = clock;
            foreach (var m in moves)
            {
                if (t < m.seconds) { Set(m.gas, m.brake, m.steer, m.handbrake); return; }
                t -= m.seconds;
            }
            // Once the list is used up the truck is held on the handbrake.
            Set(0, 0, 0, 1);
        }

        void Set(float gas, float brake, float steer, float handbrake)
        {
            // Both flags are written again at each physics step, so control switched off elsewhere
            // in the game is regained at the next one.
            car.externalController = true;
            car.canControl = true;
            car.gasInput = gas; car.brakeInput = brake; car.steerInput = steer; car.handbrakeInput = handbrake;
        }
    }

    /// <summary>A point on gentle ground in the thickest wood of the level's world, a few metres from a tree.</summary>
    static Vector3 InTheWoods(EnvironmentScene env)
    {
        var trees = env.World.Props.Where(p => p.Kind is PropKind.Pine or PropKind.LeafyTree).Select(p => p.Position).ToArray();
        Vector3 best = default; int most = -1;
        foreach (var t in trees)
        {
            var spot = t + new Vector3(5f, 0, 0);
            // Adds the height differences over 6 units along X and along Z. Differences of 0.5 and
            // 0.6 make 1.1 and pass; 0.8 and 0.6 make 1.4 and the spot is skipped.
            float slope = MathF.Abs(env.HeightAt(spot.X + 3, spot.Z) - env.HeightAt(spot.X - 3, spot.Z)) + MathF.Abs(env.HeightAt(spot.X, spot.Z + 3) - env.HeightAt(spot.X, spot.Z - 3));
            if (slope > 1.2f) continue;
            int n = trees.Count(o => Vector3.DistanceSquared(o, spot) < 14f * 14f);
            // Starting from -1 lets the first gentle spot win, and on a tie the earlier one stays.
            // If no spot is gentle enough, best keeps its default and the origin is used.
            if (n > most) { most = n; best = spot; }
        }
        // The spot still carries the tree's height, so Y is read again from the ground at that
        // place.
        return new Vector3(best.X, env.HeightAt(best.X, best.Z), best.Z);
    }

    /// <summary>
    /// Each entry is seconds, gas, brake, steer and handbrake, the order RoughDriver reads.
    /// </summary>
    static readonly (float, float, float, float, float)[] Rough =
    [
        (2.5f, 1, 0, 0, 0), (3, 1, 0, 1, 0), (2, 1, 0, -1, 0), (1.5f, 0, 0, 1, 1),      // off, full lock both ways, a handbrake turn
        (3, 0, 1, -1, 0), (2, 0, 1, 1, 0),                                             // reverse into whatever is behind
        (4, 1, 0, 1, 0), (1, 1, 0, 1, 1), (3, 1, 0, -1, 0), (2, 1, 0, 0, 0),           // doughnuts and a dash
        (3, 0, 1, 0, 0), (3, 1, 0, 0.6f, 0), (2, 0, 0, 0, 1),
    ];

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, 3)]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 8)]
    public void Thrown_about_in_a_wood_the_chase_view_keeps_out_of_the_trees_and_never_swings_overhead(MConstants.GAME_MODES mode, int level)
    {
        using var play = new LevelPlay(mode, level, frame: 1f / 30f);
        var at = InTheWoods(play.Set.Environment);
        // The level needs time to spawn its truck; teleporting has to wait until the chase camera
        // has a car.
        play.RunUntil(() => play.Set.Chase.playerCar != null, 5f);
        play.Teleport(at, Quaternion.Identity, lift: 0.6f);
        var driver = play.Controller.gameObject.AddComponent<RoughDriver>();
        driver.car = play.Controller;
        driver.moves = Rough;
        // The moves add up to 32 s, plus 2 s of standing still. At 30 frames a second that is
        // about 1020 frames, so 500 leaves room for those outside the chase view.
        Report($"{mode} {level} at {at}", Drive(play, Rough.Sum(m => m.Item1) + 2f), minFrames: 500);
    }

    void Report(string what, Record rec, int minFrames)
    {
        // Written before the checks, so the figures are there for a failed run too.
        output.WriteLine($"{what}: {rec.Frames} frames, max pitch {rec.MaxPitch:0.0} deg, max off-axis {rec.MaxOffAxis:0.0} deg, " +
            $"min clearance {rec.MinClearance:0.00} m, min distance {rec.MinDistance:0.0} m, truck in among branches {rec.PivotInCrown} frames");
        foreach (var f in rec.Faults) output.WriteLine(f);
        // Without this a drive that hardly showed the chase view would pass with no faults.
        Assert.True(rec.Frames > minFrames, $"only {rec.Frames} chase frames");
        Assert.True(rec.UnderGround + rec.InCrown + rec.InSolid + rec.ViewBlocked + rec.TooSteep + rec.OutOfFrame == 0,
            $"under ground {rec.UnderGround}, in a crown {rec.InCrown}, in a solid {rec.InSolid}, truck hidden {rec.ViewBlocked}, " +
            $"too steep {rec.TooSteep}, out of frame {rec.OutOfFrame}; first: {string.Join("; ", rec.Faults)}");
    }

    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, 3)]
    [InlineData(MConstants.GAME_MODES.MOUNTAIN_LEVELS, 8)]
    public void Over_a_whole_drive_the_chase_view_stays_clear_of_ground_scenery_and_crowns_and_keeps_the_truck_framed(MConstants.GAME_MODES mode, int level)
    {
        using var play = new LevelPlay(mode, level, autopilot: true, frame: 1f / 30f);
        // 120 s is an upper limit, as the drive stops when the game is over; 300 frames stand for
        // about 10 s of chase view.
        Report($"{mode} {level}", Drive(play, 120f), minFrames: 300);
    }
}
