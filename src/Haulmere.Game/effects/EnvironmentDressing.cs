using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// One look of an environment (sky, fog, sun, falling snow). Enabling its object applies the look to the scene's render
/// settings, so a level switches dressings by activating one of <c>LevelsManager.Env</c>.
/// </summary>
public class EnvironmentDressing : Behaviour
{
    public Dressing dressing;
    /// <summary>The precipitation emitter whose rate follows the dressing's snowfall (optional).</summary>
    public ParticleSystem snowEmitter;
    /// <summary>Flakes per second at snowfall 1.</summary>
    public float snowRateAtFull = 260f;

    public override void OnEnable()
    {
        var rt = GameRuntime.Current;
        if (rt != null) Apply(rt.RenderSettings);
    }

    public void Apply(RenderSettings rs)
    {
        if (dressing == null) return;
        Apply(dressing, rs);
        if (snowEmitter != null)
        {
            snowEmitter.emission.rateOverTime = snowRateAtFull * dressing.Snowfall;
            snowEmitter.emission.enabled = dressing.Snowfall > 0;
        }
    }

    public static void Apply(Dressing d, RenderSettings rs)
    {
        rs.fog = d.FogDensity > 0;
        rs.fogColor = d.FogColor;
        rs.fogDensity = d.FogDensity;
        rs.skyColor = d.SkyTop;
        rs.horizonColor = d.SkyHorizon;
        rs.ambientLight = d.Ambient;
        rs.skyLight = d.SkyLight;
        rs.groundColor = d.GroundLight;
        rs.sunDirection = d.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(d.SunDirection) : -Vector3.UnitY;
        rs.sunColor = d.SunColor;
        rs.sunIntensity = 1f;
        rs.snowfall = d.Snowfall;
        rs.wind = d.Wind;
    }
}

/// <summary>
/// On an environment's root: when the environment is unloaded, hands the render settings back to the plain sky-derived
/// light, so the next scene (the menu's showroom) is not lit with this environment's dressing. A scene load builds the
/// new scene before the old one goes, so only the environment that set the look last may take it back.
/// </summary>
public class DressingScope : Behaviour
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderSettings, DressingScope> owners = new();

    /// <summary>Makes this scope the one whose unloading resets the settings.</summary>
    public void Claim(RenderSettings rs) => owners.AddOrUpdate(rs, this);

    public override void OnDestroy()
    {
        var rt = GameRuntime.Current;
        if (rt == null) return;
        var rs = rt.RenderSettings;
        if (!owners.TryGetValue(rs, out var owner) || owner != this) return;
        owners.Remove(rs);
        rs.skyLight = Color.clear;
        rs.snowfall = 0f;
        rs.wind = default;
    }
}
