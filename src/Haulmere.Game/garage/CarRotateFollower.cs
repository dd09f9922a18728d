/*
 * Polls the saved selection and passes it to the turntable, redrawing only when the index changes
 * or on the forced first call.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Keeps the off-road row's turntable on the truck the garage has selected.</summary>
public class CarRotateFollower : Behaviour
{
    public CarRotate turntable;

    public override void Start() => Follow(force: true);
    public override void Update() => Follow(force: false);

    void Follow(bool force)
    {
        var store = PlayerDataController.Instance;
        if (turntable == null || store == null || turntable.cars.Length == 0) return;
        // The saved number counts from 1, the turntable from 0: with five cars, 2 gives 1, while 0
        // gives 0 and 9 gives 4.
        int want = Math.Clamp(store.playerData.CurrentSelectedVehicle - 1, 0, turntable.cars.Length - 1);
        if (!force && turntable.currentCar == want) return;
        turntable.currentCar = want;
        turntable.ActiveCurrentCar();
    }
}
