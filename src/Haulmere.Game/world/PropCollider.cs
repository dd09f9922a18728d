using System.Numerics;

namespace Haulmere.Game;

public enum PropColliderShape { None, Box, Capsule, Sphere }

/// <summary>
/// The physics shape of a prop in its local frame (origin at the base, +Y up): a box (full extents),
/// an upright capsule (radius, full height) or a sphere. None for props a truck drives through (bushes).
/// </summary>
public readonly struct PropCollider
{
    public readonly PropColliderShape Shape;
    public readonly Vector3 Center;
    /// <summary>Box: full extents.</summary>
    public readonly Vector3 Size;
    /// <summary>Capsule and sphere.</summary>
    public readonly float Radius;
    /// <summary>Capsule: full height along +Y, end caps included.</summary>
    public readonly float Height;

    PropCollider(PropColliderShape shape, Vector3 center, Vector3 size, float radius, float height)
    {
        Shape = shape; Center = center; Size = size; Radius = radius; Height = height;
    }

    public static PropCollider None => default;
    public static PropCollider Box(Vector3 center, Vector3 size) => new(PropColliderShape.Box, center, size, 0, 0);
    public static PropCollider Capsule(Vector3 center, float radius, float height) => new(PropColliderShape.Capsule, center, Vector3.Zero, radius, height);
    public static PropCollider Sphere(Vector3 center, float radius) => new(PropColliderShape.Sphere, center, Vector3.Zero, radius, 0);

    public PropCollider Scaled(float s) => new(Shape, Center * s, Size * s, Radius * s, Height * s);
}
