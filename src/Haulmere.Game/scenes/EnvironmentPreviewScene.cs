using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What the preview scene made, for tests, tools and benchmarks.</summary>
public sealed class EnvironmentPreview
{
    public EnvironmentScene Environment;
    public TruckRig Truck;
    public VehicleCamera Camera;
}

/// <summary>
/// A look at one environment without the level layer: a truck on the first free-drive start with the chase camera and
/// the driving controls. Registered as "envpreview:arctic", "envpreview:greenland" and "envpreview:winter";
/// "envpreview:winter:1" shows the winter mountain's second dressing, "envpreview:greenland@4" puts the truck on the
/// fifth free-drive start.
/// </summary>
public static class EnvironmentPreviewScene
{
    public const string Prefix = "envpreview:";
    public static readonly string[] Names = EnvironmentLoader.BuiltInNames.Select(n => Prefix + n).ToArray();

    /// <summary>Truck index (0-based) the scene builds.</summary>
    public static int TruckIndex;
    /// <summary>Which start point of the environment the truck stands on.</summary>
    public static int StartIndex;
    public static EnvironmentPreview Last { get; private set; }

    public static void Register(GameRuntime rt)
    {
        foreach (var id in EnvironmentLoader.BuiltInNames)
        {
            rt.Scenes.Register(Prefix + id, s => Build(s, id, -1, StartIndex));
            for (int d = 0; d < 2; d++)
            {
                int dressing = d;
                rt.Scenes.Register(Prefix + id + ":" + d, s => Build(s, id, dressing, StartIndex));
            }
            for (int k = 0; k < 8; k++)
            {
                int start = k;
                rt.Scenes.Register(Prefix + id + "@" + k, s => Build(s, id, -1, start));
            }
        }
    }

    public static EnvironmentPreview Build(Scene scene, string id, int dressing, int startIndex = 0)
    {
        var env = EnvironmentBuilder.Build(scene, id);
        if (dressing >= 0 && dressing < env.Dressings.Length) env.Dressings[dressing].SetActive(true);

        var start = env.FreeDrivePoints[Math.Clamp(startIndex, 0, env.FreeDrivePoints.Length - 1)];
        var templates = TruckTemplates.All;
        var truck = TruckFactory.Build(templates[Math.Clamp(TruckIndex, 0, templates.Count - 1)], start.Position + new Vector3(0, 0.4f, 0), start.Rotation);
        VehicleEffects.Equip(truck);

        var rigGo = new GameObject("VehicleCamera");
        var camGo = new GameObject("Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rigGo.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.farClipPlane = 900f;
        camGo.AddComponent<LayerCullingScript>();
        var chase = rigGo.AddComponent<VehicleCamera>();
        chase.actualCamera = cam;
        chase.SetTarget(truck.Root);
        var cfg = truck.CameraConfig;
        cfg.FitToTruck();
        chase.TPSDistance = cfg.distance;
        chase.TPSHeight = chase.TPSOriginalHeight = cfg.height;
        env.FollowCamera(cam);

        DriveControlsUi.Build();
        return Last = new EnvironmentPreview { Environment = env, Truck = truck, Camera = chase };
    }
}
