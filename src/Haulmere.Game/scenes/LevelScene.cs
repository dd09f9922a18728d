using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What one level scene build made, for the autopilot, tests and tools.</summary>
public sealed class LevelSceneSet
{
    public string SceneName;
    public EnvironmentScene Environment;
    public LevelFile File;
    public LevelLayout[] Layouts;
    public LevelsManager Manager;
    public CheckPointController Checkpoints;
    public VehicleSpawner Spawner;
    public TruckRig[] Templates;
    public VehicleCamera Chase;
    public Camera MainCamera;
    public MobileDriveButtons Controls;
    public LevelHud Hud;
    public LevelScreenSet Screens;
    public GameObject Coins;
    public RoadReset Reset;

    public Level LevelObject(int number) => Manager.Levels[number - 1];
    public LevelLayout Layout(int number) => Layouts[number - 1];
}

/// <summary>
/// The level layer of the three level scenes: the environment, the levels manager with the scene's fifteen levels from
/// content/levels, the checkpoint controller, the chase camera, the driving controls, the HUD and the in-level screens,
/// the truck spawner with the five truck templates, the free-drive points and coins, and the guidance arrow.
/// </summary>
public static class LevelScene
{
    public static readonly string[] Names = { "Vuvidar_Env_Arctic", "Vuvidar_Env_GreenLand", "WinterMountain" };

    /// <summary>The last level scene built on this thread.</summary>
    [ThreadStatic] static LevelSceneSet last;
    public static LevelSceneSet Last => last;

    public static void Register(GameRuntime rt)
    {
        // Built in steps of a few milliseconds, so a level loading behind the loading cover never stops the frames.
        foreach (var name in Names) rt.Scenes.Register(name, (SceneBuilder)(s => Steps(s, name, null)));
    }

    public static LevelSceneSet Build(Scene scene, string sceneName)
    {
        LevelSceneSet made = null;
        foreach (var _ in Steps(scene, sceneName, m => made = m)) { }
        return made;
    }

