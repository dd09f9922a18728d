/*
 * Puffs smoke at the wheels and plays a fading skid sound whenever the component is enabled.
 * Creation fills wheelParticles with one switched-off emitter per usable wheel; enabling then
 * switches that list on and schedules DisableSmoke, while FixedUpdate lowers the volume. The
 * public fields must therefore be set before Awake runs, which VehicleEffects ensures by building
 * the holder inactive.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// On a truck: one smoke emitter per wheel, made when the component is created; every time it is enabled all wheels puff
/// smoke for 1.2 seconds with a skid sound that fades out over one second.
/// </summary>
public class SmokeIntanition : Behaviour
{
    public WheelCollider[] allWheelColliders = Array.Empty<WheelCollider>();
    public AudioSource audioSkidMarks;
    public GameObject wheelSmoke;
    public List<ParticleSystem> wheelParticles = new();

    public override void Awake() => SmokeInit();

    public void SmokeInit()
    {
        if (wheelSmoke == null) return;
        foreach (var wheel in allWheelColliders)
        {
            if (wheel == null) continue;
            var copy = GameObject.Instantiate(wheelSmoke, transform.position, transform.rotation);
            var emitter = copy.GetComponent<ParticleSystem>() ?? copy.GetComponentInChildren<ParticleSystem>();
            if (emitter != null)
            {
                // Only copies with an emitter are listed, and nothing clears the list, so a second
                // SmokeInit call would add another set.
                wheelParticles.Add(emitter);
                emitter.emission.enabled = false;
            }
            copy.transform.SetParent(wheel.transform, true);
            // Zeroed after parenting, so the offset is measured from the wheel and not from this
            // object.
            copy.transform.localPosition = System.Numerics.Vector3.Zero;
        }
    }

    public override void OnEnable()
    {
        SmokeInstantiateRate();
        if (audioSkidMarks != null)
        {
            audioSkidMarks.PlayDelayed(0.2f);
            audioSkidMarks.volume = 1f;
        }
        Invoke(nameof(DisableSmoke), 1.2f);
    }

    public void SmokeInstantiateRate()
    {
        for (int i = 0; i < wheelParticles.Count; i++)
            if (wheelParticles[i] != null) wheelParticles[i].emission.enabled = true;
    }

    public override void FixedUpdate()
    {
        // Loses one unit of volume per second and stops at 0; this only silences the source, while
        // disaleSkidSound stops it.
        if (audioSkidMarks != null) audioSkidMarks.volume = MathF.Max(0f, audioSkidMarks.volume - Time.deltaTime);
    }

    public void DisableSmoke()
    {
        foreach (var p in wheelParticles) if (p != null) p.emission.enabled = false;
    }

    public void disaleSkidSound()
    {
        if (audioSkidMarks != null) audioSkidMarks.Stop();
    }
}
