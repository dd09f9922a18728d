using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A towed trailer's brakes follow the truck that pulls it: service brake with the truck's brake, and the handbrake.</summary>
public sealed class TrailerController : Behaviour
{
    public VehicleController tractor;
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public float brakeTorque = 4000f, handbrakeTorque = 5000f;
    public Transform[] wheelModels = Array.Empty<Transform>();

    public override void FixedUpdate()
    {
        if (tractor == null) return;
        float braking = tractor.direction == 1 ? tractor.brakeInput : tractor.gasInput;
        float b = MathF.Max(braking * brakeTorque, tractor.handbrakeInput * handbrakeTorque);
        foreach (var w in wheels) if (w != null) { w.brakeTorque = b; w.motorTorque = 0; }
    }

    public override void LateUpdate()
    {
        for (int i = 0; i < wheels.Length && i < wheelModels.Length; i++)
        {
            if (wheels[i] == null || wheelModels[i] == null) continue;
            wheels[i].GetWorldPose(out var p, out var q);
            wheelModels[i].SetPositionAndRotation(p, q);
        }
    }
}
