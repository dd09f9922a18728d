/*
 * Renders a fixed number of frames of a small landscape, times them and can save the last one as a
 * picture. Run finds or opens the window and lifts the frame cap; RunScene uploads the meshes,
 * scatters the props, then draws each frame as optional shadow casters, sky, 3D scene and HUD
 * before freeing what it made. RoadX and Height define the ground for the terrain mesh, its
 * colours and the placing of truck, pines, rocks and gates, so changing them moves all of these
 * together. Motion follows the frame number and the scatter a fixed seed, so runs repeat the same
 * scene.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>Figures from one demo run.</summary>
public sealed record DemoResult(string CapturePath, int Frames, double MedianFrameMs, double FontLoadMs, int TerrainTriangles, bool Shadows);

/// <summary>
/// A look at the back end's pieces together: a hilly low-poly valley with a truck, props, a glowing gate, water,
/// a blob shadow, and UI panels, buttons, text, icons and a radial gauge on top. Saves a capture and returns.
/// </summary>
public static class PrimitivesDemo
{
    /// <summary>
    /// Sixty frames leave 59 timed ones, as the first is not counted.
    /// </summary>
    public static DemoResult Run(string capturePath) => Run(capturePath, frames: 60, shadowMap: false);

    /// <summary>
    /// Uses the current window if there is one and disposes only a window it opened itself. Fewer
    /// than two frames are raised to two, since the median needs at least one frame after the
    /// untimed first.
    /// </summary>
    public static DemoResult Run(string capturePath, int frames, bool shadowMap)
    {
        bool ownWindow = DesktopWindow.Current == null;
        var window = DesktopWindow.Current ?? DesktopWindow.Open(new WindowOptions { TargetFps = 0 });
        SetTargetFPS(0);   // measure the frame, not the cap
        try { return RunScene(window, capturePath, Math.Max(2, frames), shadowMap); }
        finally
        {
            // Runs even when the scene throws, so a window that lives on is not left without a
            // frame cap.
            SetTargetFPS(60);
            if (ownWindow) window.Dispose();
        }
    }

    static DemoResult RunScene(DesktopWindow window, string capturePath, int frames, bool useShadowMap)
    {
        using var fonts = FontSet.Load();
        using var icons = IconAtlas.Create();
        using var lit = new LitShader();
        using var blob = new BlobShadow();
        using var meshes = new GpuCache<GpuMesh>();
        // Stays null when shadows are off; using accepts null, and the loop tests for it.
        using var shadows = useShadowMap ? new ShadowMap(2048, 60, 120) : null;
        var env = LightingEnvironment.Daylight;
        lit.SetEnvironment(env);

        // Flat shading is the default, so 100 x 100 cells make 60,000 vertices and 20,000
        // triangles. At 2.4 units a cell the ground reaches from -120 to 120 on both axes, which
        // has to cover the ranges the props are scattered over below.
        var terrainArrays = PrimitiveMeshes.HeightGrid(100, 100, 2.4f, Height, TerrainColour);
        var terrain = GpuMesh.Upload(terrainArrays);
        var box = GpuMesh.Upload(PrimitiveMeshes.Box(Vector3.One));
        var wheel = GpuMesh.Upload(PrimitiveMeshes.Cylinder(0.5f, 0.4f, 14, smooth: false));
        var cone = GpuMesh.Upload(PrimitiveMeshes.Cone(1, 1, 7));
        var trunk = GpuMesh.Upload(PrimitiveMeshes.Cylinder(0.15f, 1, 6, smooth: false));
        var rock = GpuMesh.Upload(PrimitiveMeshes.Sphere(1, 4, 6));
        var water = GpuMesh.Upload(PrimitiveMeshes.Quad(1, 1));
        var ripple = MakeRippleTexture();

        // The truck stands within 4 units of the road's centre line, where Height returns the
        // road's own level: 1.5 + 2.5 * sin(0.08), about 1.70.
        var truckPos = new Vector3(2, Height(2, 4), 4);
        var truckRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        // Pines and rocks draw from this one sequence, rejected tries included, so changing the
        // pine loop also moves the rocks.
        var rng = new Random(7);
        var pines = new List<Vector3>();
        while (pines.Count < 60)
        {
            float x = rng.NextSingle() * 200 - 100, z = rng.NextSingle() * 200 - 60;
            // Keeps pines off the road and out of the water, whose surface lies at 0.15. The loop
            // goes on until 60 are placed, so a test that rejects everything would never end.
            if (MathF.Abs(x - RoadX(z)) < 6 || Height(x, z) < 0.6f) continue;
            pines.Add(new Vector3(x, Height(x, z), z));
        }
        var rocks = new List<(Vector3 Pos, float Size)>();
        // Twenty tries, not twenty rocks: those that fall near the road are skipped without a
        // replacement.
        for (int i = 0; i < 20; i++)
        {
            float x = rng.NextSingle() * 160 - 80, z = rng.NextSingle() * 160 - 40;
            if (MathF.Abs(x - RoadX(z)) < 5) continue;
            rocks.Add((new Vector3(x, Height(x, z), z), 0.6f + rng.NextSingle() * 1.4f));
        }

        var times = new List<double>(frames);
        var clock = new Stopwatch();
        string saved = null;
        for (int frame = 0; frame < frames; frame++)
        {
            window.BeginFrame();
            // Restarted after BeginFrame, so the time covers the drawing and EndDrawing but not
            // what BeginFrame does.
            clock.Restart();
            // Animation time comes from the frame number, not the clock, so the saved picture does
            // not depend on how fast the machine is: with 60 frames the last one is at 59 / 60 s.
            float t = frame / 60f;
            // The offset is turned with the truck, so the camera stays behind and above it
            // whatever its heading; the point looked at is offset along the world axes.
            var camPos = truckPos + Vector3.Transform(new Vector3(-3.5f, 4.2f, -10.5f), truckRot);
            var camera = RenderMath.LookAt(camPos, truckPos + new Vector3(0, 1.2f, 6), 60);

            // The casters are drawn before BeginDrawing, so the shadow map is complete when the
            // lit surfaces are drawn.
            if (shadows != null)
            {
                shadows.BeginCasters(truckPos, env.SunDirection);
                DrawTruck(m => shadows.DrawCaster(m.Mesh, m.Matrix));
                // One cone from 1 to 5 above the ground stands for the two drawn later, which
                // reach 4.8. Just the first 20 pines cast, which limits the cost of this pass.
                foreach (var p in pines.Take(20)) shadows.DrawCaster(cone, RenderMath.DrawMatrix(p + new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(1.6f, 4, 1.6f)));
                shadows.EndCasters(lit);
            }

            BeginDrawing();
            ClearBackground(RenderMath.ToColor(env.FogColor));
            // Drawn in 2D before the 3D pass, so the scene covers it.
            DrawSky(window.Width, window.Height, env);
            lit.SetViewPosition(camPos);
            RenderMath.Begin3D(camera, 0.3f, 600);
            terrain.Draw(lit, RenderMath.DrawMatrix(Matrix4x4.Identity), SurfaceParams.White);
            foreach (var p in pines)
            {
                // The trunk mesh is centred on its origin and one unit tall, so half a unit up
                // puts its foot on the ground. Cones have their base at the origin: the lower one
                // starts at the trunk's top and ends at 3.6, and the upper starts at 2.6, inside
                // it.
                trunk.Draw(lit, RenderMath.DrawMatrix(p + new Vector3(0, 0.5f, 0), Quaternion.Identity, Vector3.One), SurfaceParams.Of(0.45f, 0.3f, 0.18f));
                cone.Draw(lit, RenderMath.DrawMatrix(p + new Vector3(0, 1, 0), Quaternion.Identity, new Vector3(1.6f, 2.6f, 1.6f)), SurfaceParams.Of(0.16f, 0.5f, 0.25f));
                cone.Draw(lit, RenderMath.DrawMatrix(p + new Vector3(0, 2.6f, 0), Quaternion.Identity, new Vector3(1.15f, 2.2f, 1.15f)), SurfaceParams.Of(0.2f, 0.58f, 0.28f));
            }
            // A rock's centre is at ground level, so about half of it is buried. The yaw is taken
            // from the size, which turns rocks of different sizes differently.
            foreach (var (p, s) in rocks)
                rock.Draw(lit, RenderMath.DrawMatrix(p, Quaternion.CreateFromYawPitchRoll(s * 3, 0.2f, 0.1f), new Vector3(s * 1.3f, s * 0.8f, s)), SurfaceParams.Of(0.58f, 0.56f, 0.54f));
            DrawTruck(m => m.Mesh.Draw(lit, m.Matrix, m.Surface));
            DrawGate(new Vector3(RoadX(40), Height(RoadX(40), 40), 40), t);
            DrawGate(new Vector3(RoadX(90), Height(RoadX(90), 90), 90), t);
            blob.Draw(lit, truckPos, Vector3.UnitY, truckRot, new Vector2(1.7f, 3.2f), 0.5f);
            // Comes last in the 3D pass because its alpha is 0.85: the lake bed must already be
            // drawn to show through. The offset grows with t and slides the ripples, which relies
            // on the texture's repeat wrap.
            water.Draw(lit, RenderMath.DrawMatrix(new Vector3(-30, 0.15f, 30), Quaternion.Identity, new Vector3(50, 1, 50)),
                new SurfaceParams(new Vector4(0.35f, 0.62f, 0.85f, 0.85f)) { Texture = ripple, UvOffset = new Vector2(t * 0.05f, t * 0.02f) });
            RenderMath.End3D();

            DrawHud(window.Width, window.Height, fonts, icons, t);

            // Saved after the HUD and before EndDrawing presents the frame, so the picture holds
            // both the scene and the HUD. The time spent saving falls into the last sample, which
            // the median hardly feels.
            if (frame == frames - 1 && capturePath != null)
            {
                ScreenCapture.SaveWindow(capturePath);
                saved = capturePath;
            }
            EndDrawing();
            if (frame > 0) times.Add(clock.Elapsed.TotalMilliseconds);   // the first frame warms the shader caches
        }
        // Must come before this method returns, when the shadow map is disposed ahead of the lit
        // shader, in reverse order of declaration.
        lit.DisableShadows();
        foreach (var m in new[] { terrain, box, wheel, cone, trunk, rock, water }) m.Dispose();
        UnloadTexture(ripple);
        times.Sort();
        // Takes the middle of the sorted times: index 29 of 59 entries. An even count gives the
        // upper of the two middle ones.
        return new DemoResult(saved, frames, times[times.Count / 2], fonts.LoadMilliseconds, terrain.TriangleCount, useShadowMap);

        // Hands each part to a callback, so the shadow pass and the colour pass share one list of
        // parts and cannot drift apart; the shadow pass ignores the surface.
        void DrawTruck(Action<(GpuMesh Mesh, Matrix4x4 Matrix, SurfaceParams Surface)> draw)
        {
            var world = RenderMath.WorldMatrix(truckPos, truckRot, Vector3.One);
            // Offsets are in the truck's own space, with +Z forward. System.Numerics multiplies
            // row vectors, so the part's local matrix stands left of world and is applied first.
            void Part(GpuMesh mesh, Vector3 offset, Quaternion rot, Vector3 scale, SurfaceParams surface) =>
                draw((mesh, RenderMath.DrawMatrix(RenderMath.WorldMatrix(offset, rot, scale) * world), surface));
            var red = SurfaceParams.Of(0.9f, 0.16f, 0.12f);
            Part(box, new Vector3(0, 1.1f, -0.6f), Quaternion.Identity, new Vector3(2.1f, 0.9f, 4.2f), red);
            Part(box, new Vector3(0, 2.0f, 0.6f), Quaternion.Identity, new Vector3(1.9f, 1.0f, 1.6f), red);
            // The cab's front is at 0.6 + 0.8 = 1.4; the pane spans 1.40 to 1.42, so its visible
            // face lies in front of the cab and does not flicker against it.
            Part(box, new Vector3(0, 2.1f, 1.41f), Quaternion.Identity, new Vector3(1.6f, 0.6f, 0.02f), SurfaceParams.Of(0.2f, 0.3f, 0.4f));
            Part(box, new Vector3(0, 1.6f, -1.6f), Quaternion.Identity, new Vector3(2.0f, 0.1f, 2.0f), SurfaceParams.Of(0.95f, 0.75f, 0.1f));
            var brake = new SurfaceParams(new Vector4(0.6f, 0.05f, 0.05f, 1)) { Emissive = new Vector3(0.9f, 0.1f, 0.05f) };
            // The body ends at -0.6 - 2.1 = -2.7, so these lamps stick out 0.03 behind it.
            Part(box, new Vector3(-0.8f, 1.2f, -2.71f), Quaternion.Identity, new Vector3(0.3f, 0.18f, 0.04f), brake);
            Part(box, new Vector3(0.8f, 1.2f, -2.71f), Quaternion.Identity, new Vector3(0.3f, 0.18f, 0.04f), brake);
            // Lays the cylinder's axis, which is Y in the mesh, along X as an axle. The scale of
            // 1.1 makes the radius 0.55, equal to the wheel's height above the truck's origin, so
            // the tyre touches the ground.
            var side = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
            foreach (float x in new[] { -1.05f, 1.05f })
                foreach (float z in new[] { -1.7f, 0.9f })
                    Part(wheel, new Vector3(x, 0.55f, z), side, new Vector3(1.1f, 1, 1.1f), SurfaceParams.Of(0.12f, 0.12f, 0.13f));
        }

        void DrawGate(Vector3 p, float time)
        {
            // Swings between 0.2 and 1.0 about every 1.6 s, so the gate never goes dark.
            float glow = 0.6f + 0.4f * MathF.Sin(time * 4);
            var post = new SurfaceParams(new Vector4(1f, 0.7f, 0.1f, 1)) { Emissive = new Vector3(0.5f, 0.3f, 0.0f) * glow };
            box.Draw(lit, RenderMath.DrawMatrix(p + new Vector3(-4.5f, 3, 0), Quaternion.Identity, new Vector3(0.5f, 6, 0.5f)), post);
            box.Draw(lit, RenderMath.DrawMatrix(p + new Vector3(4.5f, 3, 0), Quaternion.Identity, new Vector3(0.5f, 6, 0.5f)), post);
            // The beam is 9.5 wide to end flush with the outer sides of the posts, at 4.5 + 0.25
            // each way, and its underside at 5.9 overlaps their tops at 6.
            box.Draw(lit, RenderMath.DrawMatrix(p + new Vector3(0, 6.2f, 0), Quaternion.Identity, new Vector3(9.5f, 0.6f, 0.5f)), post);
        }
    }

    // --- the valley ---

    static float RoadX(float z) => 10 * MathF.Sin(z * 0.025f);

    /// <summary>
    /// Ground height at a point, from its arguments alone, so a prop placed with it matches the
    /// terrain mesh at the grid points; between them the mesh is flat triangles and may differ a
    /// little. The steps build on each other: hills, then ridges, then the road pressed in, then
    /// the lake cut out.
    /// </summary>
    static float Height(float x, float z)
    {
        float hills = 6 * MathF.Sin(x * 0.045f + 1.3f) * MathF.Cos(z * 0.038f) + 3.5f * MathF.Sin(x * 0.11f + z * 0.07f)
                      + 1.2f * MathF.Sin(x * 0.31f - z * 0.23f);
        // Walls the valley in: beyond 40 units to either side the ground climbs 0.35 per unit, 21
        // at x = 100, and beyond z = 110 it climbs towards the far end.
        float ridge = MathF.Max(0, MathF.Abs(x) - 40) * 0.35f + MathF.Max(0, z - 110) * 0.3f;
        float h = hills + ridge + 2;
        // the road: a flat band blended into the hills
        float road = MathF.Abs(x - RoadX(z));
        float roadH = 1.5f + 2.5f * MathF.Sin(z * 0.02f);
        // Zero up to 4 units from the centre line and one from 12 units on. The next line smooths
        // it so neither end shows a crease: at 8 units blend is 0.5 and road and hill count
        // equally.
        float blend = Math.Clamp((road - 4) / 8, 0, 1);
        h = roadH + (h - roadH) * blend * blend * (3 - 2 * blend);
        // a lake on the left
        float lake = Vector2.Distance(new Vector2(x, z), new Vector2(-30, 30));
        // A bowl 1.5 below zero at its middle, rising to 1.0 at radius 22. Min lets it only lower
        // the ground; the bowl itself meets the water level of 0.15 at about 17.9 units.
        if (lake < 22) h = MathF.Min(h, -1.5f + lake * lake / 22 / 22 * 2.5f);
        return h;
    }

    /// <summary>
    /// Colour of one terrain triangle, given its centroid and face normal. The first test that
    /// matches wins, so the order matters: the road keeps its colour on any ground, and a steep
    /// face above 16 stays rock, not snow.
    /// </summary>
    static Vector4 TerrainColour(Vector3 p, Vector3 n)
    {
        float road = MathF.Abs(p.X - RoadX(p.Z));
        // Narrower than the 4-unit flat band in Height, so the dirt lies on level ground.
        if (road < 3.2f) return new Vector4(0.78f, 0.62f, 0.38f, 1);                   // ochre dirt road
        if (p.Y < 0.3f) return new Vector4(0.85f, 0.8f, 0.6f, 1);                      // sand by the water
        // The normal's Y is the cosine of the slope, so 0.8 means steeper than about 37 degrees.
        if (n.Y < 0.8f) return new Vector4(0.6f, 0.58f, 0.55f, 1);                     // steep: rock
        if (p.Y > 16) return new Vector4(0.95f, 0.96f, 0.98f, 1);                      // snowy tops
        float v = 0.5f + 0.5f * MathF.Sin(p.X * 0.3f + p.Z * 0.17f);
        return Vector4.Lerp(new Vector4(0.42f, 0.7f, 0.3f, 1), new Vector4(0.55f, 0.76f, 0.32f, 1), v);
    }

    static unsafe Texture2D MakeRippleTexture()
    {
        const int s = 64;
        var image = GenImageColor(s, s, Color.White);
        // GenImageColor makes four bytes per pixel, the size of Color, so the span covers the
        // image exactly. It points into the image's own memory and must not be used after
        // UnloadImage.
        var px = new Span<Color>(image.Data, s * s);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                // Both sines run through whole periods over the 64 pixels, so the texture tiles
                // without a seam. v stays within 0 to 1, which keeps c between 215 and 255 and
                // inside a byte.
                float v = 0.5f + 0.25f * MathF.Sin(x * MathF.Tau / s * 2 + MathF.Sin(y * MathF.Tau / s) * 1.5f)
                               + 0.25f * MathF.Sin(y * MathF.Tau / s * 3);
                int c = (int)(215 + 40 * v);
                px[y * s + x] = new Color(c, c, 255, 255);
            }
        var tex = LoadTextureFromImage(image);
        UnloadImage(image);
        // The trilinear filter set next blends between mipmap levels, so they have to exist.
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    static void DrawSky(int w, int h, LightingEnvironment env)
    {
        var top = RenderMath.ToColor(env.FogColor * 0.78f + new Vector3(0, 0.04f, 0.1f));
        // Fills just the upper half. The gradient ends in the fog colour, which is also the clear
        // colour below it, so no line shows at mid-height.
        DrawRectangleGradientV(0, 0, w, h / 2, top, RenderMath.ToColor(env.FogColor));
    }

    // --- the UI on top ---

    static void DrawHud(int w, int h, FontSet fonts, IconAtlas icons, float t)
    {
        // The scale follows the height alone, 1.5 at 1080, while positions start from the left
        // edge, the middle or the right edge, so a wider window spreads the groups apart without
        // stretching them. Later calls paint over earlier ones, hence each panel precedes its
        // content.
        float s = h / 720f;   // a 1280x720 layout, scaled with the window
        var panel = ColorAlpha(new Color(12, 18, 28, 255), 0.62f);
        var line = ColorAlpha(Color.White, 0.22f);
        var amber = new Color(255, 176, 32, 255);
        var white = new Color(248, 248, 250, 255);

        // clock and coins
        var top = new Rectangle(24 * s, 20 * s, 330 * s, 86 * s);
        UiDraw.Shadow(top, 18 * s, 10 * s, ColorAlpha(Color.Black, 0.35f));
        UiDraw.Panel(top, 18 * s, panel, line, 2 * s);
        fonts.Draw("02:15", new Rectangle(top.X + 22 * s, top.Y, 150 * s, top.Height), 54 * s, white, FontWeight.Black, TextAlignX.Left, TextAlignY.Middle);
        icons.Draw("coin", new Rectangle(top.X + 186 * s, top.Y + 24 * s, 38 * s, 38 * s), amber);
        fonts.Draw("12 345", new Rectangle(top.X + 232 * s, top.Y, 90 * s, top.Height), 30 * s, white, FontWeight.Bold, TextAlignX.Left, TextAlignY.Middle);

        // stars and a lock, level card
        var card = new Rectangle(w / 2f - 210 * s, 24 * s, 420 * s, 120 * s);
        UiDraw.Panel(card, 22 * s, panel, line, 2 * s);
        fonts.Draw("LEVEL 7 · Glacier Pass", new Rectangle(card.X, card.Y + 10 * s, card.Width, 34 * s), 28 * s, white, FontWeight.Bold, TextAlignX.Center, TextAlignY.Middle);
        // Three 48-wide stars at a pitch of 56 span 130 to 290, centred in the 420-wide card; the
        // third is faint to show it as not earned.
        for (int i = 0; i < 3; i++)
            icons.Draw("star", new Rectangle(card.X + 130 * s + i * 56 * s, card.Y + 52 * s, 48 * s, 48 * s), i < 2 ? amber : ColorAlpha(Color.White, 0.3f));
        icons.Draw("lock", new Rectangle(card.X + card.Width - 64 * s, card.Y + 56 * s, 40 * s, 40 * s), ColorAlpha(Color.White, 0.8f));
        icons.Draw("tick", new Rectangle(card.X + 24 * s, card.Y + 56 * s, 40 * s, 40 * s), new Color(90, 220, 120, 255));

        // pause and camera buttons
        var pause = new Rectangle(w - 92 * s, 24 * s, 68 * s, 68 * s);
        UiDraw.Panel(pause, 16 * s, panel, line, 2 * s);
        icons.Draw("pause", Inset(pause, 16 * s), white);
        var cam = new Rectangle(w - 172 * s, 24 * s, 68 * s, 68 * s);
        UiDraw.Panel(cam, 16 * s, panel, line, 2 * s);
        icons.Draw("camera", Inset(cam, 14 * s), white);

        // speed gauge with a radial fill
        var centre = new Vector2(w - 130 * s, h - 130 * s);
        DrawCircleV(centre, 106 * s, panel);
        // The full ring at low alpha is the track, and the amber arc is painted over the same
        // radii.
        UiDraw.FillRadial(centre, 82 * s, 96 * s, 1, ColorAlpha(Color.White, 0.15f));
        UiDraw.FillRadial(centre, 82 * s, 96 * s, 0.62f + 0.05f * MathF.Sin(t), amber);
        fonts.Draw("64", new Rectangle(centre.X - 80 * s, centre.Y - 52 * s, 160 * s, 80 * s), 72 * s, white, FontWeight.Black, TextAlignX.Center, TextAlignY.Middle);
        fonts.Draw("km/h", new Rectangle(centre.X - 80 * s, centre.Y + 22 * s, 160 * s, 30 * s), 22 * s, ColorAlpha(white, 0.8f), FontWeight.Bold, TextAlignX.Center, TextAlignY.Middle);

        // fuel bar
        var fuel = new Rectangle(24 * s, 122 * s, 330 * s, 22 * s);
        UiDraw.Panel(fuel, 11 * s, panel, line, 2 * s);
        // The bar sits 4 inside a panel with corner radius 11, so radius 7 keeps its corners
        // parallel to the panel's.
        UiDraw.FillHorizontal(Inset(fuel, 4 * s), 0.7f, new Color(90, 220, 120, 255), 7 * s);

        // drive controls bottom left
        string[] controls = ["pedal", "steering_wheel", "horn", "tilt_phone"];
        for (int i = 0; i < controls.Length; i++)
        {
            var r = new Rectangle(24 * s + i * 92 * s, h - 110 * s, 80 * s, 80 * s);
            UiDraw.Panel(r, 20 * s, panel, line, 2 * s);
            icons.Draw(controls[i], Inset(r, 16 * s), white);
        }

        // buttons: amber primary, dark secondary, disabled
        var drive = new Rectangle(w / 2f - 170 * s, h - 110 * s, 200 * s, 72 * s);
        UiDraw.Shadow(drive, 20 * s, 8 * s, ColorAlpha(Color.Black, 0.4f));
        UiDraw.Panel(drive, 20 * s, amber);
        fonts.Draw("DRIVE", drive, 34 * s, new Color(30, 22, 8, 255), FontWeight.Black, TextAlignX.Center, TextAlignY.Middle);
        var garage = new Rectangle(w / 2f + 46 * s, h - 110 * s, 72 * s, 72 * s);
        UiDraw.Panel(garage, 20 * s, panel, line, 2 * s);
        icons.Draw("gear", Inset(garage, 16 * s), white);
        var next = new Rectangle(w / 2f + 130 * s, h - 110 * s, 72 * s, 72 * s);
        // ColorAlpha sets the alpha instead of multiplying it, so the panel's 0.62 becomes 0.35
        // here; with the paler line and icon the button looks disabled.
        UiDraw.Panel(next, 20 * s, ColorAlpha(panel, 0.35f), ColorAlpha(line, 0.5f), 2 * s);
        icons.Draw("arrow", Inset(next, 18 * s), ColorAlpha(white, 0.35f));

        // a radial image fill (a cooldown over an icon) and a cross
        var cool = new Rectangle(w - 172 * s, 110 * s, 68 * s, 68 * s);
        UiDraw.Panel(cool, 16 * s, panel, line, 2 * s);
        UiDraw.ImageFillRadial360(icons.Get("coin"), Inset(cool, 12 * s), 0.7f, amber);
        var close = new Rectangle(w - 92 * s, 110 * s, 68 * s, 68 * s);
        UiDraw.Panel(close, 16 * s, panel, line, 2 * s);
        icons.Draw("cross", Inset(close, 20 * s), new Color(255, 110, 100, 255));

        // a label over the world
        fonts.Draw("Checkpoint 1 → 38 m", new Rectangle(0, h * 0.36f, w, 30 * s), 24 * s, white, FontWeight.Bold, TextAlignX.Center, TextAlignY.Middle);
    }

    /// <summary>
    /// Moves every side inwards by d, so both dimensions shrink by 2 * d: a 68 square with 16
    /// leaves 36. Keep d below half the shorter side, or the size turns zero or negative.
    /// </summary>
    static Rectangle Inset(Rectangle r, float d) => new(r.X + d, r.Y + d, r.Width - 2 * d, r.Height - 2 * d);
}
