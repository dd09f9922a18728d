/*
 * Polls the brake input at each physics step and switches the light objects only when the state
 * changes, with isLightOn remembering what was last shown.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>On a truck: shows the brake lights while the brake input is above 0.</summary>
public class LightsController : Behaviour
{
    public GameObject[] Lights = Array.Empty<GameObject>();
    public VehicleController carController;
    public bool isLightOn;

    public override void Start()
    {
        carController = GetComponentInParent<VehicleController>();
        isLightOn = false;
        // Puts the lights out to match isLightOn; otherwise any left active in the scene would
        // stay lit until a brake press and release.
        Show(false);
    }

    public override void FixedUpdate()
    {
        if (carController == null) return;
        float brake = carController.brakeInput;
        if (brake > 0f && !isLightOn) { Show(true); isLightOn = true; }
        else if (brake == 0f && isLightOn) { Show(false); isLightOn = false; }
    }

    void Show(bool on)
    {
        foreach (var l in Lights) if (l != null) l.SetActive(on);
    }
}
