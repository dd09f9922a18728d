using System.Numerics;

namespace Haulmere.Engine;

/// <summary>
/// Where things are drawn between physics steps. Bodies move once per fixed step, so at a higher frame rate their transforms
/// stand still for a frame or two and then jump; drawing them at a pose blended between the last two steps (see
/// <see cref="Rigidbody.interpolation"/>) keeps the motion smooth. This is for drawing and cameras only: transforms keep the
/// pose of the last step, so everything the game reads stays exact to the step. What rides on a body (its child objects)
/// is drawn moved with it; a transform that game code moved since the step is drawn where it is.
/// </summary>
public static class RenderPose
{
    /// <summary>The local-to-world matrix to draw a transform with in the current frame of a runtime.</summary>
    public static Matrix4x4 Matrix(GameRuntime rt, Transform t)
        => rt?.Physics is PhysicsWorld pw ? pw.RenderMatrix(t) : t.localToWorldMatrix;

    /// <summary>The position and rotation a transform is drawn at in the current frame of a runtime.</summary>
    public static void Get(GameRuntime rt, Transform t, out Vector3 position, out Quaternion rotation)
    {
        if (rt?.Physics is PhysicsWorld pw) { pw.GetRenderPose(t, out position, out rotation); return; }
        position = t.position; rotation = t.rotation;
    }

    /// <summary>The drawn pose of a transform in the current runtime (for cameras that follow a body).</summary>
    public static void Get(Transform t, out Vector3 position, out Quaternion rotation) => Get(GameRuntime.Current, t, out position, out rotation);

    public static Vector3 Position(Transform t) { Get(t, out var p, out _); return p; }
}
