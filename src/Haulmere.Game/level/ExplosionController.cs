using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Blows the truck apart: its loose parts fly off, some parts vanish, the blast effect stays where it went off.</summary>
public class ExplosionController : Behaviour
{
    public List<GameObject> partsToExplode = new();
    public List<GameObject> partsToDeactive = new();
    public GameObject particle;

    public const float Force = 100f, Radius = 20f, UpwardsModifier = 20f;

    /// <summary>Whether <see cref="Explode"/> has run (the explosion is one-way).</summary>
    public bool HasExploded { get; private set; }

    public void Explode()
    {
        HasExploded = true;
        if (particle != null)
        {
            particle.transform.SetParent(null, true);
            particle.SetActive(true);
        }
        var centre = transform.position;
        foreach (var part in partsToExplode)
        {
            if (part == null) continue;
            part.transform.SetParent(null, true);
            var body = part.GetComponent<Rigidbody>();
            if (body != null) body.AddExplosionForce(Force, centre, Radius, UpwardsModifier, ForceMode.Impulse);
        }
        foreach (var part in partsToDeactive) if (part != null) part.SetActive(false);
    }
}
