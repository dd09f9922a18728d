using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// Optional sun shadow map. Only trucks and props should cast (the terrain casting costs twice as much on a
/// software GL); everything drawn with the lit shader receives. Per frame: BeginCasters, DrawCaster..., EndCasters,
/// then the normal world pass. The light camera follows a focus point (the player's truck).
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    readonly uint framebuffer;
    readonly Texture2D depth;
    Material casterMaterial;
    Matrix4x4 lightViewProjection;
    bool inPass, disposed;

    public int Resolution { get; }
    /// <summary>Width of the square area covered, metres.</summary>
    public float Extent { get; set; }
    /// <summary>How far back along the sun the light camera sits, metres.</summary>
    public float Distance { get; set; }

    public ShadowMap(int resolution = 2048, float extent = 90, float distance = 120)
    {
        if (!IsWindowReady()) throw new InvalidOperationException("ShadowMap needs an open window (the GL context).");
        Resolution = resolution; Extent = extent; Distance = distance;
        framebuffer = Rlgl.LoadFramebuffer();
        uint depthId = Rlgl.LoadTextureDepth(resolution, resolution, false);
        depth = new Texture2D { Id = depthId, Width = resolution, Height = resolution, Mipmaps = 1, Format = (PixelFormat)19 };
        Rlgl.FramebufferAttach(framebuffer, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer)) throw new InvalidOperationException("The shadow framebuffer is incomplete.");
        casterMaterial = LoadMaterialDefault();
    }

    public void BeginCasters(Vector3 worldFocus, Vector3 worldSunDirection)
    {
        var dir = RenderMath.ToRaylib(Vector3.Normalize(worldSunDirection));
        var target = RenderMath.ToRaylib(worldFocus);
        var up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var camera = new Camera3D(target - dir * Distance, target, up, Extent, CameraProjection.Orthographic);
        var rt = new RenderTexture2D { Id = framebuffer, Texture = depth, Depth = depth };
        BeginTextureMode(rt);
        ClearBackground(Color.White);
        Rlgl.SetClipPlanes(1, Distance * 2.5);
        BeginMode3D(camera);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        lightViewProjection = Raymath.MatrixMultiply(view, projection);
        inPass = true;
    }

    public void DrawCaster(GpuMesh mesh, Matrix4x4 drawMatrix)
    {
        if (!inPass) throw new InvalidOperationException("DrawCaster outside BeginCasters/EndCasters");
        mesh.DrawWith(casterMaterial, drawMatrix);
    }

    /// <summary>Ends the caster pass and makes the lit shader sample this map.</summary>
    public void EndCasters(LitShader shader)
    {
        EndMode3D();
        EndTextureMode();
        inPass = false;
        shader.EnableShadows(depth, lightViewProjection);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        MemFree(casterMaterial.Maps);   // the default shader is not ours to unload
        Rlgl.UnloadFramebuffer(framebuffer);
        Rlgl.UnloadTexture(depth.Id);
    }
}
