using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Keeps the precipitation emitter above and ahead of the camera, turned to the camera's heading only.</summary>
public class SnowController : Behaviour
{
    public Camera Camera;
    public GameObject RainFallParticleSystem;
    public float RainHeight = 25f;
    public float RainForwardOffset = -7f;

    public override void Update()
    {
        if (RainFallParticleSystem == null || Camera == null) return;
        var emitter = RainFallParticleSystem.transform;
        var cam = Camera.transform;
        emitter.position = cam.position;
        // Offsets along the emitter's own axes as they stood last frame, before it is turned below.
        emitter.position += emitter.up * RainHeight + emitter.forward * RainForwardOffset;
        float yaw = cam.eulerAngles.Y;
        emitter.rotation = VectorMath.Euler(0f, Mathf.Repeat(yaw, 360f), 0f);
    }
}
