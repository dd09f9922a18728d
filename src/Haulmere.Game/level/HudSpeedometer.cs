using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Shows the player's truck's speed in km/h.</summary>
public class HudSpeedometer : Behaviour
{
    public Text speedLabel;
    int shown = int.MinValue;

    public override void Update()
    {
        var spawner = VehicleSpawner.instance;
        var truck = spawner != null ? spawner.newVehicle : null;
        var controller = truck != null ? truck.GetComponentInChildren<VehicleController>() : null;
        int kmh = controller != null ? (int)MathF.Round(MathF.Abs(controller.speed)) : 0;
        if (kmh == shown || speedLabel == null) return;
        shown = kmh;
        speedLabel.text = kmh.ToString(CultureInfo.InvariantCulture);
    }
}
