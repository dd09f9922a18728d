/*
 * Carries ray cast input and results as plain values, plus combinable side flags.
 */
using System.Numerics;

namespace Haulmere.Engine;

public struct Ray
{
    public Vector3 origin, direction;
    /// <summary>
    /// Normalising makes GetPoint's distance a true length: (0, 0, 5) is stored as (0, 0, 1).
    /// Assigning the field directly skips this.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = VectorMath.NormalizeSafe(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>What a ray or line cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point, normal;
    public float distance;
    public Collider collider;
    /// <summary>
    /// Null on a default hit, which has no collider.
    /// </summary>
    public Transform transform => collider?.transform;
    public Rigidbody rigidbody => collider?.attachedRigidbody;
}

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }
