using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

public enum CameraMode { TPS = 0, FPS = 1, ORBIT = 2, TOP = 3 }

/// <summary>
/// The chase camera rig. Modes: the chase view <see cref="CameraMode.TPS"/> behind the truck, the hood view
/// <see cref="CameraMode.FPS"/>, an orbit view (drag or right stick) and a top view. C or the gamepad's Y steps through the
/// modes. It follows the truck's drawn pose (<see cref="RenderPose"/>), blended between physics steps, so truck and view
/// move together smoothly at any frame rate.
///
/// The chase view swings round behind the truck on a critically damped spring that never lags more than
/// <see cref="maxYawLag"/>, so the truck stays framed through a hairpin, and it looks a little into the bend the truck is
/// taking. It keeps out of the ground, the solid scenery and the tree crowns by pulling in along the line from the truck to
/// where it wants to be; where that line is blocked low down it first tries steeper lines, never looking down more than
/// <see cref="maxPitch"/>, so it does not swing up over the roof.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    [ThreadStatic]
    public static VehicleCamera instance;

    public CameraMode cameraMode = CameraMode.TPS;
    public Transform playerCar;
    public VehicleController playerController;
    public Rigidbody playerRigid;
    /// <summary>The rendering camera (a child of the rig); switched off during the finish display.</summary>
    public Camera actualCamera;
    public HoodCameraManager hoodCameraManager;

    /// <summary>Wanted distance behind and height above the truck (the config's pairs write them).</summary>
    public float TPSDistance = 10f, TPSHeight = 5f, TPSOriginalHeight = 5f;
    /// <summary>Height above the truck's origin that the camera circles and looks at.</summary>
    public float TPSLookHeight = 1.5f;
    /// <summary>Stiffness (1/s) of the spring that brings the camera round behind the truck.</summary>
    public float followStiffness = 3.5f;
    /// <summary>The most the camera trails the truck's heading, in degrees.</summary>
    public float maxYawLag = 32f;
    /// <summary>Stiffness (1/s) of the spring on the pivot's height: bumps do not shake the view.</summary>
    public float heightStiffness = 6f;
    /// <summary>The steepest the chase view looks down at the truck, in degrees.</summary>
    public float maxPitch = 38f;
    /// <summary>How far ahead (s) the view leads into a bend, and the most it moves the look point sideways (m).</summary>
    public float lookAheadTime = 1.1f, maxLookAhead = 3.5f;
    /// <summary>Closest the chase view comes to the truck, and how fast (m/s) it backs out again once a view line clears.</summary>
    public float minDistance = 2f, pullOutSpeed = 5f;
    /// <summary>Space kept between the camera and the ground below it, and between it and anything on its view line.</summary>
    public float minGroundClearance = 1.0f, obstacleMargin = 0.5f;
    public float orbitDistance = 12f, orbitSpeed = 0.25f, orbitX, orbitY = 20f;
    public float topHeight = 35f;
    /// <summary>Layers the camera's own ground and occlusion rays ignore (the trucks).</summary>
    public int ignoreLayers = 1 << TruckFactory.VehicleLayer;
    /// <summary>Tree crowns of the environment (none: only the solid colliders count).</summary>
    public FoliageField foliage;
    /// <summary>The environment's ground heights, when there is one: the camera never goes below them.</summary>
    public Terrain terrain;

    // Chase state: heading (deg) and its spring velocity, pitch (deg), distance along the view line, the pivot's smoothed
    // height and its velocity, the look-ahead offset, and the truck's heading and turn rate from the last frame.
    float yaw, yawVel, pitch, pitchVel, dist, pivotY, pivotYVel, truckYaw, turnRate, sideSwing, sideSwingVel, sideTarget;
    // The truck's body box in its own frame: the camera never comes inside it.
    Vector3 bodyMin = new(-1, 0, -2.5f), bodyMax = new(1, 2, 2.5f);
    const int PitchTries = 4;
    Vector3 lead, leadVel, lastPivot;
    bool placed;

    /// <summary>The chase view's pitch (deg, positive looking down) and distance of the last frame, for tests and tools.</summary>
    public float ViewPitch => pitch;
    public float ViewDistance => dist;
    /// <summary>How far (deg) the chase view has swung round to one side of the heading to see past something.</summary>
    public float ViewSide => sideSwing;

    public override void Awake()
    {
        instance = this;
        actualCamera ??= GetComponentInChildren<Camera>();
    }

    /// <summary>Makes a truck the followed player truck; takes its hood-view manager from the truck's root.</summary>
    public void SetTarget(GameObject truck)
    {
        if (foliage == null && FindObjectOfType<CameraObstacles>() is { } obstacles) { foliage = obstacles.foliage; terrain ??= obstacles.terrain; }
        if (truck == null) { playerCar = null; playerController = null; playerRigid = null; return; }
        playerController = truck.GetComponentInChildren<VehicleController>() ?? truck.GetComponentInParent<VehicleController>();
        playerCar = playerController != null ? playerController.transform : truck.transform;
        playerRigid = playerCar.gameObject.GetComponent<Rigidbody>();
        hoodCameraManager = truck.transform.root.gameObject.GetComponent<HoodCameraManager>();
        MeasureBody();
        placed = false;
        ApplyMode();
    }

    public void SetPlayerCar(GameObject truck) => SetTarget(truck);

    /// <summary>The followed truck's body box (its "PlayerCollider" box) in the truck's frame.</summary>
    void MeasureBody()
    {
        foreach (var box in playerCar.gameObject.GetComponentsInChildren<BoxCollider>(true))
        {
            if (box.gameObject.tag != Tags.PlayerCollider || box.transform.parent != playerCar) continue;
            var c = box.transform.localPosition + box.center;
            bodyMin = c - box.size / 2; bodyMax = c + box.size / 2;
            return;
        }
    }

    /// <summary>Steps to the next mode.</summary>
    public void ChangeCamera() => ChangeCamera((CameraMode)(((int)cameraMode + 1) % 4));

    public void ChangeCamera(CameraMode mode)
    {
        cameraMode = mode;
        placed = false;
        ApplyMode();
    }

    /// <summary>Back to the chase view, with the hood-view extras hidden.</summary>
    public void ChangeCameraFirst() => ChangeCamera(CameraMode.TPS);

    void ApplyMode()
    {
        if (hoodCameraManager != null)
        {
            if (cameraMode == CameraMode.FPS) hoodCameraManager.showHoodCamera(); else hoodCameraManager.HideHoodCamera();
        }
        if (actualCamera != null) actualCamera.nearClipPlane = cameraMode == CameraMode.FPS ? 0.05f : 0.3f;
    }

    public override void Update()
    {
        if (DriveInput.Pressed(DriveAction.Camera)) ChangeCamera();
    }

    public override void LateUpdate()
    {
        if (playerCar == null) return;
        float dt = MathF.Max(1e-4f, Time.deltaTime);
        switch (cameraMode)
        {
            case CameraMode.FPS: Hood(); break;
            case CameraMode.ORBIT: Orbit(dt); break;
            case CameraMode.TOP: Top(dt); break;
            default: Chase(dt); break;
        }
    }

    /// <summary>The followed truck where it is drawn this frame.</summary>
    void CarPose(out Vector3 pos, out Vector3 fwd)
    {
        RenderPose.Get(playerCar, out pos, out var rot);
        fwd = Vector3.Transform(Vector3.UnitZ, rot);
    }

    /// <summary>Heading in degrees of a direction on the ground (0 along +Z, positive towards +X).</summary>
    static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * Mathf.Rad2Deg;

    static Vector3 Flat(float headingDeg)
    {
        float a = headingDeg * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
    }

    /// <summary>
    /// One exact step of a critically damped spring towards a fixed target (stable at any frame time): returns the new
    /// value and updates the velocity.
    /// </summary>
    public static float Spring(float value, float target, ref float velocity, float stiffness, float dt)
    {
        float e = value - target, k = velocity + stiffness * e, decay = MathF.Exp(-stiffness * dt);
        velocity = (velocity - stiffness * k * dt) * decay;
        return target + (e + k * dt) * decay;
    }

    static Vector3 Spring(Vector3 value, Vector3 target, ref Vector3 velocity, float stiffness, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(Spring(value.X, target.X, ref vx, stiffness, dt), Spring(value.Y, target.Y, ref vy, stiffness, dt),
            Spring(value.Z, target.Z, ref vz, stiffness, dt));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    void Chase(float dt)
    {
        RenderPose.Get(playerCar, out var carPos, out var carRot);
        var fwd = Vector3.Transform(Vector3.UnitZ, carRot);
        var pivot = carPos + Vector3.UnitY * TPSLookHeight;
        var flatFwd = new Vector3(fwd.X, 0, fwd.Z);
        // A truck standing on its nose or tail has no heading to follow: keep the last one.
        float heading = flatFwd.LengthSquared() > 0.04f ? Heading(flatFwd) : truckYaw;
        var vel = playerRigid != null ? playerRigid.velocity : Vector3.Zero;
        float forwardSpeed = Vector3.Dot(vel, Flat(heading));
        // Sliding forwards, the view turns a little towards where the truck is going rather than where it points.
        var flatVel = new Vector3(vel.X, 0, vel.Z);
        float wanted = heading;
        if (forwardSpeed > 3f && flatVel.Length() > 3f)
            wanted += Math.Clamp(Mathf.DeltaAngle(heading, Heading(flatVel)), -30f, 30f) * 0.35f;

        bool teleported = placed && Vector3.DistanceSquared(pivot, lastPivot) > 30f * 30f;
        if (!placed || teleported)
        {
            yaw = wanted; yawVel = 0; truckYaw = heading; turnRate = 0;
            pivotY = pivot.Y; pivotYVel = 0; lead = Vector3.Zero; leadVel = Vector3.Zero;
            pitch = -1; dist = -1; sideTarget = 0;
        }
        lastPivot = pivot;

        // Turn rate of the truck (deg/s), smoothed over about a fifth of a second.
        float rate = Mathf.DeltaAngle(truckYaw, heading) / dt;
        turnRate += (rate - turnRate) * (1f - MathF.Exp(-dt / 0.2f));
        truckYaw = heading;

        // Heading: a spring round behind the truck, never trailing by more than maxYawLag.
        float target = yaw + Mathf.DeltaAngle(yaw, wanted);
        yaw = Spring(yaw, target, ref yawVel, followStiffness, dt);
        float lag = Mathf.DeltaAngle(wanted, yaw);
        if (MathF.Abs(lag) > maxYawLag)
        {
            yaw = wanted + MathF.Sign(lag) * maxYawLag;
            yawVel = turnRate;
        }
        yaw = Mathf.Repeat(yaw, 360f);

        // The pivot's height rides a spring, within a metre and a half of the truck.
        pivotY = Spring(pivotY, pivot.Y, ref pivotYVel, heightStiffness, dt);
        // Close in, a lagging pivot would tilt the truck out of the view: allow less lag the closer the camera is.
        float lagRoom = dist > 0 ? Math.Clamp(dist * 0.12f, 0.2f, 1.5f) : 1.5f;
        pivotY = Math.Clamp(pivotY, pivot.Y - lagRoom, pivot.Y + lagRoom);
        var truckPivot = pivot;
        pivot.Y = pivotY;

        // Look ahead into the bend: the point the truck reaches in lookAheadTime on its present arc, sideways part only,
        // and a little forward with speed.
        float side = Math.Clamp(turnRate * Mathf.Deg2Rad * MathF.Max(0f, forwardSpeed) * lookAheadTime * lookAheadTime * 0.5f, -maxLookAhead, maxLookAhead);
        float ahead = Math.Clamp(forwardSpeed * 0.1f, 0f, 2f);
        var inside = Flat(heading + 90f);
        lead = Spring(lead, inside * side + Flat(heading) * ahead, ref leadVel, 2.5f, dt);

        // Where to stand: the wanted line first, steeper ones when it is blocked close in, and when even those are, lines
        // from a little to the side (a tree right behind the truck).
        float wantedDist = MathF.Sqrt(TPSDistance * TPSDistance + (TPSHeight - TPSLookHeight) * (TPSHeight - TPSLookHeight));
        wantedDist = MathF.Max(wantedDist, minDistance);
        float basePitch = Math.Clamp(MathF.Atan2(TPSHeight - TPSLookHeight, TPSDistance) * Mathf.Rad2Deg, 2f, maxPitch);
        float bestPitch = basePitch, bestSide = 0, bestDist = -1;
        bool bestGood = false;
        // Straight behind whenever it is open; else the side it went round to last, while that stays open; else the open
        // line nearest to where the view is now; else, all blocked, the first that reaches clearly further out.
        Span<float> sides = stackalloc float[] { 0f, sideTarget, 35f, -35f, 70f, -70f };
        for (int j = 0; j < sides.Length; j++)
        {
            if (j == 1 && sideTarget == 0) continue;
            float lineDist = -1, linePitch = basePitch;
            for (int k = 0; k < PitchTries && lineDist < wantedDist * 0.8f; k++)
            {
                float p = basePitch + (maxPitch - basePitch) * k / (PitchTries - 1);
                float d = ClearDistance(pivot, Line(yaw + sides[j], p), wantedDist, carRot);
                if (d > lineDist + 0.25f) { lineDist = d; linePitch = p; }
            }
            bool good = lineDist >= wantedDist * 0.8f;
            bool better = bestDist < 0
                || (good && !bestGood)
                || (good == bestGood && (good ? MathF.Abs(sides[j] - sideSwing) < MathF.Abs(bestSide - sideSwing) : lineDist > bestDist * 1.4f + 0.5f));
            if (better) { bestDist = lineDist; bestPitch = linePitch; bestSide = sides[j]; bestGood = good; }
            if (j <= 1 && good) break;
        }
        sideTarget = bestSide;
        if (pitch < 0) { pitch = bestPitch; pitchVel = 0; sideSwing = bestSide; sideSwingVel = 0; }
        pitch = Math.Clamp(Spring(pitch, bestPitch, ref pitchVel, 3f, dt), 0f, maxPitch);
        // Round to the side gently, unless the present line is blocked right at the truck (a tree just behind it).
        float blockedNow = ClearDistance(pivot, Line(yaw + sideSwing, pitch), wantedDist, carRot, out bool cornered);
        // The nearer the block comes, the quicker the swing.
        float urgency = cornered ? 1f : Math.Clamp(1f - blockedNow / wantedDist, 0f, 1f);
        sideSwing = Spring(sideSwing, bestSide, ref sideSwingVel, Mathf.Lerp(followStiffness * 0.6f, 14f, urgency), dt);
        // In at once (never inside anything), out again gently.
        var line = Line(yaw + sideSwing, pitch);
        float clear = bestSide == sideSwing ? blockedNow : ClearDistance(pivot, line, wantedDist, carRot);
        dist = dist < 0 || clear < dist ? clear : MathF.Min(clear, dist + pullOutSpeed * dt);

        var cam = AboveGround(pivot + line * dist); // the last resort where even the closest view is blocked
        placed = true;
        transform.position = cam;
        // The look point leads by less when the camera has had to come in close, so the truck stays in the view.
        var look = Vector3.Lerp(pivot, truckPivot, 0.5f) + lead * Math.Clamp(dist / wantedDist, 0.3f, 1f);
        var view = look - cam;
        float across = MathF.Sqrt(view.X * view.X + view.Z * view.Z);
        float steepest = MathF.Tan(maxPitch * Mathf.Deg2Rad) * across;
        if (-view.Y > steepest) view.Y = -steepest;   // a truck dropping away below (a fall, a jump) never tips the view over
        transform.rotation = VectorMath.LookRotation(view, Vector3.UnitY);
    }

    /// <summary>Unit vector from the pivot out to the camera: behind the heading, raised by the pitch.</summary>
    static Vector3 Line(float headingDeg, float pitchDeg)
    {
        float p = pitchDeg * Mathf.Deg2Rad;
        return -Flat(headingDeg) * MathF.Cos(p) + Vector3.UnitY * MathF.Sin(p);
    }

    void Hood()
    {
        var anchor = playerCar.Find("HoodView") ?? playerCar;
        RenderPose.Get(anchor, out var p, out var r);
        transform.SetPositionAndRotation(p, r);
    }

    void Orbit(float dt)
    {
        if (Input.touchCount > 0 && !UISystem.Current.PointerOverUI) { var d = Input.GetTouch(0).deltaPosition * DriveInput.OrbitSign(); orbitX += d.X * orbitSpeed; orbitY += d.Y * orbitSpeed; }
        var stick = DriveInput.Orbit(); orbitX += stick.X * 120f * dt; orbitY += stick.Y * 60f * dt;
        orbitY = Math.Clamp(orbitY, 5f, 80f);
        CarPose(out var carPos, out var fwd);
        float baseYaw = Heading(fwd);
        var rot = VectorMath.Euler(orbitY, baseYaw + orbitX, 0);
        var look = carPos + Vector3.UnitY * TPSLookHeight;
        var dir = -Vector3.Transform(Vector3.UnitZ, rot);
        RenderPose.Get(playerCar, out _, out var carRot);
        var pos = AboveGround(look + dir * ClearDistance(look, dir, orbitDistance, carRot));
        transform.position = pos;
        transform.rotation = VectorMath.LookRotation(look - pos, Vector3.UnitY);
    }

    void Top(float dt)
    {
        CarPose(out var carPos, out var fwd);
        float wantedYaw = Heading(fwd);
        if (!placed) yaw = wantedYaw;
        yaw = Mathf.LerpAngle(yaw, wantedYaw, 2f * dt);
        placed = true;
        transform.position = carPos + Vector3.UnitY * topHeight;
        transform.rotation = VectorMath.Euler(90f, yaw, 0f);
    }

    int Mask => Engine.Physics.DefaultRaycastLayers & ~ignoreLayers;
    // The ground under the camera is the terrain and what is built on it, not the props it may pass over.
    int GroundMask => Mask & ~(1 << PropLayers.Small) & ~(1 << PropLayers.Large);

    /// <summary>
    /// How far out along a view line from the pivot the camera may stand, up to <paramref name="wanted"/>: short of any
    /// solid or tree crown on the line by <see cref="obstacleMargin"/>, and with <see cref="minGroundClearance"/> over
    /// the ground beneath it. Never closer than <see cref="minDistance"/>, nor inside the truck's own body.
    /// </summary>
    float ClearDistance(Vector3 pivot, Vector3 dir, float wanted, Quaternion carRot) => ClearDistance(pivot, dir, wanted, carRot, out _);

    /// <param name="cornered">Set when even the closest place on the line is blocked.</param>
    float ClearDistance(Vector3 pivot, Vector3 dir, float wanted, Quaternion carRot, out bool cornered)
    {
        float closest = MathF.Max(minDistance, BodyExit(pivot, dir, carRot) + obstacleMargin);
        float reach = wanted + obstacleMargin, d = wanted;
        var end = pivot + dir * reach;
        if (Engine.Physics.Linecast(pivot, end, out var hit, Mask)) d = MathF.Min(d, hit.distance - obstacleMargin);
        if (foliage != null)
        {
            float t = foliage.FirstHit(pivot, end, obstacleMargin);
            if (t < 1f) d = MathF.Min(d, t * reach);
        }
        // Walk back in along the line until the ground below is far enough down.
        for (int guard = 0; guard < 24 && d > closest; guard++)
        {
            float deficit = GroundBelow(pivot + dir * d) + minGroundClearance - (pivot.Y + dir.Y * d);
            if (deficit <= 0f) break;
            d -= MathF.Max(0.4f, deficit * 1.5f);
        }
        cornered = d < closest;
        return MathF.Max(d, closest);
    }

    /// <summary>Distance along a line from the pivot at which it leaves the truck's body box (0 when it starts outside).</summary>
    float BodyExit(Vector3 pivot, Vector3 dir, Quaternion carRot)
    {
        if (playerCar == null) return 0f;
        var inv = Quaternion.Conjugate(carRot);
        var o = Vector3.Transform(pivot - RenderPose.Position(playerCar), inv);
        var u = Vector3.Transform(dir, inv);
        float exit = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, ua = a == 0 ? u.X : a == 1 ? u.Y : u.Z;
            float lo = a == 0 ? bodyMin.X : a == 1 ? bodyMin.Y : bodyMin.Z, hi = a == 0 ? bodyMax.X : a == 1 ? bodyMax.Y : bodyMax.Z;
            if (oa < lo || oa > hi) return 0f;
            if (MathF.Abs(ua) > 1e-6f) exit = MathF.Min(exit, ((ua > 0 ? hi : lo) - oa) / ua);
        }
        return float.IsFinite(exit) ? exit : 0f;
    }

    /// <summary>
    /// Height of the ground below a point (far below it when there is none): the terrain, or whatever solid the point is
    /// over. The ray starts a little above the point, so an arch or a beam overhead does not count as ground.
    /// </summary>
    float GroundBelow(Vector3 p)
    {
        float g = terrain != null ? terrain.HeightAt(p.X, p.Z) : float.NegativeInfinity;
        var from = p + Vector3.UnitY * 2.5f;
        if (Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, 400f, GroundMask)) g = MathF.Max(g, hit.point.Y);
        return g;
    }

    /// <summary>Lifts a point to at least <see cref="minGroundClearance"/> above the ground below it.</summary>
    Vector3 AboveGround(Vector3 p)
    {
        float g = GroundBelow(p);
        if (p.Y < g + minGroundClearance) p.Y = g + minGroundClearance;
        return p;
    }
}
