using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Shows the player's truck's speed in km/h (0 once the truck is frozen at the level's end).</summary>
public class HudSpeedometer : Behaviour
{
    public Text speedLabel;
    int shown = int.MinValue;

    public override void Start() => HudTexts.PrepareNumbers(250);

    public override void Update()
    {
        var spawner = VehicleSpawner.instance;
        var truck = spawner != null ? spawner.newVehicle : null;
        var controller = truck != null ? truck.GetComponentInChildren<VehicleController>() : null;
        // A truck frozen at the end of a level stands still, whatever speed its controller last worked out.
        var body = controller != null ? controller.GetComponent<Rigidbody>() : null;
        bool frozen = body != null && body.isKinematic;
        int kmh = controller != null && !frozen ? (int)MathF.Round(MathF.Abs(controller.speed)) : 0;
        if (kmh == shown || speedLabel == null) return;
        shown = kmh;
        speedLabel.text = HudTexts.Number(kmh);
    }
}
