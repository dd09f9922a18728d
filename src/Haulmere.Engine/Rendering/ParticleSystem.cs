/*
 * Simulates short-lived particles on the CPU, keeping the living ones packed in the first count
 * slots of a growing array. Enabling a system puts it in the registry and asks the runtime for a
 * ParticleDriver, whose after-late-update handler calls Simulate on the registered systems.
 * Simulate first emits what the rate calls for through Emit, then ages, moves and recolours the
 * particles and closes the gaps left by dead ones. Particles exposes the packed part for drawing.
 */
using System.Numerics;

namespace Haulmere.Engine;

public enum ParticleShape { Point, Sphere, Cone, Box }

/// <summary>
/// CPU particles, simulated by the engine (so headless runs see the same counts) and drawn by the back end as soft quads.
/// Emission can be switched on and off; bursts are emitted with <see cref="Emit"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public struct Particle { public Vector3 position, velocity; public float life, maxLife, size; public Color color; }

    public sealed class EmissionModule { public bool enabled = true; public float rateOverTime = 10f; }

    public EmissionModule emission = new();
    public float startLifetime = 1.5f;
    public float startSpeed = 2f;
    public float startSize = 0.5f;
    public float endSize = 1.2f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeRadius = 0.3f;
    public Vector3 boxSize = Vector3.One;
    public float coneAngle = 25f;
    public int maxParticles = 500;
    public bool loop = true;
    public float duration = 5f;
    public bool playOnAwake = true;
    /// <summary>Particles stay where they were emitted (smoke, snow) instead of moving with the object.</summary>
    public bool worldSpace = true;
    /// <summary>Draw particles as additive glow (sparkles, fireworks) rather than soft smoke.</summary>
    public bool additive;

    Particle[] particles = new Particle[16];
    int count;
    bool playing;
    float emitAccumulator, playTime;
    /// <summary>
    /// Xorshift state: it must not be zero, because zero maps to itself. New systems start from the
    /// same value, so their random sequences repeat from run to run.
    /// </summary>
    uint seed = 2463534242;

    public int particleCount => count;
    /// <summary>
    /// Stays true after Stop until the last living particle has died.
    /// </summary>
    public bool isPlaying => playing || count > 0;
    public bool isEmitting => playing && emission.enabled;
    /// <summary>
    /// A view straight into the store: take it afresh after Emit or Simulate, which may replace the
    /// array or move its entries.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public override void Awake() { if (playOnAwake) playing = true; }

    internal override void EngineEnable() { Registry<ParticleSystem>.Current.Add(this); GameRuntime.Current.Service(() => new ParticleDriver(GameRuntime.Current)); }
    /// <summary>
    /// Particles are kept but frozen while disabled, since the driver no longer reaches them.
    /// </summary>
    internal override void EngineDisable() => Registry<ParticleSystem>.Current.Remove(this);
    /// <summary>
    /// A copy needs its own array and emission module, or changes to one system would show in the
    /// other.
    /// </summary>
    internal override void ResetCopiedState() { base.ResetCopiedState(); particles = new Particle[16]; count = 0; emission = new EmissionModule { enabled = emission.enabled, rateOverTime = emission.rateOverTime }; }

    public void Play() { playing = true; playTime = 0; }
    public void Stop() { playing = false; }
    public void Clear() { count = 0; }
    public void Pause() { playing = false; }

    /// <summary>
    /// Takes the low 24 bits over 2^24, giving a value from 0 up to but not including 1.
    /// </summary>
    float Rand() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xFFFFFF) / (float)0x1000000; }

    // What a steady emission keeps alive (with room for the lifetimes' spread): the store grows to it at once, rather
    // than doubling a few times while the level is played.
    int SteadyCount() => emission.enabled
        ? (int)MathF.Ceiling(emission.rateOverTime * (loop ? startLifetime : MathF.Min(startLifetime, duration)) * 1.25f) : 0;

    /// <summary>
    /// Works without Play too, as Simulate ages particles whether or not the system is playing.
    /// Requests beyond maxParticles are dropped.
    /// </summary>
    public void Emit(int n)
    {
        var t = transform;
        var pos = t.position; var rot = t.rotation;
        for (int i = 0; i < n && count < maxParticles; i++)
        {
            // The loop condition keeps count below maxParticles, so the array always gains room.
            // At rate 100 and lifetime 1.5, a full store of 16 jumps to 188.
            if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(count * 2, SteadyCount())));
            Vector3 offset, dir;
            switch (shape)
            {
                case ParticleShape.Sphere:
                    // The small Y nudge avoids normalising a zero vector when all three draws are
                    // 0.5.
                    dir = Vector3.Normalize(new Vector3(Rand() - 0.5f, Rand() - 0.5f, Rand() - 0.5f) + new Vector3(0, 1e-3f, 0));
                    offset = dir * shapeRadius * Rand(); break;
                case ParticleShape.Box:
                    offset = new Vector3((Rand() - 0.5f) * boxSize.X, (Rand() - 0.5f) * boxSize.Y, (Rand() - 0.5f) * boxSize.Z);
                    dir = Vector3.UnitY; break;
                case ParticleShape.Cone:
                {
                    // The angle is measured from local +Z, so coneAngle is half the full opening.
                    float a = coneAngle * Mathf.Deg2Rad * Rand(), b = Rand() * MathF.PI * 2;
                    dir = new Vector3(MathF.Sin(a) * MathF.Cos(b), MathF.Sin(a) * MathF.Sin(b), MathF.Cos(a));
                    offset = new Vector3(dir.X, dir.Y, 0) * shapeRadius; break;
                }
                default: offset = Vector3.Zero; dir = Vector3.UnitZ; break;
            }
            // Speed varies from 0.7 to 1.3 times startSpeed and lifetime from 0.8 to 1.2 times
            // startLifetime.
            var p = new Particle
            {
                position = pos + Vector3.Transform(offset, rot),
                velocity = Vector3.Transform(dir, rot) * startSpeed * (0.7f + 0.6f * Rand()),
                maxLife = startLifetime * (0.8f + 0.4f * Rand()),
                size = startSize, color = startColor,
            };
            p.life = p.maxLife;
            particles[count++] = p;
        }
    }

    internal void Simulate(float dt)
    {
        if (playing && emission.enabled && dt > 0)
        {
            // The fraction carries over: at rate 10 and dt 0.016, the seventh frame reaches 1.12,
            // emits one and keeps 0.12.
            emitAccumulator += emission.rateOverTime * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            if (n > 0) Emit(n);
            playTime += dt;
            if (!loop && playTime >= duration) playing = false;
        }
        var g = new Vector3(0, -9.81f * gravityModifier, 0);
        // Survivors are written back in order; w never passes i, so no unread particle is
        // overwritten.
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            var p = particles[i];
            p.life -= dt;
            // Dropping these first also keeps a zero maxLife out of the division below.
            if (p.life <= 0) continue;
            p.velocity += g * dt;
            p.position += p.velocity * dt;
            // Runs from 0 at birth towards 1 at death; halfway, the default size is 0.85.
            float k = 1f - p.life / p.maxLife;
            p.size = startSize + (endSize - startSize) * k;
            p.color = Color.Lerp(startColor, endColor, k);
            particles[w++] = p;
        }
        count = w;
    }
}

/// <summary>Advances every enabled particle system once a frame, after the late updates.</summary>
internal sealed class ParticleDriver
{
    public ParticleDriver(GameRuntime rt)
    {
        rt.AfterLateUpdate += () =>
        {
            var list = Registry<ParticleSystem>.Of(rt).Items;
            float dt = rt.Time.deltaTime;
            for (int i = 0; i < list.Count; i++) list[i].Simulate(dt);
        };
    }
}
