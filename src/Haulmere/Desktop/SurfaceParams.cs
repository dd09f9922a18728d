using System.Numerics;
using Raylib_cs;

namespace Haulmere.Desktop;

/// <summary>Per-draw material inputs of the lit shader.</summary>
public struct SurfaceParams
{
    /// <summary>Multiplies vertex colour and texture (rgba 0..1; alpha below 1 needs back-to-front drawing).</summary>
    public Vector4 Color;
    /// <summary>Added after lighting, before fog: brake lights, glowing gates. Zero for most things.</summary>
    public Vector3 Emissive;
    /// <summary>Texture coordinate offset (scrolling water).</summary>
    public Vector2 UvOffset;
    /// <summary>Albedo texture; a texture with Id 0 means none (raylib's 1x1 white).</summary>
    public Texture2D Texture;

    public SurfaceParams(Vector4 color) { Color = color; Emissive = Vector3.Zero; UvOffset = Vector2.Zero; Texture = default; }

    public static SurfaceParams White => new(Vector4.One);
    public static SurfaceParams Of(Vector4 color) => new(color);
    public static SurfaceParams Of(float r, float g, float b, float a = 1) => new(new Vector4(r, g, b, a));
}

/// <summary>The scene-wide light and fog. Colours are rgb 0..1; directions are world space.</summary>
public struct LightingEnvironment
{
    /// <summary>Direction the sunlight travels (pointing down from the sun), world space.</summary>
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 SkyLight;
    public Vector3 GroundLight;
    /// <summary>Fog colour; clear the frame with it too so distant things melt into the sky.</summary>
    public Vector3 FogColor;
    /// <summary>exp2 fog density per metre: 0.007 leaves about half the colour at 120 m.</summary>
    public float FogDensity;

    /// <summary>A bright, soft afternoon.</summary>
    public static LightingEnvironment Daylight => new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.8f, 0.4f)),
        SunColor = new Vector3(0.66f, 0.63f, 0.56f),
        Ambient = new Vector3(0.20f, 0.20f, 0.21f),
        SkyLight = new Vector3(0.40f, 0.44f, 0.52f),
        GroundLight = new Vector3(0.20f, 0.18f, 0.14f),
        FogColor = new Vector3(0.70f, 0.80f, 0.90f),
        FogDensity = 0.007f,
    };
}
