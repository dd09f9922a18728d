using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Per-truck chase-camera distances: the normal pair (recomputed from the truck's size when <see cref="automatic"/>) and the tow pair.</summary>
public sealed class VehicleCameraConfig : Behaviour
{
    [ThreadStatic]
    public static VehicleCameraConfig instance;

    public bool automatic = true;
    public float distance = 10f, height = 5f;
    public float towDistance = 10f, towHeight = 5f;

    public override void Awake()
    {
        instance = this;
        if (automatic) FitToTruck();
    }

    /// <summary>Distance and height from the truck's size: the chase view frames the whole truck.</summary>
    public void FitToTruck()
    {
        var renderers = GetComponentsInChildren<MeshRenderer>();
        if (renderers.Length == 0) return;
        var b = renderers[0].worldBounds;
        foreach (var r in renderers) { b.Encapsulate(r.worldBounds.min); b.Encapsulate(r.worldBounds.max); }
        float size = MathF.Max(b.size.X, MathF.Max(b.size.Y, b.size.Z));
        distance = Math.Clamp(size * 1.35f, 6f, 30f);
        height = Math.Clamp(b.size.Y * 1.1f + 1.5f, 2.5f, 12f);
    }

    public void SetCameraSettings() => Apply(distance, height);
    public void SetTowCameraSettings() => Apply(towDistance, towHeight);

    static void Apply(float d, float h)
    {
        var cam = FindObjectOfType<VehicleCamera>();
        if (cam == null) return;
        cam.TPSDistance = d;
        cam.TPSHeight = h;
        cam.TPSOriginalHeight = h;
    }
}
