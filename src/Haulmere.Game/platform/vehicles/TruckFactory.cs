/*
 * Turns a truck template into a tree of game objects and hands back a rig that names the parts by
 * role. Build makes the root and the main body first, then calls a helper for each group of parts;
 * each helper places its parts in the main object's frame, with y = 0 at the ground, +Z forward
 * and the truck's middle at z = 0. The order matters: the wheels need the controller, the trailer
 * needs the rigid body and the controller, and the hood view needs the outer body and the loose
 * parts. The layer is set last, over the finished tree. Cargo, trailer, hood bonnet and explosion
 * effect are built with the truck but left inactive, so showing them later is a matter of
 * switching them on.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The objects of one built truck, by role.</summary>
public sealed class TruckRig
{
    public TruckTemplate Template;
    /// <summary>Root, tagged "Player": holds the hood-view manager and the camera config.</summary>
    public GameObject Root;
    /// <summary>"PlayerMain": the controller and the rigid body.</summary>
    public GameObject Main;
    /// <summary>
    /// Set before the wheels and the trailer are built, because BuildWheels fills in its collider
    /// fields and the trailer's brakes read its pedals.
    /// </summary>
    public VehicleController Controller;
    public Rigidbody Body;
    /// <summary>The body collider, tagged "PlayerCollider".</summary>
    public BoxCollider BodyCollider;
    /// <summary>The truck's trigger volume, tagged "PlayerTrigger".</summary>
    public BoxCollider Trigger;
    public VehicleCameraConfig CameraConfig;
    public HoodCameraManager Hood;
    public GameObject[] BrakeLights = Array.Empty<GameObject>();
    /// <summary>
    /// The same array as the hood manager's hoodCameraEntities, so a change to an element here also
    /// changes what the manager switches.
    /// </summary>
    public GameObject[] HoodViewObjects = Array.Empty<GameObject>();
    /// <summary>
    /// Chassis, cab, bed and head lights. The brake lights and the loose parts are not among them;
    /// Build adds the loose parts' renderers separately when it lists what the hood view hides.
    /// </summary>
    public MeshRenderer[] OuterBody = Array.Empty<MeshRenderer>();
    /// <summary>Towable loads by tow type (index 0: the tanker trailer); inactive until shown.</summary>
    public GameObject[] Trailers = Array.Empty<GameObject>();
    /// <summary>Cargo models by goods type (index 0: wood logs); inactive until shown.</summary>
    public GameObject[] Cargo = Array.Empty<GameObject>();
    /// <summary>Parts that fly off in an explosion (rigid bodies held by the truck until detached).</summary>
    public GameObject[] ExplodingParts = Array.Empty<GameObject>();
    /// <summary>Parts hidden by an explosion (the cab and the bed).</summary>
    public GameObject[] PartsToHide = Array.Empty<GameObject>();
    public GameObject ExplosionEffect;
    /// <summary>
    /// In the template's wheel order, and WheelModels matches it index for index. The controller's
    /// own wheelModels array is ordered differently (see BuildWheels), so indices must not be
    /// carried from one to the other.
    /// </summary>
    public WheelCollider[] Wheels = Array.Empty<WheelCollider>();
    public Transform[] WheelModels = Array.Empty<Transform>();

    /// <summary>
    /// Looks only at the first trailer, the tanker, and gives null when the rig has no trailers.
    /// </summary>
    public HitchJoint Hitch => Trailers.Length > 0 ? Trailers[0].GetComponent<HitchJoint>() : null;

    /// <summary>
    /// How deep the ground (its height at a world x, z) reaches into the deepest tyre: m, square to the ground, 0 or less when
    /// none touches. Each tyre is a circle in its rolling plane, sampled round its lower half. For the proving grounds.
    /// </summary>
    public float TyreDepth(Func<float, float, float> groundAt)
    {
        // A rig without wheels returns this starting value, which still reads as "none touches".
        float worst = float.MinValue;
        foreach (var w in Wheels)
        {
            w.GetWorldPose(out var c, out var q);
            var down = -Vector3.Transform(Vector3.UnitY, q); var ahead = Vector3.Transform(Vector3.UnitZ, q);
            // Thirteen points, a seventh of a right angle apart, from about 77 degrees behind
            // straight down to 77 degrees ahead of it, so an edge met by the front or back of the
            // tyre counts as well as the ground under it.
            for (int k = -6; k <= 6; k++)
            {
                float a = k * (MathF.PI / 14f);
                var p = c + (down * MathF.Cos(a) + ahead * MathF.Sin(a)) * w.radius;
                // The ground's normal from heights 0.1 m to either side in x and z. Ground rising
                // at 45 degrees along +X gives (-0.2, 0.2, 0), which normalises to a Y of about
                // 0.707.
                var n = Vector3.Normalize(new Vector3(groundAt(p.X - 0.1f, p.Z) - groundAt(p.X + 0.1f, p.Z), 0.2f, groundAt(p.X, p.Z - 0.1f) - groundAt(p.X, p.Z + 0.1f)));
                // The height difference is measured straight up; times the normal's Y it becomes
                // the distance square to the slope. A point 0.10 m under a 45 degree slope is
                // about 0.07 m deep. Points above the ground count as negative, so the result also
                // tells how near the closest tyre is.
                worst = MathF.Max(worst, (groundAt(p.X, p.Z) - p.Y) * n.Y);
            }
        }
        return worst;
    }
}

/// <summary>
/// Builds a truck's object tree from a template: low-poly meshes (chassis, cab, bed, wheels that turn and steer, lights),
/// the rigid body and colliders, wheel colliders, the controller, and the tagged roles the game looks for.
/// </summary>
public static class TruckFactory
{
    public const int VehicleLayer = 8;

    /// <summary>The surface of truck and trailer bodies.</summary>
    public static readonly PhysicMaterial BodyMaterial = new("TruckBody") { dynamicFriction = 0.2f, staticFriction = 0.25f };

    static readonly Color Tyre = Color.FromBytes(34, 34, 38), Rim = Color.FromBytes(190, 190, 196), Glass = Color.FromBytes(120, 170, 210);

    /// <summary>
    /// Position is where the truck's middle meets the ground, not its centre of mass: the wheels
    /// and the body are placed upwards from the root's y = 0.
    /// </summary>
    public static TruckRig Build(TruckTemplate t, Vector3 position, Quaternion rotation)
    {
        var rig = new TruckRig { Template = t };
        var root = new GameObject("Truck_" + t.Name) { tag = "Player", layer = VehicleLayer };
        root.transform.SetPositionAndRotation(position, rotation);
        rig.Root = root;

        var main = Child(root.transform, "PlayerMain", Vector3.Zero);
        main.tag = "PlayerMain";
        rig.Main = main;

        var rb = main.AddComponent<Rigidbody>();
        rb.mass = t.Mass;
        rb.centerOfMass = t.CenterOfMass;
        rb.neverSleep = true;
        rig.Body = rb;

        // The body box starts at ride height, not at the ground, so the wheels carry the truck.
        // With a ride height of 0.6 and a height of 2 the box runs from 0.6 to 2.6 and its centre
        // lies at 1.6.
        float bodyBottom = t.RideHeight, bodyTop = t.RideHeight + t.Height;
        var bodyGo = Child(main.transform, "Body", new Vector3(0, (bodyBottom + bodyTop) / 2, 0));
        bodyGo.tag = "PlayerCollider";
        rig.BodyCollider = bodyGo.AddComponent<BoxCollider>();
        rig.BodyCollider.size = new Vector3(t.Width, t.Height, t.Length);
        // Painted steel: a truck that meets a fence or a rock face at an angle scrapes along it rather than sticking.
        rig.BodyCollider.material = BodyMaterial;

        var trigGo = Child(main.transform, "PlayerTrigger", new Vector3(0, (bodyBottom + bodyTop) / 2, 0));
        trigGo.tag = "PlayerTrigger";
        rig.Trigger = trigGo.AddComponent<BoxCollider>();
        rig.Trigger.isTrigger = true;
        // The extra 0.2 is shared by opposite sides, so the trigger reaches 0.1 m beyond the solid
        // body all round and can overlap things that the body only rests against.
        rig.Trigger.size = new Vector3(t.Width + 0.2f, t.Height + 0.2f, t.Length + 0.2f);

        var ctl = main.AddComponent<VehicleController>();
        Configure(ctl, t);
        // Must be stored before BuildWheels and BuildTanker run, since both take the controller
        // from the rig.
        rig.Controller = ctl;

        var (outer, hideOnBlast, brakeLights) = BuildBody(main.transform, t);
        rig.BrakeLights = brakeLights;
        rig.PartsToHide = hideOnBlast;

        BuildWheels(rig, main.transform, t);

        rig.OuterBody = outer;
        rig.CameraConfig = root.AddComponent<VehicleCameraConfig>();
        rig.CameraConfig.towDistance = t.TowDistance;
        rig.CameraConfig.towHeight = t.TowHeight;

        rig.Cargo = new[] { BuildLogs(main.transform, t) };
        rig.Trailers = new[] { BuildTanker(rig, main.transform, t) };
        rig.ExplodingParts = BuildLooseParts(main.transform, t);

        // Hood view: the eye behind the windscreen over a bonnet of its own; the body and the loose parts hide meanwhile.
        float cabLen = t.Style == "pickup" ? t.Length * 0.42f : t.Style == "tractor" ? t.Length * 0.36f : t.Length * 0.3f;
        // The same place as the windscreen pane in BuildBody: the cab's centre plus 0.235 of its
        // length. For a flatbed 8 m long the cab is 2.4 m, its centre is at 2.8 and the windscreen
        // at 3.364. Move one and the other must follow, or the eye no longer sits behind the
        // glass.
        float windscreenZ = t.Length / 2 - cabLen / 2 + cabLen * 0.235f;
        // The top of the cab's lower box, which spans the first 70% of the height above the 0.35 m
        // chassis. At a height of 2.35 that is 0.35 + 1.4 = 1.75 above the body's bottom.
        float bonnetTop = bodyBottom + 0.35f + (t.Height - 0.35f) * 0.7f;
        // The loose doors and bonnet lie around the eye too, so their renderers join the outer
        // body's. This needs BuildLooseParts to have run. Wheels, brake lights, cargo and trailer
        // are left out and stay as they are in the hood view.
        var hidden = outer.Concat(rig.ExplodingParts.SelectMany(p => p.GetComponentsInChildren<MeshRenderer>())).ToArray();
        rig.Hood = HoodCameraManager.Fit(root, main.transform, hidden, t.Width, t.Length / 2, windscreenZ, bonnetTop, t.CabColor, t.TrimColor);
        rig.HoodViewObjects = rig.Hood.hoodCameraEntities;

        var fx = Child(main.transform, "ExplosionEffect", new Vector3(0, bodyTop * 0.6f, 0));
        var ps = fx.AddComponent<ParticleSystem>();
        ps.startColor = Color.FromBytes(255, 150, 40); ps.endColor = new Color(0.2f, 0.2f, 0.2f, 0f);
        ps.startSpeed = 6f; ps.startSize = 1.2f; ps.endSize = 4f; ps.shape = ParticleShape.Sphere; ps.shapeRadius = 1.5f; ps.emission.rateOverTime = 120f;
        ps.loop = false; ps.duration = 1.5f;
        // Kept inactive so that the one-shot burst is not spent when the truck is built.
        fx.SetActive(false);
        rig.ExplosionEffect = fx;

        // Runs after the last part is attached; an object added to the truck later keeps its own
        // layer unless the caller sets it.
        SetLayer(root, VehicleLayer);
        return rig;
    }

    static void Configure(VehicleController c, TruckTemplate t)
    {
        c.maxEngineTorque = t.MaxEngineTorque;
        c.minEngineRPM = t.MinEngineRPM; c.maxEngineRPM = t.MaxEngineRPM; c.peakTorqueRPM = t.PeakTorqueRPM;
        // Cloned, as are the gear ratios below, so that tuning one truck's controller does not
        // alter the template and every other truck built from it.
        c.torqueCurve = (Vector2[])t.TorqueCurve.Clone();
        c.engineInertia = t.EngineInertia; c.engineBrakeTorque = t.EngineBrakeTorque; c.launchRPM = t.LaunchRPM;
        c.gearRatios = (float[])t.Gears.Clone();
        c.reverseGearRatio = t.ReverseGear; c.finalDriveRatio = t.FinalDrive; c.gearShiftingDelay = t.ShiftTime;
        c.brakeTorque = t.BrakeTorque; c.handbrakeTorque = t.HandbrakeTorque; c.brakeBuildUp = t.BrakeBuildUp;
        c.maxSteerAngle = t.MaxSteerAngle; c.highspeedsteerAngle = t.HighSpeedSteerAngle; c.highspeedsteerAngleAtspeed = t.HighSpeedSteerAngleAtSpeed;
        // Turns a time into a rate: a lock time of 0.5 s gives 2 per second. The time must be
        // above zero, as zero would give an infinite rate.
        c.steeringSpeed = 1f / t.SteerLockTime;
        c.maxspeed = t.TopSpeed; c.dragCoefficient = t.DragCoefficient; c.frontalArea = t.FrontalArea;
        c.antiRollFrontHorizontal = t.AntiRoll; c.antiRollRear = t.AntiRollRear;
        c.nitroMultiplier = t.NitroMultiplier;
        c.AirTimeToGameOver = t.AirTimeToGameOver;
        c.wheelTypeChoise = WheelDrive.AWD;
    }

    /// <summary>
    /// Makes a collider and a model for each template wheel, then sorts the wheels into the
    /// controller's front, rear and extra places by where they sit, whatever order the template
    /// lists them in. The template needs at least four wheels: with fewer, a pair is left short and
    /// indexing it throws.
    /// </summary>
    static void BuildWheels(TruckRig rig, Transform main, TruckTemplate t)
    {
        var wc = Child(main, "WheelColliders", Vector3.Zero).transform;
        var wm = Child(main, "WheelModels", Vector3.Zero).transform;
        int n = t.Wheels.Length;
        // How far each spring gives under an equal share of the weight, wherever the centre of
        // mass lies. 8000 kg on four wheels with springs of 200000 N/m gives 19620 / 200000, about
        // 0.098 m.
        float staticCompression = t.Mass * 9.81f / n / t.Spring;
        var colliders = new WheelCollider[n];
        var models = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var w = t.Wheels[i];
            // A wheel at exactly X = 0 counts as right. The index in the name keeps wheels on the
            // same side apart.
            string side = w.X < 0 ? "L" : "R";
            // The collider's origin is the wheel centre at full compression; at rest the centre sits one radius above the ground.
            float mountY = w.Radius + t.SuspensionDistance - Math.Min(staticCompression, t.SuspensionDistance * 0.8f);
            // With radius 0.5, travel 0.3 and compression 0.098 the mount is at 0.702; at rest the
            // wheel hangs 0.202 below it, which puts its centre at 0.5, touching the ground.
            // Counting at most 80% of the travel as compression keeps the mount above the resting
            // centre even with very soft springs.
            var go = Child(wc, $"Wheel{i}_{side}", new Vector3(w.X, mountY, w.Z));
            var col = go.AddComponent<WheelCollider>();
            col.radius = w.Radius;
            col.suspensionDistance = t.SuspensionDistance;
            col.suspensionSpring = new JointSpring(t.Spring, t.Damper, 0.5f);
            col.forwardFriction = new WheelFrictionCurve { extremumSlip = 0.12f, extremumValue = 1f, asymptoteSlip = 0.6f, asymptoteValue = t.SlideGrip, stiffness = t.ForwardGrip };
            // Side grip peaks at the template's slip angle and has fallen to the sliding value at
            // four times that angle, so a template that moves the peak stretches the whole curve
            // with it.
            col.sidewaysFriction = new WheelFrictionCurve { extremumSlip = t.PeakSlipAngle, extremumValue = 1f, asymptoteSlip = t.PeakSlipAngle * 4f, asymptoteValue = t.SlideGrip, stiffness = t.SidewaysGrip };
            // A truck wheel with its tyre, hub and brake drum: heavy for its size.
            col.mass = 30f + w.Radius * w.Radius * w.Width * 900f;
            col.rollingResistance = 0.004f;
            colliders[i] = col;
            // Placed at the resting height, one radius up, and stored under the collider's index,
            // which the ordering at the end of this method relies on.
            models[i] = WheelModel(wm, $"WheelModel{i}_{side}", w.Radius, w.Width, new Vector3(w.X, w.Radius, w.Z), w.X < 0).transform;
        }
        rig.Wheels = colliders; rig.WheelModels = models;
        var c = rig.Controller;
        // Front-left, front-right, rear-left, rear-right: the first four wheels by position.
        var front = Enumerable.Range(0, n).OrderByDescending(i => t.Wheels[i].Z).Take(2).ToArray();
        // The rearmost pair, not the next behind the front. With axles at z = 2.5, -1.5 and -2.8,
        // listed front to back, wheels 0 and 1 are the front, 4 and 5 the rear, and the middle
        // axle's 2 and 3 are left over as extras.
        var rear = Enumerable.Range(0, n).Except(front).OrderBy(i => t.Wheels[i].Z).Take(2).ToArray();
        // Picks the wheel with the smaller X as the left one; R takes whichever L did not, so a
        // pair never yields the same wheel twice.
        int L(int[] pair) => t.Wheels[pair[0]].X < t.Wheels[pair[1]].X ? pair[0] : pair[1];
        int R(int[] pair) => L(pair) == pair[0] ? pair[1] : pair[0];
        c.FrontLeftWheelCollider = colliders[L(front)]; c.FrontRightWheelCollider = colliders[R(front)];
        c.RearLeftWheelCollider = colliders[L(rear)]; c.RearRightWheelCollider = colliders[R(rear)];
        var used = new HashSet<int> { L(front), R(front), L(rear), R(rear) };
        var extra = Enumerable.Range(0, n).Where(i => !used.Contains(i)).ToArray();
        c.ExtraRearWheelColliders = extra.Select(i => colliders[i]).ToArray();
        // The models follow the order of the controller's collider fields, then the extras in
        // template order. In the three-axle example, with left wheels listed first, that is 0, 1,
        // 4, 5, 2, 3. Change this order and models would be matched to the wrong wheels.
        var order = new[] { L(front), R(front), L(rear), R(rear) }.Concat(extra).ToArray();
        c.wheelModels = order.Select(i => models[i]).ToArray();
    }

    /// <summary>
    /// The axle runs along X, and the left flag puts the rim on the outward side. The rim reaches
    /// 0.55 of the width from the middle, just past the tyre's flank at 0.5, so it shows; the flat
    /// bar across it makes the wheel's turning visible.
    /// </summary>
    static GameObject WheelModel(Transform parent, string name, float r, float width, Vector3 pos, bool left)
    {
        var m = new LowPolyMesh()
            .Cylinder(Vector3.Zero, Vector3.UnitX, r, width, 12, Tyre, Tyre)
            .Cylinder(new Vector3((left ? -1 : 1) * width * 0.3f, 0, 0), Vector3.UnitX, r * 0.55f, width * 0.5f, 8, Rim, Rim)
            .Box(new Vector3((left ? -1 : 1) * width * 0.52f, 0, 0), new Vector3(0.04f, r * 0.9f, r * 0.18f), Color.FromBytes(90, 90, 96));
        return m.Attach(parent, name, pos).gameObject;
    }

    /// <summary>Chassis, cab and the style's rear body. Returns the outer renderers, the parts an explosion hides, and the brake lights.</summary>
    static (MeshRenderer[] outer, GameObject[] hide, GameObject[] brake) BuildBody(Transform main, TruckTemplate t)
    {
        var model = Child(main, "Model", Vector3.Zero).transform;
        float y0 = t.RideHeight, W = t.Width, L = t.Length, H = t.Height;
        // The cab's share of the length is worked out again in Build, BuildLogs and
        // BuildLooseParts; the four must agree, or the hood eye, the logs and the doors drift away
        // from the cab. For 8 m: pickup 3.36, tractor 2.88, other styles 2.4.
        float cabLen = t.Style == "pickup" ? L * 0.42f : t.Style == "tractor" ? L * 0.36f : L * 0.3f;
        float cabZ = L / 2 - cabLen / 2;
        var outer = new List<MeshRenderer>();

        var chassis = new LowPolyMesh()
            .Box(new Vector3(0, y0 + 0.18f, 0), new Vector3(W * 0.7f, 0.36f, L * 0.98f), t.ChassisColor)
            .Box(new Vector3(0, y0 + 0.25f, L / 2 - 0.1f), new Vector3(W, 0.35f, 0.2f), t.TrimColor)   // front bumper
            .Box(new Vector3(0, y0 + 0.25f, -L / 2 + 0.1f), new Vector3(W, 0.3f, 0.2f), t.TrimColor)   // rear bumper
            .Attach(model, "Chassis");
        outer.Add(chassis);

        // Cab: a box with a sloped bonnet in front and glass.
        float cabH = H - 0.35f;
        // The lower box fills 0 to 70% of the cab's height and the upper one 68 to 98%,
        // overlapping slightly so no gap shows. The panes are thin boxes standing just proud of
        // the upper box's faces; set any deeper they would vanish inside it.
        var cab = new LowPolyMesh()
            .Box(new Vector3(0, y0 + 0.35f + cabH * 0.35f, cabZ), new Vector3(W * 0.96f, cabH * 0.7f, cabLen), t.CabColor)
            .Box(new Vector3(0, y0 + 0.35f + cabH * 0.83f, cabZ - cabLen * 0.12f), new Vector3(W * 0.9f, cabH * 0.3f, cabLen * 0.7f), t.CabColor)
            .Box(new Vector3(0, y0 + 0.35f + cabH * 0.83f, cabZ + cabLen * 0.235f), new Vector3(W * 0.86f, cabH * 0.26f, 0.04f), Glass)
            .Box(new Vector3(W * 0.455f, y0 + 0.35f + cabH * 0.83f, cabZ - cabLen * 0.12f), new Vector3(0.03f, cabH * 0.22f, cabLen * 0.5f), Glass)
            .Box(new Vector3(-W * 0.455f, y0 + 0.35f + cabH * 0.83f, cabZ - cabLen * 0.12f), new Vector3(0.03f, cabH * 0.22f, cabLen * 0.5f), Glass)
            .Attach(model, "Cab");
        outer.Add(cab);

        // Rear body by style.
        float rearLen = L - cabLen - 0.2f, rearZ = -L / 2 + rearLen / 2;
        // The rear body starts at the tail and stops 0.2 m short of the cab. At 8 m with a 2.4 m
        // cab it is 5.4 m long, from z = -4 to 1.4, while the cab's back is at 1.6.
        var rear = new LowPolyMesh();
        switch (t.Style)
        {
            // Floor, two sides and a tailgate; there is no front board, as the cab stands there.
            case "pickup":
                rear.Box(new Vector3(0, y0 + 0.45f, rearZ), new Vector3(W * 0.96f, 0.2f, rearLen), t.BodyColor)
                    .Box(new Vector3(W * 0.46f, y0 + 0.75f, rearZ), new Vector3(0.08f, 0.5f, rearLen), t.BodyColor)
                    .Box(new Vector3(-W * 0.46f, y0 + 0.75f, rearZ), new Vector3(0.08f, 0.5f, rearLen), t.BodyColor)
                    .Box(new Vector3(0, y0 + 0.75f, -L / 2 + 0.25f), new Vector3(W * 0.96f, 0.5f, 0.08f), t.BodyColor);
                break;
            case "flatbed":
                rear.Box(new Vector3(0, y0 + 0.5f, rearZ), new Vector3(W, 0.16f, rearLen), t.BodyColor)
                    .Box(new Vector3(0, y0 + 0.9f, rearZ + rearLen / 2 - 0.1f), new Vector3(W, 0.8f, 0.12f), t.TrimColor);
                break;
            // The bed's top rises towards the cab. The trim slab on it runs 5% of the bed's length
            // past the front edge, 0.27 m for a 5.4 m bed, so it bridges the 0.2 m gap to the cab.
            case "tipper":
                rear.Wedge(new Vector3(0, y0 + 0.45f, rearZ), W, rearLen, H * 0.55f, H * 0.7f, t.BodyColor)
                    .Box(new Vector3(0, y0 + 0.45f + H * 0.72f, rearZ + rearLen * 0.45f), new Vector3(W, 0.1f, rearLen * 0.2f), t.TrimColor);
                break;
            // The radius follows the smaller of width and height, so the tank stays within 92% of
            // either and does not bulge past the truck's sides.
            case "tanker":
                rear.Cylinder(new Vector3(0, y0 + 0.45f + H * 0.36f, rearZ), Vector3.UnitZ, MathF.Min(W, H) * 0.46f, rearLen * 0.95f, 12, t.BodyColor, Rim);
                break;
            // Also taken by any style name not listed above, though such a truck gets the shorter
            // 30% cab, since only "tractor" itself selects 36%.
            default: // tractor: fuel tanks, a fifth wheel and a big exhaust stack
                rear.Box(new Vector3(0, y0 + 0.55f, rearZ), new Vector3(W * 0.9f, 0.25f, rearLen), t.BodyColor)
                    .Cylinder(new Vector3(W * 0.42f, y0 + 0.25f, cabZ - cabLen * 0.4f), Vector3.UnitZ, 0.3f, 1.2f, 10, Rim, Rim)
                    .Cylinder(new Vector3(-W * 0.42f, y0 + 0.25f, cabZ - cabLen * 0.4f), Vector3.UnitZ, 0.3f, 1.2f, 10, Rim, Rim)
                    .Cylinder(new Vector3(0, y0 + 0.72f, rearZ - rearLen * 0.1f), Vector3.UnitY, 0.6f, 0.1f, 12, t.TrimColor, t.TrimColor)
                    .Cylinder(new Vector3(W * 0.4f, y0 + H * 0.9f, cabZ - cabLen / 2 - 0.1f), Vector3.UnitY, 0.09f, H * 0.9f, 8, Rim, Rim);
                break;
        }
        var rearR = rear.Attach(model, "Bed");
        outer.Add(rearR);

        // Lights: head lights glow white, brake lights red (switched with the brake by the lights component).
        var head = new LowPolyMesh().Box(new Vector3(W * 0.34f, y0 + 0.55f, L / 2 + 0.01f), new Vector3(0.3f, 0.16f, 0.05f), Color.FromBytes(255, 250, 220))
            .Box(new Vector3(-W * 0.34f, y0 + 0.55f, L / 2 + 0.01f), new Vector3(0.3f, 0.16f, 0.05f), Color.FromBytes(255, 250, 220))
            .Attach(model, "HeadLights", null, new Material(Color.white) { emissionColor = Color.FromBytes(255, 245, 210) });
        outer.Add(head);
        var brake = new List<GameObject>();
        foreach (var sx in new[] { -1f, 1f })
        {
            // Each lamp is its own object, with its mesh built round the origin and moved into
            // place, so it can be switched without touching the rest of the body.
            var bl = new LowPolyMesh().Box(Vector3.Zero, new Vector3(0.28f, 0.16f, 0.05f), Color.FromBytes(230, 30, 30))
                .Attach(model, sx < 0 ? "BrakeLight_L" : "BrakeLight_R", new Vector3(sx * W * 0.38f, y0 + 0.6f, -L / 2 - 0.01f),
                    new Material(Color.white) { emissionColor = Color.FromBytes(255, 40, 30) });
            brake.Add(bl.gameObject);
        }
        // The chassis and head lights are not in the list of parts to hide, so they remain as the
        // wreck when the cab and bed go.
        return (outer.ToArray(), new[] { cab.gameObject, rearR.gameObject }, brake.ToArray());
    }

    /// <summary>Wood logs on the rear body (goods type 0), hidden until loaded.</summary>
    static GameObject BuildLogs(Transform main, TruckTemplate t)
    {
        var cargo = Child(main, "Cargo", Vector3.Zero).transform;
        float cabLen = t.Style == "pickup" ? t.Length * 0.42f : t.Style == "tractor" ? t.Length * 0.36f : t.Length * 0.3f;
        // Leaves 0.1 m free at each end of the rear body that BuildBody makes from the same
        // lengths.
        float rearLen = t.Length - cabLen - 0.4f, rearZ = -t.Length / 2 + rearLen / 2 + 0.1f;
        var logs = new LowPolyMesh();
        var bark = Color.FromBytes(120, 78, 42); var cut = Color.FromBytes(222, 184, 120);
        float r = MathF.Min(0.22f, t.Width / 10f);
        // How many logs fit side by side in 80% of the width, rounded down. At 2.4 m wide the
        // radius is 0.22 and 1.92 / 0.44 gives 4, so the two rows hold 4 and 3 logs.
        int across = (int)(t.Width * 0.8f / (2 * r));
        // The upper row has one log fewer and is centred by itself, so its logs lie over the gaps
        // below: -0.66, -0.22, 0.22, 0.66 under -0.44, 0, 0.44. Rows are 1.7 radii apart, a little
        // under the 1.73 of touching circles, so no gap shows.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < across - row; i++)
                logs.Cylinder(new Vector3(-((across - row) - 1) * r + i * 2 * r, r + row * r * 1.7f, 0), Vector3.UnitZ, r, rearLen * 0.95f, 8, bark, cut);
        var go = logs.Attach(cargo, "WoodLogs", new Vector3(0, t.RideHeight + 0.6f, rearZ)).gameObject;
        go.SetActive(false);
        return go;
    }

    /// <summary>A tanker trailer coupled behind the truck (tow type 0), off until shown.</summary>
    static GameObject BuildTanker(TruckRig rig, Transform main, TruckTemplate t)
    {
        const float len = 7.0f, width = 2.4f, ride = 0.75f, tankH = 1.9f, drawbar = 1.2f, mass = 4000f;
        float hitchY = t.RideHeight + 0.3f, hitchZ = -t.Length / 2 - 0.25f;
        // Works back from the hitch, 0.25 m behind the tail, by the drawbar and half the trailer.
        // For an 8 m truck: -4.25 - 1.2 - 3.5 = -8.95.
        float trailerZ = hitchZ - drawbar - len / 2;
        var go = Child(main, "Trailer_Tanker", new Vector3(0, 0, trailerZ));
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass; rb.centerOfMass = new Vector3(0, ride + 0.8f, -0.3f); rb.neverSleep = true;
        rb.angularDrag = 0.25f;
        var body = Child(go.transform, "TrailerBody", new Vector3(0, ride + tankH / 2, 0));
        var bodyBox = body.AddComponent<BoxCollider>();
        bodyBox.size = new Vector3(width, tankH, len);
        bodyBox.material = BodyMaterial;
        var hitch = go.AddComponent<HitchJoint>();
        hitch.connectedBody = rig.Body;
        // The same hitch point seen from the trailer's own origin: 3.5 + 1.2 = 4.7 ahead, and
        // -8.95 + 4.7 is -4.25 again. If the two disagreed, the joint would start out of place.
        hitch.anchor = new Vector3(0, hitchY, len / 2 + drawbar);

        var mesh = new LowPolyMesh()
            .Box(new Vector3(0, ride + 0.1f, 0), new Vector3(width * 0.6f, 0.2f, len), Color.FromBytes(50, 50, 56))
            .Cylinder(new Vector3(0, ride + tankH / 2 + 0.1f, 0), Vector3.UnitZ, tankH / 2, len * 0.96f, 14, Color.FromBytes(30, 30, 34), Color.FromBytes(160, 160, 170))
            .Box(new Vector3(0, hitchY - 0.05f, len / 2 + drawbar / 2), new Vector3(0.2f, 0.15f, drawbar), Color.FromBytes(60, 60, 66))
            .Box(new Vector3(0, ride + tankH + 0.15f, 0), new Vector3(0.6f, 0.15f, len * 0.7f), Color.FromBytes(200, 200, 205));
        mesh.Attach(go.transform, "TankerModel");

        // Its default torques are replaced below: 4000 x 9.81 x 0.22 shared by four wheels, times
        // the 0.5 m wheel radius, is about 1079 N m each, and half that for the handbrake. A
        // change to the wheel count or radius must be carried into that sum by hand.
        var tc = go.AddComponent<TrailerController>();
        tc.tractor = rig.Controller;
        // Its own brakes hold back about a fifth of a g of it and the tractor's do the rest, so a towed tanker lengthens the
        // stop (without it the tractor stops on its front axle, as a bobtail does).
        tc.brakeTorque = mass * 9.81f * 0.22f / 4 * 0.5f; tc.handbrakeTorque = tc.brakeTorque * 0.5f;
        var wheels = new List<WheelCollider>(); var models = new List<Transform>();
        const float r = 0.5f, susp = 0.25f, k = 70000f;
        // The wheels are taken to carry 85% of the weight and the hitch the rest: 33354 N over
        // four springs of 70000 N/m is about 0.119 m.
        float comp = mass * 0.85f * 9.81f / 4 / k;
        // Two axles, at z = -2.4 and -1.2, both behind the trailer's middle, so part of the load
        // rests on the hitch.
        foreach (var z in new[] { -len / 2 + 1.1f, -len / 2 + 2.3f })
            foreach (var x in new[] { -0.95f, 0.95f })
            {
                var wgo = Child(go.transform, $"TrailerWheel_{(x < 0 ? "L" : "R")}{wheels.Count}", new Vector3(x, r + susp - comp, z));
                var w = wgo.AddComponent<WheelCollider>();
                w.radius = r; w.suspensionDistance = susp; w.suspensionSpring = new JointSpring(k, 7000f);
                w.rollingResistance = 0.004f; w.mass = 60f;
                w.forwardFriction = new WheelFrictionCurve { extremumSlip = 0.12f, extremumValue = 1f, asymptoteSlip = 0.6f, asymptoteValue = 0.75f, stiffness = 0.9f };
                w.sidewaysFriction = new WheelFrictionCurve { extremumSlip = 0.14f, extremumValue = 1f, asymptoteSlip = 0.56f, asymptoteValue = 0.75f, stiffness = 0.9f };
                wheels.Add(w);
                // Added in step with its collider, because TrailerController moves each model to
                // the collider at the same index.
                models.Add(WheelModel(go.transform, wgo.name + "_Model", r, 0.35f, new Vector3(x, r, z), x < 0).transform);
            }
        tc.wheels = wheels.ToArray(); tc.wheelModels = models.ToArray();
        go.SetActive(false);
        return go;
    }

    /// <summary>Doors, bonnet and bumper as light rigid bodies held by the truck; an explosion detaches and throws them.</summary>
    static GameObject[] BuildLooseParts(Transform main, TruckTemplate t)
    {
        var parts = new List<GameObject>();
        float y0 = t.RideHeight, W = t.Width, L = t.Length;
        float cabLen = t.Style == "pickup" ? L * 0.42f : t.Style == "tractor" ? L * 0.36f : L * 0.3f;
        float cabZ = L / 2 - cabLen / 2;
        // Each part gets its own rigid body and a collider of the same size as its mesh, so once
        // detached it can fall and collide by itself; until then holdWithParent keeps it on the
        // truck.
        void Part(string name, Vector3 pos, Vector3 size, Color col, float mass)
        {
            var go = Child(main, name, pos);
            new LowPolyMesh().Box(Vector3.Zero, size, col).Attach(go.transform, name + "_Model");
            go.AddComponent<BoxCollider>().size = size;
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = mass; rb.holdWithParent = true;
            parts.Add(go);
        }
        // Centred at 0.49 of the width, so the door's outer face stands just outside the cab's
        // side at 0.48 and is not buried in it.
        Part("Part_DoorL", new Vector3(-W * 0.49f, y0 + 0.9f, cabZ - cabLen * 0.1f), new Vector3(0.06f, 0.8f, cabLen * 0.45f), t.CabColor, 18f);
        Part("Part_DoorR", new Vector3(W * 0.49f, y0 + 0.9f, cabZ - cabLen * 0.1f), new Vector3(0.06f, 0.8f, cabLen * 0.45f), t.CabColor, 18f);
        // The height is the cab's lower box top plus half the panel's 0.06 m thickness, so the
        // panel lies on the box. The first part of the sum is the same as bonnetTop in Build.
        Part("Part_Bonnet", new Vector3(0, y0 + 0.35f + (t.Height - 0.35f) * 0.7f + 0.03f, cabZ + cabLen * 0.3f), new Vector3(W * 0.9f, 0.06f, cabLen * 0.35f), t.CabColor, 15f);
        Part("Part_Bumper", new Vector3(0, y0 + 0.25f, L / 2 + 0.15f), new Vector3(W * 0.9f, 0.2f, 0.1f), t.TrimColor, 12f);
        return parts.ToArray();
    }

    static GameObject Child(Transform parent, string name, Vector3 localPos)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPos;
        return go;
    }

    /// <summary>
    /// Calls itself for each child, because setting the layer on one object here covers that object
    /// alone.
    /// </summary>
    static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        foreach (var c in go.transform.children) SetLayer(c.gameObject, layer);
    }
}
