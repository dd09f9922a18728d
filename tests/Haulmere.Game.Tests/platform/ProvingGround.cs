using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

/// <summary>A height field of our choosing with one truck on it, driven through its keys (one physics step a frame).</summary>
internal sealed class ProvingGround : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host = new(Dt);
    public readonly TruckRig Rig;
    public readonly TerrainCollider Ground;

    public VehicleController Car => Rig.Controller;
    public Rigidbody Body => Rig.Body;
    public Vector3 Pos => Rig.Main.transform.position;
    public float Kmh => Car.speed;

    public ProvingGround(int truck, Func<float, float, float> height, float size, float cell, Vector3 start, float pitchDeg = 0f,
        GroundSurface surface = GroundSurface.Road, bool trailer = false, Action<ProvingGround> extra = null)
    {
        VehicleSettings.Reset();
        int n = (int)(size / cell) + 1;
        var h = new float[n * n];
        var origin = new Vector3(-size / 2, 0, -size / 2);
        for (int z = 0; z < n; z++) for (int x = 0; x < n; x++) h[z * n + x] = height(origin.X + x * cell, origin.Z + z * cell);
        Ground = new GameObject("Ground").AddComponent<TerrainCollider>();
        Ground.terrainData = new HeightField(h, n, n, cell, origin);
        GroundSurfaces.Set(Ground, surface);
        DriveControlsUi.Build();
        Rig = TruckFactory.Build(TruckTemplates.All[truck], start, VectorMath.Euler(-pitchDeg, 0, 0));
        if (trailer) Rig.Trailers[0].SetActive(true);
        extra?.Invoke(this);
        Host.Step();
    }

    /// <summary>Flat ground 400 m across, the truck at its centre facing +Z.</summary>
    public static ProvingGround Flat(int truck, GroundSurface surface = GroundSurface.Road, Action<ProvingGround> extra = null, bool trailer = false) =>
        new(truck, (x, z) => 0f, 400f, 8f, new Vector3(0, 0.05f, -150f), surface: surface, extra: extra, trailer: trailer);

    public void Key(KeyCode k, bool down) => Host.Runtime.Input.SetKey(k, down);
    public void Release() { foreach (var k in new[] { KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D, KeyCode.Space }) Key(k, false); }

    /// <summary>Gas on below the speed, off above it, as a driver holds a speed on keys.</summary>
    public void Cruise(float kmh) => Key(KeyCode.W, Kmh < kmh);

    /// <summary>Runs steps until the condition holds (false when it did not within the seconds).</summary>
    public bool Until(Func<bool> condition, float seconds, Action each = null)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (condition()) return true;
            each?.Invoke();
            Host.Step();
        }
        return condition();
    }

    /// <summary>Lateral acceleration now (g): speed times yaw rate.</summary>
    public float LateralG => MathF.Abs(Body.velocity.Length() * Body.angularVelocity.Y) / 9.81f;

    public float GroundAt(float x, float z) => Ground.SampleHeight(new Vector3(x, 0, z));

    /// <summary>How deep the ground reaches into the deepest tyre (m, square to the ground; 0 or less when none does).</summary>
    public float TyreDepth() => Rig.TyreDepth(GroundAt);

    public void Dispose() => Host.Dispose();
}
