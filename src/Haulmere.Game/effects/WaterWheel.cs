/*
 * Shows either the normal wheel or the paddle wheel, depending on contact with colliders tagged
 * "Water". Start looks up both renderers and begins dry, the trigger callbacks switch them, and
 * FixedUpdate keeps the hidden or visible paddle turned to the wheel's angle.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>On a wheel: swaps the wheel's mesh for a paddle-wheel mesh while the wheel is in water, spinning with the wheel.</summary>
public class WaterWheel : Behaviour
{
    public Transform WheelTransform;
    public Transform WaterWheelTransform;
    public MeshRenderer WheelMeshRendrer;
    public MeshRenderer WaterWheelMeshRendrer;
    public float ParticleSize = 4f;

    public override void Start()
    {
        WheelMeshRendrer = WheelTransform != null ? WheelTransform.GetComponent<MeshRenderer>() : null;
        WaterWheelMeshRendrer = WaterWheelTransform != null ? WaterWheelTransform.GetComponent<MeshRenderer>() : null;
        ShowWater(false);
    }

    public override void FixedUpdate()
    {
        if (WheelTransform == null || WaterWheelTransform == null) return;
        // Wraps the roll into one turn, so -30 becomes 330.
        float a = Mathf.Repeat(WheelTransform.localEulerAngles.X, 360f);
        WaterWheelTransform.localRotation = VectorMath.Euler(0f, a, 90f);
    }

    public override void OnTriggerStay(Collider other)
    {
        // Repeated on every stay call, so after leaving one of two overlapping water colliders,
        // the other's next call shows the paddle again.
        if (other != null && other.CompareTag("Water")) ShowWater(true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other != null && other.CompareTag("Water")) ShowWater(false);
    }

    void ShowWater(bool inWater)
    {
        if (WheelMeshRendrer != null) WheelMeshRendrer.enabled = !inWater;
        if (WaterWheelMeshRendrer != null) WaterWheelMeshRendrer.enabled = inWater;
    }
}
