using System.Numerics;

namespace Haulmere.Game;

/// <summary>Culling layers of the scenery (the level camera culls each at its own distance).</summary>
public static class PropLayers
{
    /// <summary>Small props: rocks, fences, signs, bushes, snowmen.</summary>
    public const int Small = 9;
    /// <summary>Large props: trees, boulders, huts.</summary>
    public const int Large = 14;
    /// <summary>Props at least this tall (after scaling) go on the large layer.</summary>
    public const float LargeHeight = 2.5f;
}

/// <summary>One placed piece of scenery. Its mesh is <see cref="PropMeshes.Build"/>(Kind, Variant, palette).</summary>
public readonly struct PropInstance
{
    public readonly PropKind Kind;
    public readonly int Variant;
    /// <summary>Base of the prop (its local origin) on the ground.</summary>
    public readonly Vector3 Position;
    /// <summary>Radians about +Y: 0 keeps local +Z along world +Z, positive turns it towards +X.</summary>
    public readonly float Yaw;
    public readonly float Scale;
    public readonly int Layer;
    /// <summary>Colour multiplier for variety between copies (rgba, near 1).</summary>
    public readonly Vector4 Tint;

    public PropInstance(PropKind kind, int variant, Vector3 position, float yaw, float scale, int layer, Vector4 tint)
    {
        Kind = kind; Variant = variant; Position = position; Yaw = yaw; Scale = scale; Layer = layer; Tint = tint;
    }

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Yaw);

    /// <summary>Local-to-world transform (row vectors, System.Numerics order: scale, then turn, then move).</summary>
    public Matrix4x4 Transform =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    /// <summary>The collider in world terms (centre moved and turned, sizes scaled).</summary>
    public PropCollider Collider => PropMeshes.ColliderFor(Kind).Scaled(Scale);
}
