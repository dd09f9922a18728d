using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What a tyre rolls on. The number is the wheel collider's surface kind.</summary>
public enum GroundSurface { Road = 0, Dirt = 1, Grass = 2, Snow = 3, Ice = 4, Water = 5 }

/// <summary>Grip and rolling resistance of each ground surface, as tyres meet them.</summary>
public static class GroundSurfaces
{
    /// <summary>Factor on a tyre's friction: a packed road 1, loose dirt and gravel about 0.6, snow 0.35, ice under 0.2.</summary>
    public static float Grip(GroundSurface s) => s switch
    {
        GroundSurface.Road => 1.0f,
        GroundSurface.Dirt => 0.6f,
        GroundSurface.Grass => 0.55f,
        GroundSurface.Snow => 0.35f,
        GroundSurface.Ice => 0.18f,
        GroundSurface.Water => 0.5f,
        _ => 1f,
    };

    /// <summary>Rolling resistance as a share of the load: soft ground and water drag at the tyres.</summary>
    public static float RollingResistance(GroundSurface s) => s switch
    {
        GroundSurface.Road => 0.012f,
        GroundSurface.Dirt => 0.03f,
        GroundSurface.Grass => 0.045f,
        GroundSurface.Snow => 0.04f,
        GroundSurface.Ice => 0.01f,
        GroundSurface.Water => 0.08f,
        _ => 0.012f,
    };

    public static WheelSurface For(GroundSurface s) => new() { kind = (int)s, grip = Grip(s), rollingResistance = RollingResistance(s) };

    /// <summary>A collider whose whole surface is one kind (proving grounds, simple scenes).</summary>
    public static void Set(Collider c, GroundSurface s) => c.wheelSurface = new Uniform(For(s));

    sealed class Uniform : IWheelSurfaceMap
    {
        readonly WheelSurface s;
        public Uniform(WheelSurface s) => this.s = s;
        public WheelSurface SurfaceAt(Vector3 point) => s;
    }
}
