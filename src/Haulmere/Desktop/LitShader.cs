using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// Owns the world shader and the one material every lit draw goes through. Scene-wide uniforms are set once per
/// frame (SetEnvironment, SetViewPosition); per-draw ones (colour, emissive, uv offset, texture) come with each draw.
/// Takes world-space vectors and mirrors them into raylib space itself. Needs an open window.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    readonly Shader shader;
    Material material;
    readonly Texture2D defaultTexture;
    readonly int locSunDir, locSunColor, locAmbient, locSky, locGround, locFogColor, locFogDensity, locViewPos,
        locEmissive, locUvOffset, locUseShadow, locLightVP;
    Vector3 lastEmissive = new(float.NaN);
    Vector2 lastUvOffset = new(float.NaN);
    bool disposed;

    public Shader Shader => shader;
    public LightingEnvironment Environment { get; private set; }
    public bool ShadowsEnabled { get; private set; }

    public LitShader()
    {
        if (!IsWindowReady()) throw new InvalidOperationException("LitShader needs an open window (the GL context).");
        shader = LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!IsShaderValid(shader)) throw new InvalidOperationException("The lit shader did not compile; see the raylib log above.");
        locSunDir = GetShaderLocation(shader, "sunDir");
        locSunColor = GetShaderLocation(shader, "sunColor");
        locAmbient = GetShaderLocation(shader, "ambientColor");
        locSky = GetShaderLocation(shader, "skyColor");
        locGround = GetShaderLocation(shader, "groundColor");
        locFogColor = GetShaderLocation(shader, "fogColor");
        locFogDensity = GetShaderLocation(shader, "fogDensity");
        locViewPos = GetShaderLocation(shader, "viewPos");
        locEmissive = GetShaderLocation(shader, "emissive");
        locUvOffset = GetShaderLocation(shader, "uvOffset");
        locUseShadow = GetShaderLocation(shader, "useShadow");
        locLightVP = GetShaderLocation(shader, "lightVP");
        shader.Locs[(int)ShaderLocationIndex.MapBrdf] = GetShaderLocation(shader, "shadowMap");

        material = LoadMaterialDefault();
        material.Shader = shader;
        defaultTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        SetEnvironment(LightingEnvironment.Daylight);
        SetInt(locUseShadow, 0);
    }

    public void SetEnvironment(in LightingEnvironment e)
    {
        Environment = e;
        SetVec3(locSunDir, RenderMath.ToRaylib(Vector3.Normalize(e.SunDirection)));
        SetVec3(locSunColor, e.SunColor);
        SetVec3(locAmbient, e.Ambient);
        SetVec3(locSky, e.SkyLight);
        SetVec3(locGround, e.GroundLight);
        SetVec3(locFogColor, e.FogColor);
        SetShaderValue(shader, locFogDensity, e.FogDensity, ShaderUniformDataType.Float);
    }

    /// <summary>The camera's world position, for the fog distance. Call once per camera per frame.</summary>
    public void SetViewPosition(Vector3 worldPosition) => SetVec3(locViewPos, RenderMath.ToRaylib(worldPosition));

    /// <summary>Draws one raylib mesh with a draw matrix from <see cref="RenderMath.DrawMatrix(Matrix4x4)"/>.</summary>
    public void Draw(in Mesh mesh, Matrix4x4 drawMatrix, in SurfaceParams surface)
    {
        Apply(surface);
        DrawMesh(mesh, material, drawMatrix);
    }

    /// <summary>
    /// Draws a run of a mesh's triangles: <paramref name="indexCount"/> indices from <paramref name="firstIndex"/> (16-bit
    /// indices, one part of a <see cref="GpuMesh"/>). The same uniforms and texture as <see cref="Draw"/>, set the way
    /// raylib's DrawMesh sets them, which has no way to draw part of a mesh.
    /// </summary>
    public void DrawRange(in Mesh mesh, Matrix4x4 drawMatrix, in SurfaceParams surface, int firstIndex, int indexCount)
    {
        if (indexCount <= 0) return;
        Apply(surface);
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        Rlgl.EnableShader(shader.Id);
        int locColour = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (locColour != -1)
        {
            var c = albedo.Color;
            var v = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(locColour, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Raymath.MatrixMultiply(drawMatrix, Rlgl.GetMatrixTransform());
        SetMatrix(ShaderLocationIndex.MatrixView, view);
        SetMatrix(ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(ShaderLocationIndex.MatrixModel, model);
        SetMatrix(ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        SetMatrix(ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        // The shadow map is off whenever ranges are drawn: only the albedo texture is bound.
        int slot = 0;
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(albedo.Texture.Id);
        int locTexture = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        if (locTexture != -1) Rlgl.SetUniform(locTexture, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(firstIndex, indexCount, null);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    void SetMatrix(ShaderLocationIndex which, Matrix4x4 m)
    {
        int loc = shader.Locs[(int)which];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, m);
    }

    void Apply(in SurfaceParams s)
    {
        if (s.Emissive != lastEmissive) { SetVec3(locEmissive, s.Emissive); lastEmissive = s.Emissive; }
        if (s.UvOffset != lastUvOffset) { SetShaderValue(shader, locUvOffset, s.UvOffset, ShaderUniformDataType.Vec2); lastUvOffset = s.UvOffset; }
        ref var albedo = ref material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RenderMath.ToColor(s.Color);
        albedo.Texture = s.Texture.Id != 0 ? s.Texture : defaultTexture;
    }

    /// <summary>Turns on shadow lookups against a depth map rendered with this light matrix (raylib space).</summary>
    internal void EnableShadows(Texture2D depth, Matrix4x4 lightViewProjection)
    {
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = depth;
        SetShaderValueMatrix(shader, locLightVP, lightViewProjection);
        SetInt(locUseShadow, 1);
        ShadowsEnabled = true;
    }

    public void DisableShadows()
    {
        material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        SetInt(locUseShadow, 0);
        ShadowsEnabled = false;
    }

    void SetVec3(int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    void SetInt(int loc, int v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // UnloadMaterial would also unload the shader and the shadow depth texture it does not own.
        MemFree(material.Maps);
        UnloadShader(shader);
    }
}
