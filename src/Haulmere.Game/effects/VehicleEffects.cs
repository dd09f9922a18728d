using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Fits a built truck with its wheel and light effects: a tyre track and a water wheel per wheel, the smoke puff with the
/// skid sound, the brake-light switch, a blob shadow, and the engine, tyre and gearbox sounds. Call after
/// <see cref="TruckFactory.Build"/>; a second call does nothing. Works on an inactive template too: the copies made from it
/// wake with their effects wired to their own wheels.
/// </summary>
public static class VehicleEffects
{
    public static readonly Color SmokeColor = new(0.86f, 0.84f, 0.8f, 0.55f);

    public static void Equip(TruckRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var main = rig.Main.transform;
        if (rig.Main.GetComponent<BlobShadowCaster>() != null) return;   // fitted already

        var blob = rig.Main.AddComponent<BlobShadowCaster>();
        blob.halfSize = new Vector2(rig.Template.Width * 0.62f, rig.Template.Length * 0.56f);

        var lights = rig.Main.GetComponent<LightsController>() ?? rig.Main.AddComponent<LightsController>();
        lights.Lights = rig.BrakeLights;

        for (int i = 0; i < rig.Wheels.Length; i++)
        {
            var wheel = rig.Wheels[i];
            if (wheel.GetComponent<CustomSkidMarks>() == null) wheel.gameObject.AddComponent<CustomSkidMarks>();
            if (i < rig.WheelModels.Length && rig.WheelModels[i] != null) AddWaterWheel(rig, wheel, rig.WheelModels[i]);
        }

        // Built inactive so the scene values are in place before the component's creation step runs.
        var holder = new GameObject("WheelSmoke") { layer = TruckFactory.VehicleLayer };
        holder.SetActive(false);
        holder.transform.SetParent(main, false);
        var template = SmokeTemplate(holder.transform);
        var skid = holder.AddComponent<AudioSource>();
        skid.clip = new AudioClip("skid", 1f);
        skid.loop = true;
        skid.volume = 0f;
        var smoke = holder.AddComponent<SmokeIntanition>();
        smoke.allWheelColliders = rig.Wheels;
        smoke.audioSkidMarks = skid;
        smoke.wheelSmoke = template;
        holder.SetActive(true);

        AddEngineSound(rig);
    }

    /// <summary>The engine's two loops, the tyres' loop and the gearbox's one-shots, driven by <see cref="EngineSound"/>.</summary>
    static void AddEngineSound(TruckRig rig)
    {
        var go = new GameObject("EngineSound") { layer = TruckFactory.VehicleLayer };
        go.SetActive(false);
        go.transform.SetParent(rig.Main.transform, false);
        AudioSource Source(string clip)
        {
            var s = go.AddComponent<AudioSource>();
            if (clip != null) { s.clip = new AudioClip(clip, 1f); s.loop = true; s.volume = 0f; }
            return s;
        }
        var sound = go.AddComponent<EngineSound>();
        sound.car = rig.Controller;
        sound.engine = Source("engine");
        sound.engineLoad = Source("engineload");
        sound.tyres = Source("skid");
        sound.gearbox = Source(null);
        go.SetActive(true);
    }

    /// <summary>A soft grey puff emitter, switched off; the smoke component copies it to every wheel.</summary>
    static GameObject SmokeTemplate(Transform parent)
    {
        var go = new GameObject("WheelSmokeTemplate") { layer = TruckFactory.VehicleLayer };
        go.transform.SetParent(parent, false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.35f;
        ps.startSpeed = 0.9f;
        ps.startLifetime = 1.4f;
        ps.startSize = 0.6f; ps.endSize = 2.2f;
        ps.startColor = SmokeColor; ps.endColor = SmokeColor.WithAlpha(0f);
        ps.gravityModifier = -0.05f;
        ps.emission.rateOverTime = 28f;
        ps.emission.enabled = false;
        ps.maxParticles = 80;
        return go;
    }

    static void AddWaterWheel(TruckRig rig, WheelCollider wheel, Transform model)
    {
        var r = wheel.radius;
        var pivot = new GameObject(model.name + "_WaterPivot") { layer = TruckFactory.VehicleLayer };
        pivot.transform.SetParent(rig.Main.transform, false);
        pivot.AddComponent<WheelPivot>().wheel = wheel;

        var paddle = PaddleWheel(r, rig.Template.Wheels.Length > 0 ? rig.Template.Wheels[0].Width : 0.4f);
        var go = new GameObject(model.name + "_Water") { layer = TruckFactory.VehicleLayer };
        go.transform.SetParent(pivot.transform, false);
        var mr = go.AddComponent<MeshRenderer>();
        mr.mesh = paddle;
        mr.material = new Material(Color.white);
        mr.enabled = false;

        var ww = wheel.gameObject.AddComponent<WaterWheel>();
        ww.WheelTransform = model;
        ww.WaterWheelTransform = go.transform;
    }

    /// <summary>A hub with eight paddles, axle along local X (the water wheel's quarter turn lays it on the pivot's Y).</summary>
    static Mesh PaddleWheel(float radius, float width)
    {
        var tyre = Color.FromBytes(34, 34, 38);
        var blade = Color.FromBytes(70, 72, 80);
        var m = new LowPolyMesh().Cylinder(Vector3.Zero, Vector3.UnitX, radius * 0.7f, width, 10, tyre, Color.FromBytes(150, 150, 156));
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.Tau / 8;
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
            var centre = Vector3.Transform(new Vector3(0, radius * 0.82f, 0), rot);
            m.Box(centre, new Vector3(width * 1.05f, radius * 0.36f, 0.07f), blade, rot);
        }
        return m.ToMesh("WaterWheel");
    }
}
