using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class ParticleSystemTests
{
    [Theory]
    [InlineData(100f, 1f, 500, 100)]    // a steady emission keeps rate x lifetime alive
    [InlineData(1000f, 1f, 60, 60)]     // never more than the cap, however fast it emits
    public void A_steady_emission_keeps_rate_times_lifetime_alive_up_to_the_cap(float rate, float lifetime, int max, int expected)
    {
        using var host = new HeadlessHost(0.02f);
        var ps = new GameObject("smoke").AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = rate; ps.startLifetime = lifetime; ps.maxParticles = max;
        host.Step(150);   // 3 s: the oldest have died and been replaced
        // Lifetimes spread 0.8-1.2 x, so the living count sits near rate x lifetime.
        Assert.InRange(ps.particleCount, expected * 0.85f, expected * 1.0f + (max > expected ? expected * 0.15f : 0));
    }

    [Fact]
    public void Bursts_beyond_the_steady_count_are_kept_up_to_the_cap()
    {
        using var host = new HeadlessHost(0.02f);
        var ps = new GameObject("dust").AddComponent<ParticleSystem>();
        ps.emission.enabled = false; ps.maxParticles = 300; ps.startLifetime = 5f;
        ps.Emit(200);
        Assert.Equal(200, ps.particleCount);
        ps.Emit(200);
        Assert.Equal(300, ps.particleCount);
    }
}
