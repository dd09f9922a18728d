using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The level's truck spawner: picks the truck (the level's own, or the garage's choice in free drive), creates it at the
/// start marker or a free-drive point, and puts it back at the last checkpoint for a revive.
/// </summary>
public class VehicleSpawner : Behaviour
{
    [ThreadStatic] public static VehicleSpawner instance;

    public int selectedCarIndex;
    public Behaviour PlayerFollower;
    public GameObject PauseMenu;
    public GameObject Coins;
    public AudioSource horn;
    public GameObject newVehicle;

    public override void Awake() => instance = this;

    public void setVehicle() { }
    public void Spawn() { }
    public void ResetCar() { }
    public void HornSound() { if (horn != null) horn.Play(); }
    public void PauseGame() { if (PauseMenu != null) PauseMenu.SetActive(true); }
}
