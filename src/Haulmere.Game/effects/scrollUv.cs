using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Scrolls a renderer's texture continuously (water, conveyor belts). The offset grows without bound; textures repeat.</summary>
public class scrollUv : Behaviour
{
    public Vector2 uvAnimationRate = new(1f, 0f);
    public string textureName = "_MainTex";
    public Material mat;
    public Vector2 uvOffset = Vector2.Zero;

    public override void Start()
    {
        if (mat == null)
        {
            var r = GetComponent<MeshRenderer>();
            if (r != null) mat = r.material;
        }
    }

    public override void LateUpdate()
    {
        uvOffset += uvAnimationRate * Time.deltaTime;
        mat?.SetTextureOffset(textureName, uvOffset);
    }
}
