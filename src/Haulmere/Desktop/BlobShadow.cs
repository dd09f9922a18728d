using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// The cheap sun shadow: a soft dark disc laid on the ground under a truck or prop. Drawn with the lit shader so
/// that fog fades it with distance; draw blobs after the opaque world (they do not write depth).
/// </summary>
public sealed unsafe class BlobShadow : IDisposable
{
    const int TextureSize = 64;
    readonly GpuMesh disc;
    readonly Texture2D falloff;
    bool disposed;

    public BlobShadow()
    {
        disc = GpuMesh.Upload(PrimitiveMeshes.Disc(1, 24));
        var image = GenImageColor(TextureSize, TextureSize, Color.Blank);
        var pixels = new Span<Color>(image.Data, TextureSize * TextureSize);
        for (int y = 0; y < TextureSize; y++)
            for (int x = 0; x < TextureSize; x++)
            {
                float dx = (x + 0.5f) / TextureSize * 2 - 1, dy = (y + 0.5f) / TextureSize * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1 - d) / 0.6f, 0, 1);           // flat core, soft rim
                pixels[y * TextureSize + x] = new Color(0, 0, 0, (int)(a * a * (3 - 2 * a) * 255));
            }
        falloff = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(falloff, TextureFilter.Bilinear);
    }

    /// <summary>
    /// A blob centred on a ground point, lying in the ground plane (its normal), turned by <paramref name="heading"/>
    /// about that normal, with half-extents along the heading's right (X) and forward (Z).
    /// </summary>
    public void Draw(LitShader shader, Vector3 groundPoint, Vector3 groundNormal, Quaternion heading, Vector2 halfSize, float opacity = 0.45f)
    {
        if (disposed || opacity <= 0) return;
        var up = groundNormal.LengthSquared() > 1e-8f ? Vector3.Normalize(groundNormal) : Vector3.UnitY;
        var tilt = FromTo(Vector3.UnitY, up);
        var rotation = Quaternion.Concatenate(heading, tilt);   // turn about Y first, then lean onto the slope
        var position = groundPoint + up * 0.04f;   // lifted a little off the ground against z-fighting
        var matrix = RenderMath.DrawMatrix(position, rotation, new Vector3(halfSize.X, 1, halfSize.Y));
        var surface = new SurfaceParams(new Vector4(0, 0, 0, Math.Clamp(opacity, 0, 1))) { Texture = falloff };
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        disc.Draw(shader, matrix, surface);
        Rlgl.EnableDepthMask();
    }

    public void Draw(LitShader shader, Vector3 groundPoint, float radius, float opacity = 0.45f) =>
        Draw(shader, groundPoint, Vector3.UnitY, Quaternion.Identity, new Vector2(radius, radius), opacity);

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        disc.Dispose();
        UnloadTexture(falloff);
    }
}