    /// <summary>The build in steps: the environment's (about 70 % of the work), then the level layer in four parts.</summary>
    static IEnumerable<float> Steps(Scene scene, string sceneName, Action<LevelSceneSet> done)
    {
        var set = new LevelSceneSet { SceneName = sceneName };
        UiLook.Apply(GameRuntime.Current);
        EnvironmentScene env = null;
        foreach (float p in EnvironmentBuilder.Steps(scene, sceneName, e => env = e)) yield return p * 0.7f;
        set.Environment = env;
        var file = LevelLoader.LoadForScene(sceneName);
        set.File = file;
        var templates = TruckTemplates.All;

        // A lap level's chain is laid for the laps the player's rank asks for (the manager computes the same when it wakes).
        int laps = 2;
        var store = PlayerDataController.Instance;
        if (store != null && file.RanksList.Count >= 3) laps = LevelsManager.LapsForRank(file.RanksList, store.playerData.Rank);
        set.Layouts = new LevelLayout[file.Levels.Length];
        for (int i = 0; i < set.Layouts.Length; i++)
        {
            set.Layouts[i] = LevelLayout.Resolve(file.FileName, file.Levels[i], env.Terrain, templates.Count, env.Dressings?.Length ?? 0, laps, env.World.Props);
            if (i % 4 == 3) yield return 0.7f + 0.05f * (i + 1) / set.Layouts.Length;   // a few levels' roads per frame
        }
        yield return 0.75f;

        // Chase camera.
        var rig = new GameObject("VehicleCamera");
        var camGo = new GameObject("MainCamera") { tag = Tags.MainCamera };
        camGo.transform.SetParent(rig.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f; cam.farClipPlane = 1400f;
        camGo.AddComponent<LayerCullingScript>();
        set.Chase = rig.AddComponent<VehicleCamera>();
        set.Chase.actualCamera = cam;
        set.MainCamera = cam;
        env.FollowCamera(cam);

        // Checkpoint state.
        var cpGo = new GameObject("CheckPointController");
        set.Checkpoints = cpGo.AddComponent<CheckPointController>();
        var pick = cpGo.AddComponent<AudioSource>();
        pick.clip = new AudioClip("checkpoint", 0.6f);
        set.Checkpoints.pickAudioSource = pick;

        // Levels.
        var lmGo = new GameObject("LevelsManager");
        var lm = lmGo.AddComponent<LevelsManager>();
        set.Manager = lm;
        lm.ranksList = new List<int>(file.RanksList);
        lm.Levels = set.Layouts.Select(l => LevelSceneLevels.Build(lmGo.transform, l, env)).ToArray();
        lm.freeModeCheckPoints = env.FreeDrivePoints.Select((p, i) =>
        {
            var go = new GameObject($"FreeDrivePoint_{i + 1}");
            go.transform.SetParent(lmGo.transform, false);
            go.transform.SetPositionAndRotation(p.Position, p.Rotation);
            return go;
        }).ToArray();
        lm.Env = env.Dressings ?? Array.Empty<GameObject>();
        lm.coinAnim = MissionProps.CoinEffect(lmGo.transform);
        lmGo.AddComponent<WrongWayDetector>();
        yield return 0.82f;

        // Driving controls, screens and HUD.
        var controls = DriveControlsUi.Build();
        controls.disableControlles();
        controls.enabled = false;
        set.Controls = controls;
        var screens = LevelScreens.Build(controls, rig.transform);
        set.Screens = screens;
        LevelStartCover.Cover(screens.loading); // until the HUD and the camera are set
        var hud = LevelSceneHud.Build(screens, controls, cam, set.Chase);
        set.Hud = hud;
        yield return 0.88f;

        // Truck spawner with the templates (inactive roots: copies are made from them).
        var spGo = new GameObject("VehicleSpawner");
        var spawner = spGo.AddComponent<VehicleSpawner>();
        set.Spawner = spawner;
        set.Templates = templates.Select((t, i) => Template(t, i)).ToArray();
        yield return 0.94f;
        spawner.selectableVehicles = set.Templates.Select(r => r.Controller).ToArray();
        spawner.PauseMenu = screens.PauseMenu;
        var horn = spGo.AddComponent<AudioSource>();
        horn.clip = new AudioClip("horn", 0.8f);
        spawner.horn = horn;
        controls.Horn += () => VehicleSpawner.instance?.HornSound();
        var reset = spGo.AddComponent<RoadReset>();
        reset.terrain = env.Terrain;
        reset.prompt = hud.ResetPrompt; reset.promptText = hud.ResetText;
        reset.refusedLabel = hud.ResetRefused; reset.penaltyLabel = hud.ResetPenalty;
        set.Reset = reset;
        set.Coins = MissionProps.Coins(null, env.CoinPositions.Select(c => new Vector3(c.X, env.HeightAt(c.X, c.Z), c.Z)));
        spawner.Coins = set.Coins;

        // The guidance arrow rides above the truck.
        var follower = new GameObject("PlayerFollower");
        var follow = follower.AddComponent<FollowTarget>();
        follow.followHeading = false;
        follow.enabled = false;
        spawner.PlayerFollower = follow;
        GuideArrow(follower.transform);

        last = set;
        done?.Invoke(set);
        yield return 1f;
    }

    /// <summary>One truck template: the truck with the game's parts on it (loads, cargo, explosion, brake lights), kept inactive.</summary>
    static TruckRig Template(TruckTemplate t, int index)
    {
        var rig = TruckFactory.Build(t, new Vector3(0, -500f - index * 20f, 0), Quaternion.Identity);
        rig.Root.name = "Template_" + t.Name;
        rig.Root.SetActive(false);
        var main = rig.Main;
        MissionProps.EquipTruck(rig);
        var blast = main.AddComponent<ExplosionController>();
        blast.partsToExplode = rig.ExplodingParts.ToList();
        blast.partsToDeactive = rig.PartsToHide.ToList();
        blast.particle = rig.ExplosionEffect;
        VehicleEffects.Equip(rig);   // tyre tracks, wheel smoke with the skid sound, brake lights, water wheels, blob shadow
        return rig;
    }

    static void GuideArrow(Transform follower)
    {
        var go = new GameObject("GuideArrow");
        go.transform.SetParent(follower, false);
        go.transform.localPosition = new Vector3(0, 4.2f, 0);
        var amber = Color.FromBytes(255, 179, 0);
        var model = new LowPolyMesh()
            .Box(new Vector3(0, 0, -0.5f), new Vector3(0.45f, 0.2f, 1.3f), amber)
            .Triangle(new Vector3(-0.75f, 0.1f, 0.15f), new Vector3(0, 0.1f, 1.1f), new Vector3(0.75f, 0.1f, 0.15f), amber)
            .Triangle(new Vector3(0.75f, -0.1f, 0.15f), new Vector3(0, -0.1f, 1.1f), new Vector3(-0.75f, -0.1f, 0.15f), amber)
            .Attach(go.transform, "ArrowModel", null, new Material(Color.white) { emissionColor = amber * 0.4f });
        model.castShadows = false;
        // The chase camera sits about level with the arrow: flat, it would be seen edge-on as a thin line. Raising its tip
        // turns its face to the camera behind (the pointer itself only turns and looks at the target).
        model.transform.localRotation = VectorMath.Euler(-35f, 0f, 0f);
        var helper = go.AddComponent<Helper>();
        helper.DistanceToHide = 8f;
        go.AddComponent<GuideArrowReshow>().pointer = helper;
    }

    /// <summary>
    /// A level's mission point: the loading zone (goods) or the pick-up / drop-off point (passengers, tow). A pick-up point
    /// parks the truck on its spot keeping the truck's height, so its volume is moved to begin just short of the truck's
    /// front as the truck stands on the spot: the hand-over then starts with the truck there, not metres short of it
    /// (on a sloping road that jump would sink the truck into the road).
    /// </summary>
    public static GameObject BuildMissionPoint(MissionSite site)
    {
        var go = MissionProps.Build(site);
        if (go.GetComponent<PickPassengers>() != null && go.GetComponent<BoxCollider>() is BoxCollider box)
        {
            float depth = MathF.Min(site.Size.Z, 6f);
            box.size = new Vector3(box.size.X, box.size.Y, depth);
            box.center = new Vector3(box.center.X, box.center.Y, site.TruckLength / 2f - 0.8f + depth / 2f);
        }
        return go;
    }
}

/// <summary>Shows the position and lap labels only while a lap level is played.</summary>
public class RaceLabelsSwitch : Behaviour
{
    public override void Start()
    {
        var lm = LevelsManager.instance;
        var route = lm != null && MConstants.CurrentGameMode != MConstants.GAME_MODES.FREE ? lm.CurrentLevel.GetComponent<LevelRoute>() : null;
        bool laps = route != null && route.Layout != null && route.Layout.Laps > 0;
        gameObject.SetActive(laps);
    }
}
