/*
 * Gives the effects tests a small world to run in: a headless host, flat ground and, if asked for,
 * a skid-mark surface. A test places trucks with Truck, advances time with Seconds or Steps and
 * reads the results from the components. Disposing it ends the host first and then deletes the
 * platform's data folder.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.Effects;

/// <summary>A flat 200 m ground on a headless host (one fixed step per frame), optionally with a skid-mark surface.</summary>
internal sealed class EffectsWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public TestPlatform Platform { get; }
    /// <summary>
    /// Null when the world was made without skid marks.
    /// </summary>
    public SkidmarkSurface Skidmarks { get; }

    public EffectsWorld(bool withSkidmarks = true, int maxMarks = 4096)
    {
        Platform = new TestPlatform();
        Host = new HeadlessHost(0.02f, Platform);
        var ground = new GameObject("Ground").AddComponent<TerrainCollider>();
        ground.terrainData = HeightField.Flat(200, 200, 4);
        if (withSkidmarks)
        {
            var go = new GameObject("Skidmarks");
            // Kept inactive while maxMarks is set, so the surface first becomes active with the
            // requested limit.
            go.SetActive(false);
            Skidmarks = go.AddComponent<SkidmarkSurface>();
            Skidmarks.maxMarks = maxMarks;
            go.SetActive(true);
        }
    }

    /// <summary>The first truck template on the ground, fitted with its effects.</summary>
    public TruckRig Truck(Vector3? at = null)
    {
        var rig = TruckFactory.Build(TruckTemplates.All[0], at ?? new Vector3(0, 0.3f, 0), Quaternion.Identity);
        VehicleEffects.Equip(rig);
        return rig;
    }

    public void Seconds(float s) => Host.RunFor(s);
    public void Steps(int n) => Host.Step(n);
    public string[] Logs => Platform.LogSnapshot();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Platform.PersistentDataPath, true); } catch (IOException) { }
    }
}
