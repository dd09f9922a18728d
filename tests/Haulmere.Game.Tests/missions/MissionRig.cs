using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game.Tests.Results;

namespace Haulmere.Game.Tests.Missions;

/// <summary>
/// A level with flat ground, a built truck carrying its mission parts, the chase camera and a spawner that knows the
/// truck, on top of <see cref="LevelRig"/>. Trucks are put where a test wants them, as a player would stop there.
/// </summary>
internal sealed class MissionRig : IDisposable
{
    public LevelRig Level { get; }
    public TruckRig Truck { get; }
    public GoodsBehaviourController Goods { get; }
    public PullVehicles Tow { get; }
    public VehicleCamera Camera { get; }
    public VehicleSpawner Spawner { get; }

    public MissionRig(int level = 3, MConstants.GAME_MODES mode = MConstants.GAME_MODES.LEVEL, Action<Level> configure = null,
        bool ads = false, bool video = false, Vector3? truckAt = null, int truckIndex = 1, float towDistance = 17f, float towHeight = 7f)
    {
        Level = new LevelRig(ads: ads, videoReady: video, mode: mode, level: level, levels: l => configure?.Invoke(l[level - 1]));

        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);

        var camRig = new GameObject("VehicleCamera");
        new GameObject("Lens").transform.SetParent(camRig.transform, false);
        camRig.transform.GetChild(0).gameObject.AddComponent<Camera>();
        Camera = camRig.AddComponent<VehicleCamera>();

        var template = TruckTemplates.All[truckIndex];
        Truck = TruckFactory.Build(template, truckAt ?? Vector3.Zero, Quaternion.Identity);
        Truck.CameraConfig.towDistance = towDistance;
        Truck.CameraConfig.towHeight = towHeight;
        (Goods, Tow) = MissionProps.EquipTruck(Truck);
        Camera.SetTarget(Truck.Root);

        // The spawner of the scene, holding the truck it made; its own start-up is not part of these stories.
        var spawnerGo = new GameObject("VehicleSpawner");
        spawnerGo.SetActive(false);
        Spawner = spawnerGo.AddComponent<VehicleSpawner>();
        Spawner.enabled = false;
        Spawner.newVehicle = Truck.Root;
        Spawner.selectedCarIndex = truckIndex;
        spawnerGo.SetActive(true);
        Level.Step();
    }

    public Vector3 TruckPosition => Truck.Main.transform.position;
    public Rigidbody Body => Truck.Body;

    /// <summary>Puts the truck somewhere at rest, facing +Z.</summary>
    public void PutTruck(Vector3 position)
    {
        Body.velocity = Vector3.Zero;
        Body.angularVelocity = Vector3.Zero;
        Truck.Main.transform.SetPositionAndRotation(position, Quaternion.Identity);
    }

    public void Step(int frames = 1) => Level.Step(frames);
    public void RunFor(float seconds) => Level.RunFor(seconds);
    public bool RunUntil(Func<bool> condition, float seconds) => Level.Host.RunUntil(condition, seconds);

    public void Dispose() => Level.Dispose();
}
