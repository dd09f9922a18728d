/*
 * Builds a truck model out of boxes and cylinders from a template and moves it on show. Build
 * makes the root object, a Model child with body and wheels, and hands Pose to the Animator as its
 * clip. On each call Pose picks one case: other code has moved the truck, it is arriving, or it
 * rests and turns. The cases share yaw, so the heading carries over from one to the next, and
 * lastSet, which tells the truck's own placement from a move made elsewhere. SetDimmed works apart
 * from this and swaps the renderers' materials.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A truck on show: a low-poly model built from its template (the same data the levels drive), and its showroom
/// motion. Its <see cref="Animator"/> clip "Arrive" drives it onto the pedestal from wherever it stands (or drops it
/// in place), then the turntable turns it slowly; whenever something else moves the truck (the garage's drive-off),
/// the model faces the way it goes and the wheels roll.
/// </summary>
public class ShowroomTruck : Behaviour
{
    /// <summary>
    /// Child of the root that takes the heading and the drop height, while the root carries just
    /// the position that other code may move.
    /// </summary>
    public Transform model;
    public Transform[] wheels = Array.Empty<Transform>();
    /// <summary>
    /// Build replaces this with the template's wheel radius; at zero or below Roll leaves the
    /// wheels still.
    /// </summary>
    public float wheelRadius = 0.5f;
    /// <summary>
    /// World position, since Pose compares it with the root's world position.
    /// </summary>
    public Vector3 pedestal;
    public float turntableSpeed = 14f;
    /// <summary>
    /// Average units per second of the drive on; BeginArrive limits the resulting time, so very
    /// short or long ways run slower or faster.
    /// </summary>
    public float driveSpeed = 9f;
    /// <summary>Face the camera-friendly angle at rest instead of turning (the off-road row, which a turntable turns).</summary>
    public bool turnOnPedestal = true;

    /// <summary>
    /// lastSet is the root position at the end of the previous Pose call.
    /// </summary>
    Vector3 arriveFrom, lastSet;
    /// <summary>
    /// Both angles are in degrees; yaw starts at the resting angle and is kept by the later cases.
    /// </summary>
    float arriveTime, yaw = 150f, wheelAngle;
    /// <summary>
    /// While positioned is false, lastSet is not compared, so the jump to an arrival's starting
    /// place does not count as a drive-off.
    /// </summary>
    bool arriving, positioned;

    /// <summary>The clip the truck's animator runs every frame.</summary>
    public void Pose(Animator anim, float dt)
    {
        var t = transform;
        // A state time of no more than one frame means the clip has just begun; the small margin
        // absorbs rounding. This has to come before the movement test, because BeginArrive clears
        // positioned.
        if (anim.stateTime <= dt + 1e-5f && anim.currentState == "Arrive") BeginArrive(t.position);
        // The squared limit of 1e-6 equals a move of 0.001 units, enough to ignore rounding noise.
        bool movedByOthers = positioned && Vector3.DistanceSquared(t.position, lastSet) > 1e-6f;
        if (movedByOthers)
        {
            // The arrival is given up here, otherwise the next frames would pull the truck back
            // towards the pedestal.
            arriving = false;
            Face(t.position - lastSet, dt);
            Roll((t.position - lastSet).Length());
        }
        else if (arriving)
        {
            float k = arriveTime <= 0 ? 1f : Math.Clamp(anim.stateTime / arriveTime, 0f, 1f);
            // Ease-out: halfway through the time (k = 0.5) the truck has covered 0.75 of the way,
            // so it slows down as it reaches the pedestal.
            float eased = 1f - (1f - k) * (1f - k);
            var p = Vector3.Lerp(arriveFrom, pedestal, eased);
            var before = t.position;
            t.position = p;
            // The squared 0.25 is 0.5 units, the same limit BeginArrive uses. Beyond it the truck
            // drives; within it the model drops from 0.6 up, and at k = 0.5 it is already down to
            // 0.6 * 0.25 * 0.25 = 0.0375.
            if (Vector3.DistanceSquared(arriveFrom, pedestal) > 0.25f) { Face(p - before, dt); Roll((p - before).Length()); }
            else model.localPosition = new Vector3(0, 0.6f * (1f - eased) * (1f - eased), 0);
            if (k >= 1f) { arriving = false; model.localPosition = Vector3.Zero; }
        }
        else if (turnOnPedestal && Vector3.DistanceSquared(t.position, pedestal) < 0.01f)
        {
            // Reached just within 0.1 units of the pedestal, so a truck parked elsewhere does not
            // turn. It goes on from the heading it arrived with.
            yaw += turntableSpeed * dt;
            model.localRotation = VectorMath.Euler(0, yaw, 0);
        }
        // Recorded after whichever case ran, so the truck's own step is not taken for someone
        // else's on the next call.
        lastSet = t.position;
        positioned = true;
    }

    void BeginArrive(Vector3 from)
    {
        arriveFrom = from;
        arriving = true;
        float d = Vector3.Distance(from, pedestal);
        // At speed 9, a start 6 units away takes 0.67 s; 2 units would take 0.22 s and is raised
        // to 0.6, and 27 units would take 3 s and is cut to 1.8. Under half a unit it is the drop,
        // with its fixed 0.45 s.
        arriveTime = d < 0.5f ? 0.45f : Math.Clamp(d / driveSpeed, 0.6f, 1.8f);
        positioned = false; // our own placement, not a drive-off
    }

    void Face(Vector3 motion, float dt)
    {
        motion.Y = 0;
        // A motion this small has no usable direction, so the old heading stays.
        if (motion.LengthSquared() < 1e-8f) return;
        // Zero degrees is +Z, where BuildBody puts the cab, and motion along +X gives 90.
        float want = MathF.Atan2(motion.X, motion.Z) * Mathf.Rad2Deg;
        // Closes a share of the remaining angle, 0.16 of it at dt = 0.02, and all of it once dt
        // reaches 0.125.
        yaw = Mathf.LerpAngle(yaw, want, Mathf.Clamp01(dt * 8f));
        model.localRotation = VectorMath.Euler(0, yaw, 0);
    }

    void Roll(float distance)
    {
        if (wheelRadius <= 0) return;
        // Distance over radius is the angle in radians: 0.5 units on a 0.5 radius turns the wheels
        // by about 57 degrees.
        wheelAngle += distance / wheelRadius * Mathf.Rad2Deg;
        foreach (var w in wheels) if (w != null) w.localRotation = VectorMath.Euler(wheelAngle, 0, 0);
    }

    // ---- a locked truck stands dimmed

    public const float DimFactor = 0.4f;
    /// <summary>
    /// The material each renderer had before dimming, needed to put it back.
    /// </summary>
    readonly Dictionary<MeshRenderer, Material> undimmed = new();
    public bool dimmed { get; private set; }

    /// <summary>Shows the truck dimmed (a locked one) or in its own colours; the renderers get their own tinted copies.</summary>
    public void SetDimmed(bool dim)
    {
        // Without this check a second dimming would store the dark copy as the truck's own
        // material and darken it again, to 0.16.
        if (dim == dimmed) return;
        dimmed = dim;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (dim)
            {
                var own = r.material;
                undimmed[r] = own;
                // Dims a copy, so other users of the same material keep their colours. Alpha
                // stays, and black emission stops glowing parts from outshining the dimmed ones.
                r.material = new Material(own) { color = new Color(own.color.r * DimFactor, own.color.g * DimFactor, own.color.b * DimFactor, own.color.a), emissionColor = Color.black };
            }
            else if (undimmed.TryGetValue(r, out var own)) r.material = own;
        }
        if (!dim) undimmed.Clear();
    }

    /// <summary>A truck for the showroom, named <paramref name="name"/>, standing on <paramref name="pedestal"/>.</summary>
    public static GameObject Build(string name, TruckTemplate t, Vector3 pedestal, Transform parent = null)
    {
        var root = new GameObject(name);
        if (parent != null) root.transform.SetParent(parent, false);
        // Set after parenting, so the pedestal is a world position even under a moved parent.
        root.transform.position = pedestal;
        var model = new GameObject("Model");
        model.transform.SetParent(root.transform, false);
        var show = root.AddComponent<ShowroomTruck>();
        show.model = model.transform;
        show.pedestal = pedestal;
        BuildBody(model.transform, t);
        show.wheels = BuildWheels(model.transform, t, out show.wheelRadius);
        var anim = root.AddComponent<Animator>();
        anim.clip = show.Pose;
        // Any state but "Arrive" will do: the truck rests on its pedestal until someone plays that
        // clip.
        anim.currentState = "Idle";
        return root;
    }

    static readonly Color Tyre = Color.FromBytes(34, 34, 38), Rim = Color.FromBytes(196, 196, 204),
        Glass = Color.FromBytes(110, 160, 205), Lamp = Color.FromBytes(255, 244, 200), Tail = Color.FromBytes(220, 40, 30);

    /// <summary>
    /// Model space has its origin on the ground at the truck's centre, with X across, Y up and Z
    /// towards the front.
    /// </summary>
    static void BuildBody(Transform model, TruckTemplate t)
    {
        float y0 = t.RideHeight, W = t.Width, L = t.Length, H = t.Height;
        float cabLen = t.Style switch { "pickup" => L * 0.42f, "tractor" => L * 0.36f, _ => L * 0.3f };
        // Puts the cab flush with the front: at length 10 and a 0.3 share it is 3 long, centred at
        // 3.5, and spans 2 to 5.
        float cabZ = L / 2 - cabLen / 2, cabH = H - 0.35f;
        var m = new LowPolyMesh()
            .Box(new Vector3(0, y0 + 0.18f, 0), new Vector3(W * 0.7f, 0.36f, L * 0.98f), t.ChassisColor)
            .Box(new Vector3(0, y0 + 0.25f, L / 2 - 0.1f), new Vector3(W, 0.35f, 0.2f), t.TrimColor)
            .Box(new Vector3(0, y0 + 0.25f, -L / 2 + 0.1f), new Vector3(W, 0.3f, 0.2f), t.TrimColor)
            // cab with its glass house
            .Box(new Vector3(0, y0 + 0.35f + cabH * 0.35f, cabZ), new Vector3(W * 0.96f, cabH * 0.7f, cabLen), t.CabColor)
            .Box(new Vector3(0, y0 + 0.35f + cabH * 0.83f, cabZ - cabLen * 0.12f), new Vector3(W * 0.9f, cabH * 0.3f, cabLen * 0.7f), t.CabColor)
            .Box(new Vector3(0, y0 + 0.35f + cabH * 0.83f, cabZ + cabLen * 0.235f + 0.01f), new Vector3(W * 0.86f, cabH * 0.24f, 0.04f), Glass)
            .Box(new Vector3(W * 0.455f, y0 + 0.35f + cabH * 0.83f, cabZ - cabLen * 0.12f), new Vector3(0.04f, cabH * 0.22f, cabLen * 0.55f), Glass)
            .Box(new Vector3(-W * 0.455f, y0 + 0.35f + cabH * 0.83f, cabZ - cabLen * 0.12f), new Vector3(0.04f, cabH * 0.22f, cabLen * 0.55f), Glass)
            // lights
            .Box(new Vector3(W * 0.36f, y0 + 0.55f, L / 2 + 0.01f), new Vector3(0.28f, 0.14f, 0.04f), Lamp)
            .Box(new Vector3(-W * 0.36f, y0 + 0.55f, L / 2 + 0.01f), new Vector3(0.28f, 0.14f, 0.04f), Lamp)
            .Box(new Vector3(W * 0.4f, y0 + 0.45f, -L / 2 - 0.01f), new Vector3(0.2f, 0.12f, 0.04f), Tail)
            .Box(new Vector3(-W * 0.4f, y0 + 0.45f, -L / 2 - 0.01f), new Vector3(0.2f, 0.12f, 0.04f), Tail);

        // The rear takes what is left behind the cab less a 0.2 gap: in the same example 6.8 long,
        // from -5 to 1.8.
        float rearLen = L - cabLen - 0.2f, rearZ = -L / 2 + rearLen / 2, deck = y0 + 0.4f;
        switch (t.Style)
        {
            case "flatbed":
                m.Box(new Vector3(0, deck + 0.08f, rearZ), new Vector3(W, 0.16f, rearLen), t.BodyColor)
                 .Box(new Vector3(0, deck + 0.5f, rearZ + rearLen / 2 - 0.06f), new Vector3(W * 0.9f, 0.8f, 0.1f), t.TrimColor);
                break;
            case "tipper":
                m.Box(new Vector3(0, deck + 0.1f, rearZ), new Vector3(W, 0.2f, rearLen), t.BodyColor)
                 .Box(new Vector3(W / 2 - 0.06f, deck + 0.65f, rearZ), new Vector3(0.12f, 1.0f, rearLen), t.BodyColor)
                 .Box(new Vector3(-W / 2 + 0.06f, deck + 0.65f, rearZ), new Vector3(0.12f, 1.0f, rearLen), t.BodyColor)
                 .Box(new Vector3(0, deck + 0.65f, rearZ + rearLen / 2 - 0.06f), new Vector3(W, 1.0f, 0.12f), t.BodyColor)
                 .Box(new Vector3(0, deck + 0.65f, rearZ - rearLen / 2 + 0.06f), new Vector3(W, 1.0f, 0.12f), LowPolyMesh.Shade(t.BodyColor, 0.85f));
                break;
            case "tanker":
                // The tank's centre sits one radius above the deck, so the tank rests on it.
                m.Cylinder(new Vector3(0, deck + H * 0.42f, rearZ), Vector3.UnitZ, H * 0.42f, rearLen * 0.96f, 12, t.BodyColor, LowPolyMesh.Shade(t.BodyColor, 0.9f))
                 .Box(new Vector3(0, deck + H * 0.86f, rearZ), new Vector3(0.5f, 0.12f, rearLen * 0.6f), t.TrimColor);
                break;
            case "tractor":
                m.Box(new Vector3(0, deck + 0.08f, rearZ), new Vector3(W * 0.8f, 0.16f, rearLen), t.ChassisColor)
                 .Cylinder(new Vector3(0, deck + 0.22f, rearZ + rearLen * 0.1f), Vector3.UnitY, 0.55f, 0.12f, 12, t.TrimColor, t.TrimColor)
                 .Box(new Vector3(0, deck + 0.6f, rearZ + rearLen / 2 - 0.1f), new Vector3(W * 0.8f, 0.7f, 0.2f), t.BodyColor)
                 .Cylinder(new Vector3(W * 0.38f, y0 + H + 0.2f, cabZ - cabLen / 2 - 0.1f), Vector3.UnitY, 0.09f, 1.2f, 8, Rim, Rim);
                break;
            // An unknown style also ends up here, though with the 0.3 cab share instead of the
            // pickup's 0.42.
            default: // pickup: an open bed with low sides
                m.Box(new Vector3(0, deck + 0.08f, rearZ), new Vector3(W * 0.96f, 0.16f, rearLen), t.BodyColor)
                 .Box(new Vector3(W * 0.46f, deck + 0.4f, rearZ), new Vector3(0.08f, 0.5f, rearLen), t.BodyColor)
                 .Box(new Vector3(-W * 0.46f, deck + 0.4f, rearZ), new Vector3(0.08f, 0.5f, rearLen), t.BodyColor)
                 .Box(new Vector3(0, deck + 0.4f, rearZ - rearLen / 2 + 0.04f), new Vector3(W * 0.96f, 0.5f, 0.08f), LowPolyMesh.Shade(t.BodyColor, 0.85f));
                break;
        }
        // A stripe of the body colour along the cab, so every truck carries both of its colours.
        m.Box(new Vector3(0, y0 + 0.35f + cabH * 0.5f, cabZ), new Vector3(W * 0.97f, cabH * 0.1f, cabLen * 0.9f), t.BodyColor);
        m.Attach(model, "Body");
    }

    static Transform[] BuildWheels(Transform model, TruckTemplate t, out float radius)
    {
        // The first wheel's radius sets the roll rate for them all; a template without wheels gets
        // 0.5.
        radius = t.Wheels.Length > 0 ? t.Wheels[0].Radius : 0.5f;
        var list = new List<Transform>();
        foreach (var w in t.Wheels)
        {
            var pivot = new GameObject("Wheel");
            pivot.transform.SetParent(model, false);
            // Raised by its own radius, so the tyre touches the ground at height zero.
            pivot.transform.localPosition = new Vector3(w.X, w.Radius, w.Z);
            // The sign of X puts the rim on the outer side of either wheel, and the flat bar
            // across it makes the rolling visible.
            new LowPolyMesh()
                .Cylinder(Vector3.Zero, Vector3.UnitX, w.Radius, w.Width, 12, Tyre, Tyre)
                .Cylinder(new Vector3(MathF.Sign(w.X) * (w.Width / 2 + 0.005f), 0, 0), Vector3.UnitX, w.Radius * 0.55f, 0.02f, 8, Rim, Rim)
                .Box(new Vector3(MathF.Sign(w.X) * (w.Width / 2 + 0.02f), 0, 0), new Vector3(0.02f, w.Radius * 0.9f, w.Radius * 0.18f), LowPolyMesh.Shade(Rim, 0.7f))
                .Attach(pivot.transform, "Tyre");
            list.Add(pivot.transform);
        }
        return list.ToArray();
    }
}
