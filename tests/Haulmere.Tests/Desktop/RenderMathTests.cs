/*
 * Checks the conversion between the engine's world and raylib's, which differ by a mirrored X
 * axis. ScreenOf takes a world point through raylib's own view and projection, and DrawnAt takes a
 * local point through a draw matrix and back to the world. With these two the tests can state
 * plain facts, such as +X being on the right, without a window.
 */
using System.Numerics;
using Haulmere.Desktop;
using Raylib_cs;

namespace Haulmere.Tests.Desktop;

public class RenderMathTests
{
    /// <summary>Normalised device x of a world point (+1 = right edge), as raylib's pipeline computes it.</summary>
    static Vector2 ScreenOf(Vector3 world, Camera3D cam)
    {
        var view = Raymath.MatrixLookAt(cam.Position, cam.Target, cam.Up);
        var projection = Raymath.MatrixPerspective(cam.FovY * MathF.PI / 180, 16 / 9f, 0.1f, 1000);
        // Raymath builds its matrices for column vectors while Vector4.Transform multiplies a row
        // vector, hence the transpose. Dividing by W afterwards gives the range from -1 to 1.
        var clip = Vector4.Transform(new Vector4(RenderMath.ToRaylib(world), 1), Matrix4x4.Transpose(Raymath.MatrixMultiply(view, projection)));
        return new Vector2(clip.X / clip.W, clip.Y / clip.W);
    }

    /// <summary>Where raylib puts a local point drawn with this draw matrix (column vectors), back in world space.</summary>
    static Vector3 DrawnAt(Vector3 local, Matrix4x4 drawMatrix) => RenderMath.ToWorld(Vector3.Transform(local, Matrix4x4.Transpose(drawMatrix)));

    [Fact]
    public void World_plus_x_is_on_the_right_of_a_camera_looking_along_plus_z()
    {
        // In a right-handed view along +Z, +X would fall on the left; the mirrored X is what puts
        // it on the right.
        var cam = RenderMath.ToCamera3D(Vector3.Zero, Quaternion.Identity, 60);
        Assert.True(ScreenOf(new Vector3(3, 0, 10), cam).X > 0.1f);
        Assert.True(ScreenOf(new Vector3(-3, 0, 10), cam).X < -0.1f);
        Assert.True(ScreenOf(new Vector3(0, 3, 10), cam).Y > 0.1f);   // up is up
        Assert.Equal(0, ScreenOf(new Vector3(0, 0, 10), cam).X, 4);
    }

    [Theory]
    [InlineData(20, true)]
    [InlineData(-20, false)]
    public void A_truck_facing_z_that_steers_towards_plus_x_turns_right_on_screen(float yawDegrees, bool right)
    {
        var truck = new Vector3(0, 0, 10);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180);
        // The nose is 3 ahead of the truck: at 20 degrees it lands near (1.03, 0, 12.82), right of
        // the camera's axis.
        var nose = DrawnAt(new Vector3(0, 0, 3), RenderMath.DrawMatrix(truck, steer, Vector3.One));
        var cam = RenderMath.ToCamera3D(new Vector3(0, 2, 0), Quaternion.Identity, 60);
        float x = ScreenOf(nose, cam).X;
        Assert.Equal(right, x > 0);
    }

    [Fact]
    public void The_draw_matrix_is_scale_then_rotation_then_translation_mirrored_and_transposed()
    {
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);   // +Z turns to +X, +X to -Z
        var m = RenderMath.DrawMatrix(new Vector3(10, 1, 5), rot, new Vector3(2, 1, 1));
        // UnitX is scaled to (2, 0, 0), turned to (0, 0, -2) and moved to (10, 1, 3). Rotating
        // before scaling would leave a length of 1 here.
        AssertNear(new Vector3(10, 1, 3), DrawnAt(Vector3.UnitX, m));
        AssertNear(new Vector3(11, 1, 5), DrawnAt(Vector3.UnitZ, m));
        Assert.Equal(-10, m.M14, 4);   // raylib keeps the translation in the last column, X mirrored
        Assert.Equal(m, RenderMath.DrawMatrix(RenderMath.WorldMatrix(new Vector3(10, 1, 5), rot, new Vector3(2, 1, 1))));
    }

    [Fact]
    public void A_turned_camera_looks_along_its_rotated_forward()
    {
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);   // looks along +X; its right is -Z
        var cam = RenderMath.ToCamera3D(Vector3.Zero, yaw, 60);
        Assert.Equal(0, ScreenOf(new Vector3(10, 0, 0), cam).X, 4);
        Assert.True(ScreenOf(new Vector3(10, 0, -3), cam).X > 0.1f);
        // The difference of two raylib points is a direction, and ToWorld undoes its mirroring.
        AssertNear(RenderMath.Forward(yaw), RenderMath.ToWorld(cam.Target - cam.Position));
        Assert.Equal(60, cam.FovY);
        Assert.Equal(CameraProjection.Perspective, cam.Projection);
    }

    [Fact]
    public void Colours_convert_with_rounding_and_clamping()
    {
        var c = RenderMath.ToColor(new Vector4(1, 0.5f, -2, 7));
        // 0.5 * 255 is 127.5 and rounds up to 128; -2 and 7 are clamped to 0 and 255.
        Assert.Equal((255, 128, 0, 255), (c.R, c.G, c.B, c.A));
    }

    /// <summary>
    /// Rotations by a quaternion leave small float errors, so exact equality would fail.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
