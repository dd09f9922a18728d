using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// The game world is left-handed (+X right, +Y up, +Z forward); raylib is right-handed. Everything drawn goes
/// through a mirror of X, so a point at world +X ends up on the right of the screen, and since a mirror turns
/// every triangle's winding around, 3D drawing culls front faces instead of back faces (see Begin3D).
/// Raylib matrices are the transpose of System.Numerics ones (which use row vectors, M41 = translation).
/// </summary>
public static class RenderMath
{
    /// <summary>The X mirror between world space and raylib space (its own inverse).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    /// <summary>A world point or direction in raylib space.</summary>
    public static Vector3 ToRaylib(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>A raylib-space point or direction back in world space.</summary>
    public static Vector3 ToWorld(Vector3 raylib) => new(-raylib.X, raylib.Y, raylib.Z);

    /// <summary>The world matrix of a transform, System.Numerics convention (scale, then rotation, then translation).</summary>
    public static Matrix4x4 WorldMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The matrix to hand to DrawMesh for an object with this world transform.</summary>
    public static Matrix4x4 DrawMatrix(Vector3 position, Quaternion rotation, Vector3 scale) =>
        DrawMatrix(WorldMatrix(position, rotation, scale));

    /// <summary>The matrix to hand to DrawMesh for a System.Numerics local-to-world matrix.</summary>
    public static Matrix4x4 DrawMatrix(Matrix4x4 worldMatrix) => Matrix4x4.Transpose(worldMatrix * Mirror);

    /// <summary>Forward (+Z), up (+Y) and right (+X) of a world rotation.</summary>
    public static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Vector3.UnitZ, rotation);
    public static Vector3 Up(Quaternion rotation) => Vector3.Transform(Vector3.UnitY, rotation);
    public static Vector3 Right(Quaternion rotation) => Vector3.Transform(Vector3.UnitX, rotation);

    /// <summary>A perspective camera at a world position looking along rotation * (0,0,1); fov is vertical, in degrees.</summary>
    public static Camera3D ToCamera3D(Vector3 position, Quaternion rotation, float fovYDegrees)
    {
        var forward = Forward(rotation);
        return new Camera3D
        {
            Position = ToRaylib(position),
            Target = ToRaylib(position + forward),
            Up = ToRaylib(Up(rotation)),
            FovY = fovYDegrees,
            Projection = CameraProjection.Perspective,
        };
    }

    /// <summary>A camera looking from a world position at a world target, with +Y up.</summary>
    public static Camera3D LookAt(Vector3 position, Vector3 target, float fovYDegrees) => new()
    {
        Position = ToRaylib(position),
        Target = ToRaylib(target),
        Up = Vector3.UnitY,
        FovY = fovYDegrees,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>
    /// Starts 3D drawing with this camera and clip planes. Culls front faces because the mirror reverses the
    /// winding. Pair with <see cref="End3D"/>. The aspect ratio comes from the current target (window or render texture).
    /// </summary>
    public static void Begin3D(Camera3D camera, float near, float far)
    {
        Rlgl.SetClipPlanes(Math.Max(near, 1e-4f), Math.Max(far, near + 1e-3f));
        BeginMode3D(camera);
        Rlgl.SetCullFace(0); // RL_CULL_FACE_FRONT
    }

    public static void End3D()
    {
        Rlgl.DrawRenderBatchActive();   // anything batched in 3D is drawn with the flipped culling
        Rlgl.SetCullFace(1);            // RL_CULL_FACE_BACK, raylib's default, for the 2D pass
        EndMode3D();
    }

    /// <summary>Screen position (window pixels) of a world point, e.g. for a label above a truck.</summary>
    public static Vector2 WorldToScreen(Vector3 world, Camera3D camera) => GetWorldToScreen(ToRaylib(world), camera);

    /// <summary>Screen position of a world point for a target of the given size (a render texture).</summary>
    public static Vector2 WorldToScreen(Vector3 world, Camera3D camera, int width, int height) =>
        GetWorldToScreenEx(ToRaylib(world), camera, width, height);

    /// <summary>True when a world point is in front of the camera (behind it, WorldToScreen gives mirrored nonsense).</summary>
    public static bool IsInFront(Vector3 world, Camera3D camera) =>
        Vector3.Dot(ToRaylib(world) - camera.Position, camera.Target - camera.Position) > 0;

    /// <summary>A 0..1 rgba vector as a raylib colour.</summary>
    public static Color ToColor(Vector4 rgba) => new(
        (int)MathF.Round(Math.Clamp(rgba.X, 0, 1) * 255), (int)MathF.Round(Math.Clamp(rgba.Y, 0, 1) * 255),
        (int)MathF.Round(Math.Clamp(rgba.Z, 0, 1) * 255), (int)MathF.Round(Math.Clamp(rgba.W, 0, 1) * 255));

    public static Color ToColor(Vector3 rgb) => ToColor(new Vector4(rgb, 1));
}
