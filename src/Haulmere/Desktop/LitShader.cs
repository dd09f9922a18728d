using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>
/// Owns the world shader and the materials every lit draw goes through. Scene-wide uniforms are set once per
/// frame (SetEnvironment, SetViewPosition); per-draw ones (colour, emissive, uv offset, texture) come with each draw.
/// Takes world-space vectors and mirrors them into raylib space itself. Needs an open window.
/// A draw goes through one of three programs that light alike (see <see cref="LitShaderSource"/>): textured surfaces and
/// everything while shadows are on through the whole one, untextured surfaces through the plain one, or, while
/// <see cref="VertexLit"/> is set, through the one lit per vertex. A reference shader sends every draw through the whole
/// program: the picture and the cost of drawing as it was first drawn.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    /// <summary>One compiled program with its material and the uniforms the draws set.</summary>
    sealed class Program
    {
        public readonly Shader Shader;
        public Material Material;
        public readonly int SunDir, SunColor, Ambient, Sky, Ground, FogColor, FogDensity, ViewPos, Emissive, UvOffset;
        public Vector3 LastEmissive = new(float.NaN);
        public Vector2 LastUvOffset = new(float.NaN);

        public Program(string vertex, string fragment, string name)
        {
            Shader = LoadShaderFromMemory(vertex, fragment);
            if (!IsShaderValid(Shader)) throw new InvalidOperationException($"The lit shader ({name}) did not compile; see the raylib log above.");
            SunDir = GetShaderLocation(Shader, "sunDir");
            SunColor = GetShaderLocation(Shader, "sunColor");
            Ambient = GetShaderLocation(Shader, "ambientColor");
            Sky = GetShaderLocation(Shader, "skyColor");
            Ground = GetShaderLocation(Shader, "groundColor");
            FogColor = GetShaderLocation(Shader, "fogColor");
            FogDensity = GetShaderLocation(Shader, "fogDensity");
            ViewPos = GetShaderLocation(Shader, "viewPos");
            Emissive = GetShaderLocation(Shader, "emissive");
            UvOffset = GetShaderLocation(Shader, "uvOffset");
            Material = LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetVec3(int loc, Vector3 v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void SetFloat(int loc, float v) { if (loc >= 0) SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }

        public void Unload()
        {
            // UnloadMaterial would also unload the shader and the shadow depth texture it does not own.
            MemFree(Material.Maps);
            UnloadShader(Shader);
        }
    }

    readonly Program whole, plain, vertexLit;
    readonly Shader flat;
    readonly Program[] programs;
    readonly Texture2D defaultTexture;
    readonly int locUseShadow, locLightVP;
    bool disposed;

    public Shader Shader => whole.Shader;
    public LightingEnvironment Environment { get; private set; }
    public bool ShadowsEnabled { get; private set; }
    /// <summary>Every draw through the whole program (the yardstick's and the reference picture's shader).</summary>
    public bool Reference { get; }
    /// <summary>Untextured draws lit per vertex while set (opaque static scenery and the ground).</summary>
    public bool VertexLit { get; set; }

    public LitShader(bool reference = false)
    {
        if (!IsWindowReady()) throw new InvalidOperationException("LitShader needs an open window (the GL context).");
        Reference = reference;
        whole = new Program(LitShaderSource.Vertex, LitShaderSource.Fragment, "whole");
        locUseShadow = GetShaderLocation(whole.Shader, "useShadow");
        locLightVP = GetShaderLocation(whole.Shader, "lightVP");
        whole.Shader.Locs[(int)ShaderLocationIndex.MapBrdf] = GetShaderLocation(whole.Shader, "shadowMap");
        if (reference) { plain = vertexLit = whole; programs = [whole]; }
        else
        {
            plain = new Program(LitShaderSource.Vertex, LitShaderSource.PlainFragment, "plain");
            vertexLit = new Program(LitShaderSource.VertexLitVertex, LitShaderSource.VertexLitFragment, "vertex-lit");
            programs = [whole, plain, vertexLit];
            flat = LoadShaderFromMemory(LitShaderSource.FlatVertex, LitShaderSource.FlatFragment);
            if (!IsShaderValid(flat)) throw new InvalidOperationException("The flat shader did not compile; see the raylib log above.");
        }
        defaultTexture = whole.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        SetEnvironment(LightingEnvironment.Daylight);
        SetShaderValue(whole.Shader, locUseShadow, 0, ShaderUniformDataType.Int);
    }

    public void SetEnvironment(in LightingEnvironment e)
    {
        Environment = e;
        var sun = RenderMath.ToRaylib(Vector3.Normalize(e.SunDirection));
        foreach (var p in programs)
        {
            p.SetVec3(p.SunDir, sun);
            p.SetVec3(p.SunColor, e.SunColor);
            p.SetVec3(p.Ambient, e.Ambient);
            p.SetVec3(p.Sky, e.SkyLight);
            p.SetVec3(p.Ground, e.GroundLight);
            p.SetVec3(p.FogColor, e.FogColor);
            p.SetFloat(p.FogDensity, e.FogDensity);
        }
    }

    /// <summary>The camera's world position, for the fog distance. Call once per camera per frame.</summary>
    public void SetViewPosition(Vector3 worldPosition)
    {
        var v = RenderMath.ToRaylib(worldPosition);
        foreach (var p in programs) p.SetVec3(p.ViewPos, v);
    }

    /// <summary>
    /// Runs 2D drawing of plain colours (the sky) through a shader without a texture lookup; the reference shader keeps
    /// raylib's own.
    /// </summary>
    public void BeginFlat() { if (!Reference) BeginShaderMode(flat); }

    public void EndFlat() { if (!Reference) EndShaderMode(); }

    /// <summary>The program a draw of this surface goes through.</summary>
    Program For(in SurfaceParams s) =>
        s.Texture.Id != 0 || ShadowsEnabled ? whole : VertexLit ? vertexLit : plain;

    /// <summary>Draws one raylib mesh with a draw matrix from <see cref="RenderMath.DrawMatrix(Matrix4x4)"/>.</summary>
    public void Draw(in Mesh mesh, Matrix4x4 drawMatrix, in SurfaceParams surface)
    {
        var p = Apply(surface);
        DrawMesh(mesh, p.Material, drawMatrix);
    }

    /// <summary>
    /// Draws a run of a mesh's triangles: <paramref name="indexCount"/> indices from <paramref name="firstIndex"/> (16-bit
    /// indices, one part of a <see cref="GpuMesh"/>). The same uniforms and texture as <see cref="Draw"/>, set the way
    /// raylib's DrawMesh sets them, which has no way to draw part of a mesh.
    /// </summary>
    public void DrawRange(in Mesh mesh, Matrix4x4 drawMatrix, in SurfaceParams surface, int firstIndex, int indexCount)
    {
        if (indexCount <= 0) return;
        var p = Apply(surface);
        var shader = p.Shader;
        ref var albedo = ref p.Material.Maps[(int)MaterialMapIndex.Albedo];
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
        SetMatrix(shader, ShaderLocationIndex.MatrixView, view);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, model);
        SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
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

    static void SetMatrix(Shader shader, ShaderLocationIndex which, Matrix4x4 m)
    {
        int loc = shader.Locs[(int)which];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, m);
    }

    Program Apply(in SurfaceParams s)
    {
        var p = For(s);
        if (s.Emissive != p.LastEmissive) { p.SetVec3(p.Emissive, s.Emissive); p.LastEmissive = s.Emissive; }
        if (s.UvOffset != p.LastUvOffset)
        {
            if (p.UvOffset >= 0) SetShaderValue(p.Shader, p.UvOffset, s.UvOffset, ShaderUniformDataType.Vec2);
            p.LastUvOffset = s.UvOffset;
        }
        ref var albedo = ref p.Material.Maps[(int)MaterialMapIndex.Albedo];
        albedo.Color = RenderMath.ToColor(s.Color);
        albedo.Texture = s.Texture.Id != 0 ? s.Texture : defaultTexture;
        return p;
    }

    /// <summary>Turns on shadow lookups against a depth map rendered with this light matrix (raylib space).</summary>
    internal void EnableShadows(Texture2D depth, Matrix4x4 lightViewProjection)
    {
        whole.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = depth;
        SetShaderValueMatrix(whole.Shader, locLightVP, lightViewProjection);
        SetShaderValue(whole.Shader, locUseShadow, 1, ShaderUniformDataType.Int);
        ShadowsEnabled = true;
    }

    public void DisableShadows()
    {
        whole.Material.Maps[(int)MaterialMapIndex.Brdf].Texture = default;
        SetShaderValue(whole.Shader, locUseShadow, 0, ShaderUniformDataType.Int);
        ShadowsEnabled = false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var p in programs) p.Unload();
        if (!Reference) UnloadShader(flat);
    }
}
