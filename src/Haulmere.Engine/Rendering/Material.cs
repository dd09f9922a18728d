using System.Numerics;

namespace Haulmere.Engine;

/// <summary>A texture the back end makes from a name: a file under assets, or a generated pattern ("gen:water", "gen:checker").</summary>
public sealed class Texture
{
    public string name;
    public int width = 64, height = 64;
    public Texture(string name) => this.name = name;
    public override string ToString() => name;
}

/// <summary>Surface appearance: tint, optional texture with scrolling offset, emission for lights and glowing gates.</summary>
public sealed class Material : ICopyable
{
    public string name = "Material";
    public Color color = Color.white;
    public Color emissionColor = Color.black;
    public Texture mainTexture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public bool transparent;
    public bool unlit;
    public bool doubleSided;

    public Material() { }
    public Material(Color c) { color = c; }
    public Material(Material other) { name = other.name; color = other.color; emissionColor = other.emissionColor; mainTexture = other.mainTexture; mainTextureOffset = other.mainTextureOffset; mainTextureScale = other.mainTextureScale; transparent = other.transparent; unlit = other.unlit; doubleSided = other.doubleSided; }

    public void SetTextureOffset(string _, Vector2 offset) => mainTextureOffset = offset;
    public Vector2 GetTextureOffset(string _) => mainTextureOffset;
    public object Copy() => new Material(this);
}

/// <summary>Fog, ambient and sky light of the loaded scene; the level builder sets them per environment.</summary>
public sealed class RenderSettings
{
    public bool fog = true;
    public Color fogColor = Color.FromBytes(190, 215, 235);
    public float fogDensity = 0.004f;
    public Color ambientLight = Color.FromBytes(90, 95, 110);
    public Color skyColor = Color.FromBytes(150, 195, 240);
    public Color horizonColor = Color.FromBytes(205, 225, 240);
    public Color groundColor = Color.FromBytes(90, 85, 75);
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.35f));
    public Color sunColor = Color.FromBytes(255, 244, 225);
    public float sunIntensity = 1f;
    /// <summary>Falling snow density, 0 for none; drawn by the back end around the active camera.</summary>
    public float snowfall;
    /// <summary>
    /// Light from the sky dome on upward faces, in the shader's own units together with ambientLight, groundColor and
    /// sunColor (an environment's dressing sets all four). Left clear, the back end derives the hemisphere from skyColor.
    /// </summary>
    public Color skyLight = Color.clear;
    /// <summary>Wind in metres per second along x and z, drifting the falling snow.</summary>
    public Vector2 wind;
}
