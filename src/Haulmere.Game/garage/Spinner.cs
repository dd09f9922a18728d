using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Turns its object about the world's up axis at a steady rate (the showroom's turntable disc).</summary>
public class Spinner : Behaviour
{
    public float degreesPerSecond = 10f;
    public override void Update() => transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.deltaTime, worldSpace: true);
}
