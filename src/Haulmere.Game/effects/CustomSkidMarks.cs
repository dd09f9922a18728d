using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// On a wheel: lays a continuous tyre track behind it at every physics step, skidding or not, through the scene's
/// skid-mark surface. One chain per wheel for the whole level.
/// </summary>
public class CustomSkidMarks : Behaviour
{
    public SkidmarkSurface skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider wheelCollider;
    public float wheelSlipAmountSideways;
    public float wheelSlipAmountForward;
    public float startSlipValue = 0.25f;

    bool airborne;

    public override void Start()
    {
        wheelCollider = GetComponent<WheelCollider>();
        var surface = FindObjectOfType<SkidmarkSurface>();
        if (surface == null)
        {
            Debug.Log($"{name}: no skid-mark surface found in the scene; skid marks will not be drawn");
            return;
        }
        skidmarks = surface;
    }

    public override void FixedUpdate()
    {
        if (skidmarks == null || wheelCollider == null) return;
        // Off the ground there is no contact to mark: the empty contact would pull a strip to the world origin, and
        // joining the landing to the take-off would stretch one across the jump. The track resumes where the wheel lands.
        if (!wheelCollider.GetGroundHit(out var hit))
        {
            airborne = true;
            return;
        }
        if (airborne) { lastSkidmark = -1; airborne = false; }
        wheelSlipAmountSideways = 1f;
        wheelSlipAmountForward = 1f;
        float shift = 2f * Time.deltaTime;
        var point = hit.point + new Vector3(shift, shift, shift);
        lastSkidmark = skidmarks.AddSkidMark(point, hit.normal, wheelSlipAmountForward / 2.5f + wheelSlipAmountSideways * 0.5f, lastSkidmark);
    }
}
