using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>On a truck's root: readies the truck for the first-person hood view by hiding the outer body and showing the hood-view objects.</summary>
public sealed class HoodCameraManager : Behaviour
{
    public MeshRenderer[] VehicleMain = Array.Empty<MeshRenderer>();
    public GameObject[] hoodCameraEntities = Array.Empty<GameObject>();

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
}
