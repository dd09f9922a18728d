using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The showroom camera: orbits its target at a clamped pitch and distance. Dragging turns it, the scroll wheel zooms,
/// "r" toggles turning by itself and left Shift turns it faster while held. The turn velocities (degrees per frame)
/// die away by the damping rate, so a released drag keeps turning and slows down.
/// </summary>
public class OrbitCameraMenu : Behaviour
{
    public Transform target;
    public bool autoRotateOn;
    public bool autoRotateReverse;
    public float autoRotateSpeed = 1f;
    public float originalAutoRotateSpeed;
    public float autoRotateSpeedFast = 5f;
    public float autoRotateValue = 1f;
    public float distance = 1.5f;
    public float distanceMin = 1f;
    public float distanceMax = 3f;
    public float speed = 1f;
    public float xSpeed = 1f;
    public float ySpeed = 1f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
    public float smoothTime = 2f;
    public float autoTimer = 5f;
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public bool faster;
    public bool rkeyActive;
    public bool collision;

    public override void Start()
    {
        rkeyActive = autoRotateOn;
        autoRotateValue = 1f;
        var angles = transform.eulerAngles;
        rotationYAxis = angles.Y;
        rotationXAxis = angles.X;
        originalAutoRotateSpeed = autoRotateSpeed;
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.constraints |= RigidbodyConstraints.FreezeRotation;
    }

    public override void Update()
    {
        if (autoRotateOn) velocityX += autoRotateSpeed * autoRotateValue * Time.deltaTime;
        if (Input.GetKeyUp(KeyCode.R))
        {
            bool on = !autoRotateOn;
            autoRotateOn = on;
            rkeyActive = on;
        }
        if (Input.GetKeyDown(KeyCode.LeftShift) && !faster)
        {
            faster = true;
            autoRotateOn = true;
            autoRotateSpeed = autoRotateSpeedFast;
        }
        if (Input.GetKeyUp(KeyCode.LeftShift) && faster)
        {
            faster = false;
            autoRotateSpeed = originalAutoRotateSpeed;
            if (!rkeyActive) autoRotateOn = false;
        }
        autoRotateValue = autoRotateReverse ? -1f : 1f;
    }

    public override void LateUpdate()
    {
        if (target == null) return;
        if (Input.touchCount > 0 && !UISystem.Current.PointerOverUI)
        {
            // Screen movement with y up, so dragging upwards lowers the pitch (the engine's pointer runs y down).
            var d = Input.GetTouch(0).deltaPosition;
            velocityX += speed * xSpeed * d.X * 0.02f;
            velocityY += ySpeed * -d.Y * 0.02f;
        }
        rotationYAxis += velocityX;
        rotationXAxis = ClampAngle(rotationXAxis - velocityY, yMinLimit, yMaxLimit);
        var rotation = VectorMath.Euler(rotationXAxis, rotationYAxis, 0f);
        distance = Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * 5f, distanceMin, distanceMax);
        var targetPos = target.position;
        if (collision && Physics.Linecast(targetPos, transform.position, out var hit))
            distance -= Vector3.Distance(targetPos, hit.point);
        transform.rotation = rotation;
        transform.position = targetPos + Vector3.Transform(new Vector3(0f, 0f, -distance), rotation);
        velocityX += (0f - velocityX) * Mathf.Clamp01(Time.deltaTime * smoothTime);
        velocityY += (0f - velocityY) * Mathf.Clamp01(Time.deltaTime * smoothTime);
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
