using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulmere.Engine;

/// <summary>
/// Scene queries against the solid colliders of the current runtime. Triggers are not physics bodies and are never hit.
/// A ray that starts inside a collider does not hit that collider. Layer masks test the collider's object layer.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    static PhysicsWorld W => PhysicsWorld.Of(GameRuntime.Current);

    public static Vector3 gravity { get => W.Gravity; set => W.Gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RayCast(origin, direction, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RayCast(origin, direction, maxDistance, layerMask, out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => W.RayCast(ray.origin, ray.direction, maxDistance, layerMask, out hitInfo);

    /// <summary>Whether anything solid lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers) => Linecast(start, end, out _, layerMask);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) { hitInfo = default; return false; }
        return W.RayCast(start, d / len, len, layerMask, out hitInfo);
    }

    /// <summary>Solid colliders that overlap a sphere (each once).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers)
    {
        var w = W;
        w.Flush();
        var found = new List<IDynamicTreeProxy>();
        var box = new JBoundingBox((position - new Vector3(radius)).ToJ(), (position + new Vector3(radius)).ToJ());
        w.world.DynamicTree.Query(found, box);
        var sphere = new SphereShape(MathF.Max(1e-3f, radius));
        var result = new List<Collider>();
        var pa = position.ToJ(); var qa = JQuaternion.Identity;
        foreach (var p in found)
        {
            if (p is not RigidBodyShape s) continue;
            var c = PhysicsWorld.ColliderOf(p);
            if (c == null || result.Contains(c) || ((1 << c.gameObject.layer) & layerMask) == 0) continue;
            var qb = s.RigidBody.Orientation; var pb = s.RigidBody.Position;
            if (NarrowPhase.Overlap(sphere, s, qa, qb, pa, pb)) result.Add(c);
        }
        return result.ToArray();
    }
}
