/*
 * Renders small scenes through LitShader, GpuMesh and BlobShadow into a 320 by 180 frame and
 * judges them by its pixels: how many in a region pass a colour test, or what one chosen pixel
 * holds. The tests that draw or upload pass their whole body to gl.Run, because OpenGL calls
 * belong on the thread that owns the context. A drawing body creates its shader and meshes, sets
 * the environment where it matters, then draws between Begin3D and End3D inside Pixels.Render. Two
 * tests stand apart: one feeds broken arrays to the upload, the other watches process memory while
 * a cache is filled and cleared.
 */
using System.Diagnostics;
using System.Numerics;
using Haulmere.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Tests.Desktop;

/// <summary>
/// xUnit runs the tests of one collection one after another, so no other test in it draws while one
/// of these does.
/// </summary>
[Collection(RaylibCollection.Name)]
public class WorldDrawingTests(RaylibThread gl)
{
    const int W = 320, H = 180;
    static readonly Color Sky = new(200, 200, 200, 255);

    /// <summary>
    /// Zero density keeps distance from tinting the surfaces, so the pixel counts depend on
    /// geometry and light alone.
    /// </summary>
    static LightingEnvironment NoFog()
    {
        var e = LightingEnvironment.Daylight;
        e.FogDensity = 0;
        return e;
    }

