using System.Numerics;

namespace Haulmere.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public class MeshRenderer : Behaviour
{
    public Mesh mesh;
    Material mat;
    public bool castShadows = true;
    public bool receiveShadows = true;

    public Material material { get => mat ??= new Material(); set => mat = value; }
    public Material sharedMaterial { get => material; set => mat = value; }
    public Material[] materials { get => new[] { material }; set => mat = value?.FirstOrDefault(); }
    public Bounds worldBounds
    {
        get
        {
            var b = mesh?.bounds ?? default;
            var m = transform.localToWorldMatrix;
            var c = Vector3.Transform(b.center, m);
            var e = b.extents;
            var ax = Vector3.TransformNormal(new Vector3(e.X, 0, 0), m); var ay = Vector3.TransformNormal(new Vector3(0, e.Y, 0), m); var az = Vector3.TransformNormal(new Vector3(0, 0, e.Z), m);
            var ext = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(c, ext * 2);
        }
    }

    internal override void ResetCopiedState() { base.ResetCopiedState(); if (mat != null) mat = new Material(mat); }
    internal override void EngineEnable() => Registry<MeshRenderer>.Current.Add(this);
    internal override void EngineDisable() => Registry<MeshRenderer>.Current.Remove(this);
}

public enum LightType { Directional, Point, Spot }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public bool shadows;
    internal override void EngineEnable() => Registry<Light>.Current.Add(this);
    internal override void EngineDisable() => Registry<Light>.Current.Remove(this);
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view of the scene. Every enabled camera is drawn, lowest depth first; the last one drawn is on top.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = Color.FromBytes(150, 195, 240);
    /// <summary>Per-layer cull distances; 0 means the far plane.</summary>
    public float[] layerCullDistances = new float[32];
    /// <summary>Viewport in normalised window coordinates (x, y, w, h).</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    internal override void EngineEnable() => Registry<Camera>.Current.Add(this);
    internal override void EngineDisable() => Registry<Camera>.Current.Remove(this);

    /// <summary>The enabled cameras, in drawing order.</summary>
    public static Camera[] allCameras => Registry<Camera>.Current.Items.OrderBy(c => c.depth).ToArray();

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera main => allCameras.FirstOrDefault(c => c.CompareTag("MainCamera"));

    public float aspect => Screen.height == 0 ? 16f / 9f : (float)Screen.width / Screen.height;

    public Matrix4x4 ViewMatrix() => transform.worldToLocalMatrix;

    /// <summary>Window pixel position (origin top-left) and distance in front of the camera (z &lt; 0 means behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        float f = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        float nx = local.X * f / aspect / local.Z, ny = local.Y * f / local.Z;
        return new Vector3((nx * 0.5f + 0.5f) * Screen.width, (0.5f - ny * 0.5f) * Screen.height, local.Z);
    }
}
