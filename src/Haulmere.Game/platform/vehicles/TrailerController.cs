using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A towed trailer's brakes follow the truck that pulls it: the service brake with the truck's brake pressure (anti-lock,
/// like the truck's), and the handbrake.</summary>
public sealed class TrailerController : Behaviour
{
    public VehicleController tractor;
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public float brakeTorque = 4000f, handbrakeTorque = 5000f;
    public Transform[] wheelModels = Array.Empty<Transform>();

    public override void FixedUpdate()
    {
        if (tractor == null) return;
        float service = tractor.brakePressure * brakeTorque, hand = tractor.handbrakeInput * handbrakeTorque;
        // Standing still with the truck held on its brakes, the trailer holds too.
        if (MathF.Abs(tractor.speed) < 1.8f && tractor.gasInput < 0.05f && tractor.brakeInput < 0.05f) service = brakeTorque;
        foreach (var w in wheels) if (w != null) { w.brakeTorque = service; w.handbrakeTorque = hand; w.motorTorque = 0; }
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
