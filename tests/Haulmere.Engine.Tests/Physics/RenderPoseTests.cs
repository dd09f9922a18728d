/*
 * Checks the two poses a moving body has: the transform, which holds the result of the last
 * physics step, and the pose RenderPose returns for drawing. Frames last 1/60 s and steps 0.02 s,
 * so most frames fall between steps and the two poses differ. Glider supplies a body at constant
 * speed, which makes both poses easy to predict. The tests step the host, then compare the poses
 * for the body, its children, a teleport and the other interpolation modes.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests.Physics;

public class RenderPoseTests
{
    const float Speed = 5f;

    /// <summary>A box gliding along +x at 5 m/s (no gravity, no drag), drawn at 60 frames a second over 50 physics steps.</summary>
    static (HeadlessHost host, Rigidbody body) Glider(RigidbodyInterpolation mode = RigidbodyInterpolation.Interpolate)
    {
        var host = PhysicsTestWorld.Host(1f / 60f);
        var body = PhysicsTestWorld.Box("glider", new Vector3(0, 10, 0), Vector3.One);
        body.useGravity = false; body.drag = 0; body.interpolation = mode;
        body.velocity = new Vector3(Speed, 0, 0);
        // Six frames cover 0.1 s, about five steps, so the body is already under way when a test
        // first reads its poses.
        host.Step(6);
        return (host, body);
    }

    [Fact]
    public void The_drawn_pose_moves_evenly_every_frame_while_the_transform_moves_in_step_jumps()
    {
        var (host, body) = Glider();
        using var _h = host;
        var drawnSteps = new List<float>(); var transformSteps = new List<float>();
        float lastDrawn = RenderPose.Position(body.transform).X, lastT = body.transform.position.X;
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            float drawn = RenderPose.Position(body.transform).X, t = body.transform.position.X;
            drawnSteps.Add(drawn - lastDrawn); transformSteps.Add(t - lastT);
            lastDrawn = drawn; lastT = t;
            // Between the last two step poses: at most one step behind the transform.
            Assert.InRange(t - drawn, -1e-4f, Speed * 0.02f + 1e-4f);
        }
        // The transform stands still on some frames and jumps a whole step on others; the drawn pose advances 1/60 s each frame.
        Assert.Contains(transformSteps, d => MathF.Abs(d) < 1e-5f);
        // Sixty frames hold about 50 steps, so some ten frames see none; a frame with a step moves
        // the transform 5 * 0.02 = 0.1 m.
        Assert.Contains(transformSteps, d => MathF.Abs(d - Speed * 0.02f) < 1e-3f);
        // An even frame advances 5 / 60 = 0.083 m. Drawing the bare step pose would give 0 or 0.1,
        // both outside the tolerance.
        Assert.All(drawnSteps, d => Assert.InRange(d, Speed / 60f - 0.003f, Speed / 60f + 0.003f));
    }

    [Fact]
    public void Game_code_reads_the_pose_of_the_last_step()
    {
        var (host, body) = Glider();
        using var _h = host;
        var probe = body.gameObject.AddComponent<PoseProbe>();
        probe.body = body;
        host.Step(30);
        // Guards against a probe that was not called, which would also report no mismatches.
        Assert.True(probe.frames > 20);
        Assert.Equal(0, probe.mismatches);
    }

    /// <summary>Checks in Update and LateUpdate that the transform holds exactly the simulated pose.</summary>
    sealed class PoseProbe : Behaviour
    {
        public Rigidbody body; public int frames, mismatches;
        /// <summary>
        /// The box's collider is centred on its object, so centre of mass and position coincide.
        /// The comparison is exact, so a blended pose left in the transform would count as a
        /// mismatch.
        /// </summary>
        void Check() { frames++; if (body.transform.position != body.worldCenterOfMass) mismatches++; }
        public override void Update() => Check();
        public override void LateUpdate() => Check();
    }

    [Fact]
    public void What_rides_on_a_body_is_drawn_with_it_and_a_body_of_its_own_with_its_own_pose()
    {
        var (host, body) = Glider();
        using var _h = host;
        var mesh = new GameObject("mesh");
        mesh.transform.SetParent(body.transform, false);
        mesh.transform.localPosition = new Vector3(0, 1, 0);
        // A second body under the first, gliding along z on its own: it must not be drawn with its parent's blend along x.
        var other = PhysicsTestWorld.Box("other", new Vector3(0, 20, 0), Vector3.One);
        other.useGravity = false; other.drag = 0;
        other.velocity = new Vector3(0, 0, 2f);
        other.transform.SetParent(body.transform, true);
        // With Glider's six, 13 frames have passed, or 10.83 steps, so this frame lies between two
        // steps and the blend shows.
        host.Step(7);
        RenderPose.Get(body.transform, out var bp, out _);
        RenderPose.Get(mesh.transform, out var mp, out _);
        // The glider does not turn, so the mesh stays exactly 1 m above its drawn position.
        Assert.True(Vector3.Distance(mp, bp + new Vector3(0, 1, 0)) < 1e-4f);
        Assert.True(Vector3.Distance(bp, body.transform.position) > 1e-3f, "the glider is drawn blended");
        var op = RenderPose.Position(other.transform);
        Assert.Equal(0f, other.transform.position.X, 3);
        // The glider's blend shifts it along x, so any of it passed on to this body would move x
        // away from 0.
        Assert.Equal(0f, op.X, 3);
        // Its own blend lags by at most one step, 2 * 0.02 = 0.04 m, and the lower bound proves
        // that there is a lag.
        Assert.InRange(other.transform.position.Z - op.Z, 1e-3f, 2f * 0.02f + 1e-4f);
    }

    [Fact]
    public void A_teleported_body_is_drawn_at_once_where_it_was_put()
    {
        var (host, body) = Glider();
        using var _h = host;
        host.Step(5);
        body.transform.position = new Vector3(100, 10, 0);
        // Read before any further step: the jump must show at once, not at the next physics step.
        Assert.Equal(body.transform.position, RenderPose.Position(body.transform));
        for (int i = 0; i < 4; i++)
        {
            host.Step();
            // Four frames add about 0.33 m. A blend with the pose from before the jump, near x 1,
            // would fall below 100.
            Assert.InRange(RenderPose.Position(body.transform).X, 100f, 100.5f);
        }
    }

    [Theory]
    [InlineData(RigidbodyInterpolation.None, 0f, 0f)]
    [InlineData(RigidbodyInterpolation.Extrapolate, 0f, Speed * 0.02f)]
    public void Other_modes_draw_the_step_pose_or_run_it_on_at_the_body_speed(RigidbodyInterpolation mode, float minAhead, float maxAhead)
    {
        var (host, body) = Glider(mode);
        using var _h = host;
        for (int i = 0; i < 12; i++)
        {
            host.Step();
            float ahead = RenderPose.Position(body.transform).X - body.transform.position.X;
            // Twelve frames sample several points between steps. Extrapolation may lead by up to
            // one step, 0.1 m, and a blend that lags behind the transform would fail in both
            // modes.
            Assert.InRange(ahead, minAhead - 1e-4f, maxAhead + 1e-4f);
        }
    }
}
