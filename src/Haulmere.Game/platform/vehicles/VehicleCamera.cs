using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

public enum CameraMode { TPS = 0, FPS = 1, ORBIT = 2, TOP = 3 }

/// <summary>
/// The chase camera rig. Modes: the smoothed chase view <see cref="CameraMode.TPS"/> behind the truck (never below the
/// ground, pulled in front of terrain that would hide the truck), the hood view <see cref="CameraMode.FPS"/>, an orbit view
/// (drag or right stick) and a top view. C or the gamepad's Y steps through the modes. It follows the truck's drawn pose
/// (<see cref="RenderPose"/>), blended between physics steps, so truck and view move together smoothly at any frame rate.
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

    public float TPSDistance = 10f, TPSHeight = 5f, TPSOriginalHeight = 5f;
    public float TPSHeightDamping = 4f, TPSRotationDamping = 3f, TPSPositionDamping = 8f;
    public float TPSLookHeight = 1.5f;
    public float minGroundClearance = 1.0f;
    public float orbitDistance = 12f, orbitSpeed = 0.25f, orbitX, orbitY = 20f;
    public float topHeight = 35f;
    /// <summary>Layers the camera's own ground and occlusion rays ignore (the trucks).</summary>
    public int ignoreLayers = 1 << TruckFactory.VehicleLayer;

    float yaw, height;
    Vector3 smoothPos;
    bool placed;

    public override void Awake()
    {
        instance = this;
        actualCamera ??= GetComponentInChildren<Camera>();
    }

    /// <summary>Makes a truck the followed player truck; takes its hood-view manager from the truck's root.</summary>
    public void SetTarget(GameObject truck)
    {
        if (truck == null) { playerCar = null; playerController = null; playerRigid = null; return; }
        playerController = truck.GetComponentInChildren<VehicleController>() ?? truck.GetComponentInParent<VehicleController>();
        playerCar = playerController != null ? playerController.transform : truck.transform;
        playerRigid = playerCar.gameObject.GetComponent<Rigidbody>();
        hoodCameraManager = truck.transform.root.gameObject.GetComponent<HoodCameraManager>();
        placed = false;
        ApplyMode();
    }

    public void SetPlayerCar(GameObject truck) => SetTarget(truck);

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

    void Chase(float dt)
    {
        CarPose(out var target, out var fwd);
        float wantedYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float wantedHeight = target.Y + TPSHeight;
        if (!placed) { yaw = wantedYaw; height = wantedHeight; }
        yaw = Mathf.LerpAngle(yaw, wantedYaw, TPSRotationDamping * dt);
        height = Mathf.Lerp(height, wantedHeight, TPSHeightDamping * dt);
        var back = Vector3.Transform(-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad));
        var wanted = target + back * TPSDistance;
        wanted.Y = height;
        var look = target + Vector3.UnitY * TPSLookHeight;
        wanted = KeepClear(look, wanted);
        smoothPos = placed ? Vector3.Lerp(smoothPos, wanted, Math.Clamp(TPSPositionDamping * dt, 0f, 1f)) : wanted;
        smoothPos = AboveGround(smoothPos); // after smoothing too: the camera must never dip under the terrain
        placed = true;
        transform.position = smoothPos;
        transform.rotation = VectorMath.LookRotation(look - smoothPos, Vector3.UnitY);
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
        float baseYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        var rot = VectorMath.Euler(orbitY, baseYaw + orbitX, 0);
        var look = carPos + Vector3.UnitY * TPSLookHeight;
        var pos = KeepClear(look, look - Vector3.Transform(Vector3.UnitZ, rot) * orbitDistance);
        pos = AboveGround(pos);
        transform.position = pos;
        transform.rotation = VectorMath.LookRotation(look - pos, Vector3.UnitY);
    }

    void Top(float dt)
    {
        CarPose(out var carPos, out var fwd);
        float wantedYaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        if (!placed) yaw = wantedYaw;
        yaw = Mathf.LerpAngle(yaw, wantedYaw, 2f * dt);
        placed = true;
        transform.position = carPos + Vector3.UnitY * topHeight;
        transform.rotation = VectorMath.Euler(90f, yaw, 0f);
    }

    int Mask => Engine.Physics.DefaultRaycastLayers & ~ignoreLayers;

    /// <summary>Lifts a point to at least <see cref="minGroundClearance"/> above the ground below it.</summary>
    Vector3 AboveGround(Vector3 p)
    {
        var from = p + Vector3.UnitY * 200f;
        if (Engine.Physics.Raycast(from, -Vector3.UnitY, out var hit, 400f, Mask) && p.Y < hit.point.Y + minGroundClearance)
            p.Y = hit.point.Y + minGroundClearance;
        return p;
    }

    /// <summary>Pulls the camera in front of whatever solid stands between it and the truck.</summary>
    Vector3 KeepClear(Vector3 look, Vector3 cam)
    {
        if (Engine.Physics.Linecast(look, cam, out var hit, Mask))
            return hit.point + hit.normal * 0.4f;
        return cam;
    }
}
