using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// On a wheel: lays a continuous tyre track behind it at every physics step, skidding or not, through the scene's
/// skid-mark surface. One chain per wheel for the whole level. Where the tyre slides or spins over the ground a second,
/// darker skid mark is laid over the track (its own chain, broken when the tyre grips again) and the wheel's smoke
/// emitter puffs in proportion to the slip.
/// </summary>
public class CustomSkidMarks : Behaviour
{
    public SkidmarkSurface skidmarks;
    public int lastSkidmark = -1;
    public WheelCollider wheelCollider;
    public float wheelSlipAmountSideways;
    public float wheelSlipAmountForward;
    public float startSlipValue = 0.25f;

    /// <summary>Tread speed over the ground (m/s) from which the skid mark and the smoke show.</summary>
    public float skidFromSlip = 1.5f, smokeFromSlip = 3f;
    public int lastSlideSkidmark = -1;

    bool airborne;
    ParticleSystem smoke;
    bool smokeLooked;
    float smokeOwed;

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
            lastSlideSkidmark = -1;
            return;
        }
        if (airborne) { lastSkidmark = -1; airborne = false; }
        wheelSlipAmountSideways = 1f;
        wheelSlipAmountForward = 1f;
        float shift = 2f * Time.deltaTime;
        var point = hit.point + new Vector3(shift, shift, shift);
        lastSkidmark = skidmarks.AddSkidMark(point, hit.normal, wheelSlipAmountForward / 2.5f + wheelSlipAmountSideways * 0.5f, lastSkidmark);
        Slide(point, hit.normal);
    }

    /// <summary>Wheelspin and slides: the skid mark over the track, and smoke.</summary>
    void Slide(Vector3 point, Vector3 normal)
    {
        float slip = wheelCollider.slipSpeed;
        if (slip >= skidFromSlip && wheelCollider.isSliding)
            lastSlideSkidmark = skidmarks.AddSkidMark(point + normal * 0.005f, normal, Math.Clamp(0.45f + slip / 10f, 0f, 1f), lastSlideSkidmark);
        else lastSlideSkidmark = -1;

        if (!smokeLooked) { smoke = GetComponentInChildren<ParticleSystem>(); smokeLooked = true; }
        if (smoke == null || slip < smokeFromSlip) { smokeOwed = 0; return; }
        smokeOwed += (slip - smokeFromSlip * 0.5f) * 3f * Time.fixedDeltaTime;
        int n = (int)smokeOwed;
        if (n > 0) { smoke.Emit(n); smokeOwed -= n; }
    }
}
