using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Holds a wheel's water-wheel mesh at the wheel's centre on the suspension, turned with the steering and laid on its
/// side so that the water wheel's own turn about this pivot's Y axis rolls it about the axle.
/// </summary>
public class WheelPivot : Behaviour
{
    public WheelCollider wheel;

    public override void LateUpdate()
    {
        if (wheel == null) return;
        wheel.GetWorldPose(out var pos, out _);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, wheel.steerAngle * Mathf.Deg2Rad);
        // Pivot Y along the axle (+X of the wheel): a quarter turn about Z.
        transform.SetPositionAndRotation(pos, wheel.transform.rotation * steer * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2));
    }
}