    [DisplayFact]
    public void A_red_cube_at_plus_x_appears_on_the_right_and_a_blue_one_at_minus_x_on_the_left() => gl.Run(() =>
    {
        using var lit = new LitShader();
        using var cube = GpuMesh.Upload(PrimitiveMeshes.Box(Vector3.One * 2));
        lit.SetEnvironment(NoFog());
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(Sky);
            lit.SetViewPosition(Vector3.Zero);
            RenderMath.Begin3D(RenderMath.ToCamera3D(Vector3.Zero, Quaternion.Identity, 60), 0.1f, 100);
            // At 60 degrees the front face, 9 units away, is about 35 pixels wide, some 1,200 in
            // area, well over the 500 asked for. The cube spans x from 2 to 4, so it stays clear
            // of the centre column and the other half must count exactly zero.
            cube.Draw(lit, RenderMath.DrawMatrix(new Vector3(3, 0, 10), Quaternion.Identity, Vector3.One), SurfaceParams.Of(1, 0, 0));
            cube.Draw(lit, RenderMath.DrawMatrix(new Vector3(-3, 0, 10), Quaternion.Identity, Vector3.One), SurfaceParams.Of(0, 0, 1));
            RenderMath.End3D();
        });
        int redRight = frame.Count(W / 2, 0, W, H, Pixels.IsReddish), redLeft = frame.Count(0, 0, W / 2, H, Pixels.IsReddish);
        int blueLeft = frame.Count(0, 0, W / 2, H, Pixels.IsBluish), blueRight = frame.Count(W / 2, 0, W, H, Pixels.IsBluish);
        Assert.True(redRight > 500 && redLeft == 0, $"red: {redLeft} left, {redRight} right");
        Assert.True(blueLeft > 500 && blueRight == 0, $"blue: {blueLeft} left, {blueRight} right");
    });

    [DisplayFact]
    public void Only_the_faces_turned_towards_the_camera_are_drawn() => gl.Run(() =>
    {
        using var lit = new LitShader();
        using var quad = GpuMesh.Upload(PrimitiveMeshes.Quad(3, 3));
        lit.SetEnvironment(NoFog());
        var towards = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);   // +Y normal turned to -Z
        var away = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(Sky);
            RenderMath.Begin3D(RenderMath.ToCamera3D(Vector3.Zero, Quaternion.Identity, 60), 0.1f, 100);
            quad.Draw(lit, RenderMath.DrawMatrix(new Vector3(-3, 0, 10), towards, Vector3.One), SurfaceParams.Of(1, 0, 0));
            quad.Draw(lit, RenderMath.DrawMatrix(new Vector3(3, 0, 10), away, Vector3.One), SurfaceParams.Of(1, 0, 0));
            RenderMath.End3D();
        });
        Assert.True(frame.Count(0, 0, W / 2, H, Pixels.IsReddish) > 500, "the quad facing the camera is missing");
        // Counts each pixel whose red or green departs from the sky, not only reddish ones, so a
        // back face drawn dark would fail as well.
        Assert.Equal(0, frame.Count(W / 2, 0, W, H, c => c.R != Sky.R || c.G != Sky.G));
    });

    /// <summary>Mean colour of a cube seen face-on at a distance, with a surface and an environment.</summary>
    static Vector3 CubeColour(LitShader lit, GpuMesh cube, float distance, SurfaceParams surface)
    {
        // The result is the one pixel at the centre of the frame, which the cube's front face
        // covers.
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(RenderMath.ToColor(lit.Environment.FogColor));
            lit.SetViewPosition(Vector3.Zero);
            RenderMath.Begin3D(RenderMath.ToCamera3D(Vector3.Zero, Quaternion.Identity, 10), 0.1f, 1000);
            // The cube grows with its distance, to scale 1 at 10 and 25 at 250, so it fills the
            // same part of the picture and only the depth of fog in front of it changes.
            cube.Draw(lit, RenderMath.DrawMatrix(new Vector3(0, 0, distance), Quaternion.Identity, Vector3.One * distance / 10), surface);
            RenderMath.End3D();
        });
        return Pixels.Rgb(frame[W / 2, H / 2]);
    }

    [DisplayFact]
    public void Emissive_brightens_fog_pulls_distant_things_to_the_fog_colour_and_uv_offset_scrolls() => gl.Run(() =>
    {
        using var lit = new LitShader();
        using var cube = GpuMesh.Upload(PrimitiveMeshes.Box(Vector3.One));
        var env = LightingEnvironment.Daylight;
        env.FogColor = new Vector3(0, 1, 0);
        env.FogDensity = 0.01f;
        lit.SetEnvironment(env);
        var red = SurfaceParams.Of(0.5f, 0, 0);

        // Density times distance is about 0.1 for the near cube and 2.5 for the far one. The
        // surface has no green and the fog is pure green, so the Y channel shows how much fog was
        // mixed in.
        var near = CubeColour(lit, cube, 10, red);
        var far = CubeColour(lit, cube, 250, red);
        Assert.True(near.Y < 0.1f && near.X > 0.2f, $"near {near}");
        Assert.True(far.Y > 0.9f, $"far {far} is not fogged");

        // Same colour and distance as the near cube, so the gain in red comes from the emissive
        // term. It adds 0.4 and the check asks for 0.3, which leaves room for what the fog takes
        // away.
        var glowing = CubeColour(lit, cube, 10, new SurfaceParams(red.Color) { Emissive = new Vector3(0.4f, 0, 0) });
        Assert.True(glowing.X > near.X + 0.3f, $"emissive {glowing.X} vs {near.X}");

        // a texture that is black on its left half and white on the right, sampled at the box face's centre
        var image = GenImageColor(2, 1, Color.White);
        ImageDrawPixel(ref image, 0, 0, Color.Black);
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        // Repeat is needed for the second offset: 0.5 + 0.75 = 1.25 wraps to 0.25, the middle of
        // the black half, while clamping would give white again, as the first offset does at 0.75.
        SetTextureWrap(tex, TextureWrap.Repeat);
        try
        {
            var white = SurfaceParams.Of(1, 1, 1);
            white.Texture = tex;
            var a = CubeColour(lit, cube, 10, white with { UvOffset = new Vector2(0.25f, 0) });
            var b = CubeColour(lit, cube, 10, white with { UvOffset = new Vector2(0.75f, 0) });
            // The absolute difference lets either direction of scrolling pass, since both put the
            // two samples on opposite halves.
            Assert.True(MathF.Abs(a.X - b.X) > 0.3f, $"uv offset did not move the texture: {a.X} vs {b.X}");
        }
        finally { UnloadTexture(tex); }
    });

    [DisplayFact]
    public void A_terrain_beyond_16_bit_indices_uploads_in_parts_and_draws_whole() => gl.Run(() =>
    {
        using var lit = new LitShader();
        lit.SetEnvironment(NoFog());
        var grid = PrimitiveMeshes.HeightGrid(120, 120, 1, (x, z) => 0).Tinted(new Vector4(1, 0, 0, 1));
        using var terrain = GpuMesh.Upload(grid);
        // 120 by 120 cells give 28,800 triangles with 86,400 corners. That is more than the 65,536
        // vertices a 16-bit index can reach and less than twice as many, hence two parts.
        Assert.Equal(2, terrain.PartCount);
        Assert.Equal(grid.TriangleCount, terrain.TriangleCount);
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(Sky);
            // The eye sits a hair off the vertical, so that the line of sight is not parallel to
            // an up axis of +Y, which would leave the view without a defined roll. At 150 m one
            // metre is about one pixel, so the 80-pixel square checked below lies well inside the
            // terrain.
            RenderMath.Begin3D(RenderMath.LookAt(new Vector3(0, 150, -0.01f), Vector3.Zero, 60), 1, 500);
            terrain.Draw(lit, RenderMath.DrawMatrix(Matrix4x4.Identity), SurfaceParams.White);
            RenderMath.End3D();
        });
        // seen from above, the 120 m square covers the middle of the frame with no hole where a part is missing
        Assert.Equal(0, frame.Count(W / 2 - 40, H / 2 - 40, W / 2 + 40, H / 2 + 40, c => !Pixels.IsReddish(c)));
    });

    /// <summary>
    /// Runs as a plain Fact and outside gl.Run, so the checks have to throw before the first OpenGL
    /// call. Empty arrays stand for attributes left out; one that is given must match the three
    /// vertices in length.
    /// </summary>
    [Fact]
    public void Bad_mesh_arrays_are_refused_before_anything_is_uploaded()
    {
        Vector3[] three = [Vector3.Zero, Vector3.UnitX, Vector3.UnitZ];
        Assert.Contains("indices[2] = 3", Assert.Throws<ArgumentException>(() => GpuMesh.Upload(three, [], [], [], [0, 1, 3])).Message);
        Assert.Contains("whole number", Assert.Throws<ArgumentException>(() => GpuMesh.Upload(three, [], [], [], [0, 1])).Message);
        Assert.Contains("normals", Assert.Throws<ArgumentException>(() => GpuMesh.Upload(three, [Vector3.UnitY], [], [], [0, 1, 2])).Message);
        Assert.Contains("colors", Assert.Throws<ArgumentException>(() => GpuMesh.Upload(three, [], [Vector4.One], [], [0, 1, 2])).Message);
        // The lower bound needs its own case, since a check against the vertex count alone would
        // let -1 through.
        Assert.Throws<ArgumentException>(() => GpuMesh.Upload(three, [], [], [], [-1, 1, 2]));
    }

    [DisplayFact]
    public void Reloading_a_scene_50_times_through_the_cache_does_not_leak() => gl.Run(() =>
    {
        var grid = PrimitiveMeshes.HeightGrid(200, 200, 1, (x, z) => MathF.Sin(x * 0.1f), flat: false);   // 40k vertices
        var keys = Enumerable.Range(0, 3).Select(_ => new object()).ToArray();
        using var cache = new GpuCache<GpuMesh>();
        void Load() { foreach (var k in keys) cache.Get(k, 0, _ => GpuMesh.Upload(grid)); }
        // One load and clear before the first reading keeps one-time allocations out of the
        // measured growth.
        Load(); cache.Clear();
        long before = Rss();
        for (int i = 0; i < 50; i++) { Load(); cache.Clear(); }
        long growthMb = (Rss() - before) / (1024 * 1024);
        Console.WriteLine($"desktop.reload50_rss_growth_mb={growthMb}");
        // At 4 MB lost per reload the growth would be 200 MB, eight times the limit, so 25 MB
        // leaves room for ordinary noise.
        Assert.True(growthMb < 25, $"RSS grew {growthMb} MB over 50 reloads (about 4 MB per reload would be a leak)");
    });

    /// <summary>
    /// Collects and runs finalizers first, so that managed garbage does not pass for a leak. The
    /// working set covers the whole process, native memory included, which a count of the managed
    /// heap would miss.
    /// </summary>
    static long Rss()
    {
        GC.Collect(); GC.WaitForPendingFinalizers();
        using var p = Process.GetCurrentProcess();
        p.Refresh();
        return p.WorkingSet64;
    }

    [DisplayFact]
    public void A_blob_shadow_darkens_the_ground_under_a_point_only() => gl.Run(() =>
    {
        using var lit = new LitShader();
        using var blob = new BlobShadow();
        using var ground = GpuMesh.Upload(PrimitiveMeshes.Quad(40, 40));
        lit.SetEnvironment(NoFog());
        var frame = Pixels.Render(W, H, () =>
        {
            ClearBackground(Sky);
            RenderMath.Begin3D(RenderMath.LookAt(new Vector3(0, 20, -0.01f), Vector3.Zero, 60), 0.5f, 100);
            ground.Draw(lit, RenderMath.DrawMatrix(Matrix4x4.Identity), SurfaceParams.Of(0.9f, 0.9f, 0.9f));
            blob.Draw(lit, new Vector3(5, 0, 0), 2, 0.6f);
            RenderMath.End3D();
        });
        var open = Pixels.Rgb(frame[W / 2, H / 2]);
        // world +X is on the right also when looking straight down with +Z up the screen
        var right = Pixels.Rgb(frame[W / 2 + (int)(5 / (2 * 20 * MathF.Tan(MathF.PI / 6)) * H), H / 2]);
        Assert.True(right.X < open.X * 0.7f, $"shadowed {right.X} vs open {open.X}");
    });
}
