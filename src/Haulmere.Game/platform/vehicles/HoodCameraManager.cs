using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>On a truck's root: readies the truck for the first-person hood view by hiding the outer body and showing the hood-view objects.</summary>
public sealed class HoodCameraManager : Behaviour
{
    public MeshRenderer[] VehicleMain = Array.Empty<MeshRenderer>();
    public GameObject[] hoodCameraEntities = Array.Empty<GameObject>();

    /// <summary>How far below the horizon the bonnet's front edge shows (deg): the road takes the view above it.</summary>
    public const float BonnetEdgeBelowHorizon = 21f;
    /// <summary>The hood view looks this much (deg) below level, for more road and less sky.</summary>
    public const float ViewTilt = 4f;
    const float EyeBehindScreen = 0.3f;

    public override void Start() => HideHoodCamera();

    public void showHoodCamera()
    {
        foreach (var r in VehicleMain) if (r != null) r.enabled = false;
        foreach (var g in hoodCameraEntities) if (g != null) g.SetActive(true);
    }

    public void HideHoodCamera()
    {
        foreach (var r in VehicleMain) if (r != null) r.enabled = true;
        foreach (var g in hoodCameraEntities) if (g != null) g.SetActive(false);
    }

    /// <summary>
    /// Fits a truck for the hood view: the eye ("HoodView", on <paramref name="main"/>) just behind the windscreen, high
    /// enough over the bonnet that its front edge lies <see cref="BonnetEdgeBelowHorizon"/> below the horizon, and the
    /// bonnet the eye looks over, shown only in the hood view (the outer body, <paramref name="hidden"/>, is hidden then:
    /// the eye sits inside the cab). Lengths are in the truck's frame: +Z forward, the front at <paramref name="front"/>.
    /// </summary>
    public static HoodCameraManager Fit(GameObject root, Transform main, MeshRenderer[] hidden, float width, float front,
        float windscreenZ, float bonnetTop, Color colour, Color trim)
    {
        float eyeZ = windscreenZ - EyeBehindScreen;
        float eyeY = bonnetTop + (front - eyeZ) * MathF.Tan(BonnetEdgeBelowHorizon * Mathf.Deg2Rad);
        var eye = new GameObject("HoodView");
        eye.transform.SetParent(main, false);
        eye.transform.localPosition = new Vector3(0, eyeY, eyeZ);
        eye.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ViewTilt * Mathf.Deg2Rad);

        // The bonnet: a slab reaching back under the eye (no gap in view), two darker seams running forward (their
        // converging lines read as a surface, not a band across the screen), and a rim along the front for a crisp edge
        // against the road.
        float back = eyeZ - 0.2f, depth = front - back;
        var seam = new Color(colour.r * 0.72f, colour.g * 0.72f, colour.b * 0.72f, 1f);
        var bonnet = new LowPolyMesh()
            .Box(new Vector3(0, bonnetTop - 0.06f, back + depth / 2), new Vector3(width * 0.96f, 0.12f, depth), colour)
            .Box(new Vector3(-width * 0.27f, bonnetTop + 0.004f, back + depth / 2), new Vector3(0.035f, 0.01f, depth), seam)
            .Box(new Vector3(width * 0.27f, bonnetTop + 0.004f, back + depth / 2), new Vector3(0.035f, 0.01f, depth), seam)
            .Box(new Vector3(0, bonnetTop - 0.05f, front - 0.03f), new Vector3(width * 0.97f, 0.11f, 0.07f), trim)
            .Attach(main, "HoodBonnet");
        bonnet.castShadows = false;
        bonnet.gameObject.SetActive(false);

        var hood = root.AddComponent<HoodCameraManager>();
        hood.VehicleMain = hidden;
        hood.hoodCameraEntities = new[] { bonnet.gameObject };
        return hood;
    }
}
