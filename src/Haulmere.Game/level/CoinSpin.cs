using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Turns a coin about the world up axis.</summary>
public class CoinSpin : Behaviour
{
    public float degreesPerSecond = 120f;

    public override void Update()
    {
        transform.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * Mathf.Deg2Rad * Time.deltaTime) * transform.rotation);
    }
}
