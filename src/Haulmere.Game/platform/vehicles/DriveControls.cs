using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>An on-screen driving button: pressed while the pointer (touch 0) is held on it.</summary>
public sealed class DriveButton : Behaviour
{
    public bool pressed { get; private set; }
    /// <summary>Set by tests or scripts to hold the button without a pointer.</summary>
    public bool forcedDown;

    public override void Update() => pressed = forcedDown || PointerOn(gameObject);
    public override void OnDisable() => pressed = false;
    public float Value => pressed ? 1f : 0f;

    internal static bool PointerOn(GameObject go)
    {
        if (!Input.GetMouseButton(0) || go.transform is not RectTransform rt) return false;
        float s = UISystem.PixelsPerUnit(go.transform);
        var p = Input.mousePosition / s;
        return rt.rect.Contains(p);
    }
}

/// <summary>
/// The on-screen steering wheel: dragging sideways turns it (up to <see cref="maximumSteeringAngle"/>), letting go springs it
/// back. <see cref="input"/> is -1..1.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    public float maximumSteeringAngle = 270f;
    public float resetBackSpeed = 400f;   // degrees per second
    public float pixelsPerDegree = 0.8f;
    public float angle;
    bool dragging;
    float lastX;

    public float input => Math.Clamp(angle / maximumSteeringAngle, -1f, 1f);

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0) && DriveButton.PointerOn(gameObject)) { dragging = true; lastX = Input.mousePosition.X; }
        if (!Input.GetMouseButton(0)) dragging = false;
        if (dragging)
        {
            float x = Input.mousePosition.X;
            angle = Math.Clamp(angle + (x - lastX) / pixelsPerDegree, -maximumSteeringAngle, maximumSteeringAngle);
            lastX = x;
        }
        else angle = Mathf.MoveTowards(angle, 0f, resetBackSpeed * Time.unscaledDeltaTime);
        if (transform is RectTransform) transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * Mathf.Deg2Rad);
    }

    public override void OnDisable() { dragging = false; angle = 0; }
}
