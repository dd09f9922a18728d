/*
 * Checks the conventions that transforms and rotations share: +Z is forward, a positive yaw turns
 * it towards +X, and angles are in degrees.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class TransformTests
{
    static void Near(Vector3 a, Vector3 b, float eps = 1e-4f) => Assert.True(Vector3.Distance(a, b) < eps, $"{a} != {b}");

    [Fact]
    public void Children_follow_their_parent_and_keep_world_pose_when_reparented()
    {
        using var host = new HeadlessHost();
        var p = new GameObject("p"); var c = new GameObject("c");
        p.transform.position = new Vector3(10, 0, 0);
        p.transform.rotation = VectorMath.Euler(0, 90, 0);
        c.transform.SetParent(p.transform, false);
        c.transform.localPosition = new Vector3(0, 0, 2); // 2 m ahead of a parent facing +X
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), so 10 + 2 = 12.
        Near(new Vector3(12, 0, 0), c.transform.position);
        Near(Vector3.UnitX, c.transform.forward);
        c.transform.SetParent(null);
        Near(new Vector3(12, 0, 0), c.transform.position);
        // Without a parent, local and world position are the same, so the local value must have
        // been rewritten.
        Near(new Vector3(12, 0, 0), c.transform.localPosition);
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 270, 5)]
    [InlineData(80, 10, 170)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = VectorMath.Euler(x, y, z);
        var back = VectorMath.Euler(VectorMath.ToEuler(q));
        // The rotations are compared, not the angles, because different angle triples can describe
        // one rotation.
        Assert.True(VectorMath.Angle(q, back) < 0.05f);
    }

    [Fact]
    public void Yaw_turns_forward_towards_plus_x_and_look_rotation_points_forward()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(0, 90, 0)));
        // A positive pitch tips forward downwards: 90 degrees takes +Z to -Y.
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, VectorMath.Euler(90, 0, 0)));
        var q = VectorMath.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q));
    }
}
