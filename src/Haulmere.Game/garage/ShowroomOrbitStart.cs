using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Aims the showroom camera at the selected truck when the menu opens, before the garage is first entered.</summary>
public class ShowroomOrbitStart : Behaviour
{
    public OrbitCameraMenu orbit;
    public GameObject[] trucks = Array.Empty<GameObject>();

    public override void Start()
    {
        var store = PlayerDataController.Instance;
        if (orbit == null || store == null || orbit.target != null) return;
        int i = store.playerData.CurrentSelectedVehicle - 1;
        if (i >= 0 && i < trucks.Length) orbit.target = trucks[i].transform;
    }
}
