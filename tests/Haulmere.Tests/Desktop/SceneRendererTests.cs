/*
 * Draws small scenes of real engine objects through SceneRenderer and judges the result by pixels
 * and by the renderer's counters. Stage holds what a scene needs: a headless host, a shader, the
 * renderer and a camera. A test builds a Stage, adds objects, calls Draw, which steps the host and
 * renders one frame, and then reads the counters, which describe that last frame. The bodies run
 * inside gl.Run because the GL context belongs to that thread. Several tests draw the same scene
 * twice with one thing changed and compare the pictures.
 */
using System.Numerics;
using Haulmere.Desktop;
using Haulmere.Engine;
using Haulmere.Game;
using Raylib_cs;
using ECamera = Haulmere.Engine.Camera;
using EColor = Haulmere.Engine.Color;
using EMesh = Haulmere.Engine.Mesh;

namespace Haulmere.Tests.Desktop;

/// <summary>The scene renderer on engine objects: what it draws, what it leaves out, and what it keeps on the GPU.</summary>
[Collection(RaylibCollection.Name)]
public class SceneRendererTests(RaylibThread gl)
{
    /// <summary>
    /// The pixel counts asserted below depend on this size of 57,600 pixels, so changing it means
    /// revisiting them.
    /// </summary>
    const int W = 320, H = 180;

    sealed class Stage : IDisposable
    {
        /// <summary>
        /// The initialiser runs before the constructor body, which already needs the host for
        /// Settings and for creating the camera object.
        /// </summary>
        public readonly HeadlessHost Host = new(1f / 60f, new TestPlatform());
        public readonly LitShader Shader;
        public readonly SceneRenderer Renderer;
        public readonly ECamera Camera;
        public RenderSettings Settings => Host.Runtime.RenderSettings;

        public Stage(float fog = 0f, bool reference = false)
        {
            Shader = new LitShader(reference);
            Renderer = new SceneRenderer(Shader);
            Settings.fog = fog > 0; Settings.fogDensity = fog;
            // One grey for sky, horizon and fog gives a plain background that the reddish, bluish
            // and dark pixel tests do not count.
            Settings.skyColor = Settings.horizonColor = Settings.fogColor = EColor.FromBytes(200, 200, 200);
            Camera = new GameObject("Camera").AddComponent<ECamera>();
            // The far plane lies well beyond the objects placed at 400 m, so it is not what
            // removes them in the culling tests.
            Camera.farClipPlane = 2000f;
        }

        public MeshRenderer Box(string name, Vector3 at, EColor colour, int layer = 0, float size = 2f)
        {
            var go = new GameObject(name) { layer = layer };
            go.transform.position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = new LowPolyMesh().Box(Vector3.Zero, new Vector3(size), colour).ToMesh(name);
            return r;
        }

        public Pixels.Frame Draw()
        {
            // Stepping first lets components act on what the test has just changed. It also moves
            // game time on by 1/60 s, so two draws are never at the same instant.
            Host.Step();
            return Pixels.Render(W, H, () => Renderer.Draw(Host.Runtime, W, H));
        }

        public void Dispose()
        {
            // The renderer was built on the shader, so it goes first, and the host with its
            // objects goes last.
            Renderer.Dispose();
            Shader.Dispose();
            Host.Dispose();
        }
    }

    [DisplayFact]
    public void Things_the_fog_has_swallowed_are_not_drawn() => gl.Run(() =>
    {
        using var s = new Stage(fog: 0.01f);   // hides 98.5 % of a colour at about 205 m
        s.Box("Near", new Vector3(0, 0, 12), EColor.red);
        s.Box("Far", new Vector3(0, 0, 400), EColor.blue, size: 40);
        var frame = s.Draw();

        Assert.Equal(1, s.Renderer.DrawnLastFrame);
        Assert.Equal(1, s.Renderer.CulledLastFrame);
        Assert.True(frame.Count(Pixels.IsReddish) > 200);
        // The range fits a squared exponential fog: at 205 m, 0.01 * 205 = 2.05, squared 4.2, and
        // e^-4.2 leaves 1.5 % of the colour. The far box at 400 m is well past that, even allowing
        // for its size of 40.
        Assert.InRange(SceneRenderer.FogCullDistance(s.Settings), 200f, 210f);
    });

    [DisplayFact]
    public void Each_layer_is_culled_at_the_camera_distance_given_for_it() => gl.Run(() =>
    {
        using var s = new Stage();
        // There is one entry per layer, and 0 sets no limit of its own, which is why the ground in
        // layer 0 is still drawn at 400 m.
        var cull = new float[32];
        cull[9] = 100f; cull[14] = 150f;
        s.Camera.layerCullDistances = cull;
        // Both boxes are about 120 m away, over the 100 of layer 9 and under the 150 of layer 14,
        // so nothing but the layer can separate them.
        s.Box("Small", new Vector3(-6, 0, 120), EColor.red, layer: 9);
        s.Box("Large", new Vector3(6, 0, 120), EColor.blue, layer: 14);
        s.Box("Ground", new Vector3(0, 0, 400), EColor.white, layer: 0);
        s.Draw();

        Assert.Equal(2, s.Renderer.DrawnLastFrame);
        Assert.Equal(1, s.Renderer.CulledLastFrame);
    });

    [DisplayFact]
    public void A_distant_renderer_is_drawn_with_its_coarser_mesh() => gl.Run(() =>
    {
        using var s = new Stage();
        var r = s.Box("Chunk", new Vector3(0, 0, 200), EColor.white, size: 20);
        // The coarse mesh is one quad of 2 triangles against the box's 12, so the triangle count
        // tells which mesh was used.
        var coarse = new LowPolyMesh().Quad(new Vector3(-10, 0, -10), new Vector3(-10, 0, 10), new Vector3(10, 0, 10), new Vector3(10, 0, -10), EColor.white).ToMesh("coarse");
        var lod = r.gameObject.AddComponent<MeshLod>();
        lod.levels = [coarse];
        // From 150 m on, the first level replaces the renderer's own mesh: 200 m gives the quad,
        // and 40 m gives the box again.
        lod.distances = [150f];
        s.Draw();
        Assert.Equal(2, s.Renderer.TrianglesLastFrame);

        r.transform.position = new Vector3(0, 0, 40);
        s.Draw();
        Assert.Equal(12, s.Renderer.TrianglesLastFrame);
    });

    [DisplayFact]
    public void Skid_marks_update_in_place_and_a_scene_release_frees_every_gpu_mesh() => gl.Run(() =>
    {
        using var s = new Stage();
        // The pitch of 90 degrees turns the camera straight down onto the track.
        s.Camera.transform.SetPositionAndRotation(new Vector3(0, 12, 5), VectorMath.Euler(90f, 0, 0));
        var ground = new GameObject("Ground").AddComponent<MeshRenderer>();
        ground.mesh = new LowPolyMesh().Quad(new Vector3(-20, 0, -20), new Vector3(-20, 0, 20), new Vector3(20, 0, 20), new Vector3(20, 0, -20), EColor.white).ToMesh("ground");
        var skidGo = new GameObject("Skidmarks");
        // The object stays inactive until maxMarks and markWidth are set, so the surface comes
        // alive with those values and not with its defaults.
        skidGo.SetActive(false);
        var skid = skidGo.AddComponent<SkidmarkSurface>();
        skid.maxMarks = 256; skid.markWidth = 0.6f;
        skidGo.SetActive(true);
        int last = -1;
        // Each call returns the section's index, which is passed to the next call to join the two;
        // -1 starts a new track. Eleven sections 0.5 m apart make 5 m.
        for (int i = 0; i <= 10; i++) last = skid.AddSkidMark(new Vector3(0, 0, i * 0.5f), Vector3.UnitY, 0.9f, last);
        var before = s.Draw();
        int resident = s.Renderer.ResidentMeshes;
        // The ground's two and the eleven sections' (the first has no strip yet): the ring's unused slots are not drawn.
        Assert.Equal(2 + 11 * 2, s.Renderer.TrianglesLastFrame);

        for (int i = 11; i <= 20; i++) last = skid.AddSkidMark(new Vector3(0, 0, i * 0.5f), Vector3.UnitY, 0.9f, last);
        var after = s.Draw();

        bool Dark(Raylib_cs.Color c) => c.R < 90 && c.G < 90 && c.B < 90;
        Assert.True(before.Count(Dark) > 100, "no track drawn");
        // Ten more sections take the track from 5 m to 10 m. The factor of 1.6, not 2, leaves room
        // for its ends and edges.
        Assert.True(after.Count(Dark) > before.Count(Dark) * 1.6, $"the longer track is not drawn longer: {before.Count(Dark)} then {after.Count(Dark)}");
        // The same count after the track has grown shows that its GPU mesh was updated and no
        // second one was added.
        Assert.Equal(resident, s.Renderer.ResidentMeshes);

        s.Renderer.ReleaseSceneResources();
        Assert.Equal(0, s.Renderer.ResidentMeshes);
    });

    [DisplayFact]
    public void A_shared_mesh_keeps_its_gpu_copy_for_the_next_scenes_until_it_goes_unused_for_a_few_loads() => gl.Run(() =>
    {
        using var s = new Stage();
        var r = s.Box("Shared", new Vector3(0, 0, 12), EColor.red);
        r.mesh.shared = true;   // an environment's mesh, the same object in every level
        s.Draw();
        s.Renderer.ReleaseSceneResources();
        // A release moves a shared mesh out of the resident count and into the kept one, from
        // where the next draw can use it again.
        Assert.Equal(0, s.Renderer.ResidentMeshes);
        Assert.Equal(1, s.Renderer.KeptSharedMeshes);
        Assert.True(s.Draw().Count(Pixels.IsReddish) > 200);

        // One a later scene will draw is uploaded ahead when asked (the environments' while the menu shows).
        var later = new LowPolyMesh().Box(Vector3.Zero, Vector3.One, EColor.blue).ToMesh("later");
        later.shared = true;
        // Prefetch queues the mesh, and the draw that follows works the queue off. The mesh
        // belongs to no object, so the second kept copy can come from nowhere else.
        s.Renderer.Prefetch([later]);
        s.Draw();
        Assert.Equal(0, s.Renderer.PendingPrefetch);
        Assert.Equal(2, s.Renderer.KeptSharedMeshes);

        // The limit is tested from both sides: after KeptLoads releases without a draw between
        // them both meshes are still there, and one more release frees them.
        for (int i = 0; i < StaticBatches.KeptLoads; i++) s.Renderer.ReleaseSceneResources();
        Assert.Equal(2, s.Renderer.KeptSharedMeshes);   // the draws above counted as a use
        s.Renderer.ReleaseSceneResources();
        Assert.Equal(0, s.Renderer.KeptSharedMeshes);
    });

    [DisplayFact]
    public void A_truck_gets_a_soft_shadow_on_the_ground_beneath_it() => gl.Run(() =>
    {
        using var s = new Stage();
        s.Camera.transform.SetPositionAndRotation(new Vector3(0, 10, 0), VectorMath.Euler(90f, 0, 0));
        var groundGo = new GameObject("Ground");
        groundGo.AddComponent<TerrainCollider>().terrainData = HeightField.Flat(60, 60, 2);
        var ground = groundGo.AddComponent<MeshRenderer>();
        ground.mesh = new LowPolyMesh().Quad(new Vector3(-30, 0, -30), new Vector3(-30, 0, 30), new Vector3(30, 0, 30), new Vector3(30, 0, -30), EColor.white).ToMesh("ground");
        // The caster has no mesh of its own, so any darkening beneath it comes from the blob.
        var caster = new GameObject("Truck") { layer = TruckFactory.VehicleLayer };
        caster.transform.position = new Vector3(0, 0.8f, 0);
        var blob = caster.AddComponent<BlobShadowCaster>();
        blob.halfSize = new Vector2(2f, 3f);

        var with = s.Draw();
        // The same scene without the blob gives the brightness of open ground to compare with.
        blob.enabled = false;
        var without = s.Draw();

        // Averages the red channel over 20 pixels around the middle of the picture, which is right
        // below the truck; on white ground red stands for brightness.
        float Centre(Pixels.Frame f) => Enumerable.Range(0, 20).Average(k => Pixels.Rgb(f[W / 2 - 10 + k, H / 2]).X);
        // 0.12 of full brightness is about 31 of 255 levels, far above rounding noise.
        Assert.True(Centre(with) < Centre(without) - 0.12f, $"centre brightness {Centre(with)} with the blob, {Centre(without)} without");
        // Soft: the edge is lighter than the middle and darker than the open ground.
        float edge = Pixels.Rgb(with[W / 2 + (int)(H * 0.5f * 1.9f / 10f / MathF.Tan(MathF.PI / 6)), H / 2]).X;
        // The sample lies 1.9 m from the centre, just inside the blob's half width of 2. From 10 m
        // up, half the height (90 pixels) spans 10 * tan 30° = 5.77 m, so 1.9 m is 29 pixels. The
        // margins of 0.001 allow it to equal either end.
        Assert.InRange(edge, Centre(with) - 0.001f, Centre(without) + 0.001f);
    });

    [DisplayFact]
    public void Static_scenery_merged_into_batches_looks_as_drawn_prop_by_prop_and_each_prop_is_still_culled_on_its_own() => gl.Run(() =>
    {
        using var s = new Stage();
        s.Settings.sunDirection = Vector3.Normalize(new Vector3(0.6f, -0.5f, 0.3f));
        var cull = new float[32];
        cull[9] = 60f;
        s.Camera.layerCullDistances = cull;
        s.Camera.transform.SetPositionAndRotation(new Vector3(8, 6, -4), VectorMath.Euler(12f, 0, 0));
        // Meshes with faces of different colours, one with normals and one without (drawn with smooth ones), placed turned,
        // scaled, mirrored and tinted, all in one 128 m square of the map; a far copy beyond its layer's distance shares the
        // near ones' batch.
        EMesh Shape() => new LowPolyMesh().Box(Vector3.Zero, new Vector3(2, 3, 1.5f), EColor.white)
            .Wedge(new Vector3(0, 1.5f, 0), 2, 1.5f, 1, 0.2f, EColor.FromBytes(200, 120, 60)).ToMesh("prop");
        var flat = Shape();
        var smooth = Shape();
        // Without normals this mesh takes the renderer's smooth ones, so the batches have to
        // reproduce both kinds of shading.
        smooth.normals = null;
        MeshRenderer Prop(Vector3 at, float yaw, Vector3 scale, EColor tint, EMesh shape = null)
        {
            var go = new GameObject("Prop") { isStatic = true, layer = 9 };
            go.transform.SetPositionAndRotation(at, VectorMath.Euler(0, yaw, 0));
            go.transform.localScale = scale;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = shape ?? flat;
            r.material = new Haulmere.Engine.Material(tint);
            return r;
        }
        Prop(new Vector3(3, 0, 12), 30, Vector3.One, new EColor(1.06f, 1.06f, 1.06f, 1f));   // a tint above 1 acts as 1
        Prop(new Vector3(8, 0, 16), 110, new Vector3(1.4f), EColor.FromBytes(230, 250, 210), smooth);
        Prop(new Vector3(13, 0, 11), -70, new Vector3(1.2f, 0.8f, 1), EColor.FromBytes(255, 220, 220));
        Prop(new Vector3(11, 0, 24), 0, new Vector3(-1, 1, 1), EColor.white);   // mirrored: stays on its own
        Prop(new Vector3(10, 0, 90), 0, new Vector3(6), EColor.red);   // beyond 60 m: never drawn

        // With batching off, the first picture is the reference. Nothing in the scene changes
        // afterwards, so any difference comes from the batching.
        s.Renderer.BatchStatics = false;
        var oneByOne = s.Draw();
        // Four of the five props are drawn; the fifth is about 94 m from the camera, past its
        // layer's 60 m.
        Assert.Equal(4, s.Renderer.DrawnLastFrame);

        s.Renderer.BatchStatics = true;
        s.Draw();   // the batch is made at the end of this frame
        Assert.Equal(0, s.Renderer.PendingBatches);
        var merged = s.Draw();
        // A run for the two near props of the one mesh, one for the other mesh's, and the mirrored prop on its own.
        Assert.Equal(3, s.Renderer.DrawnLastFrame);
        // The far prop is still counted as culled although its geometry lies in the near props'
        // batch, so culling works on parts of a batch.
        Assert.Equal(1, s.Renderer.CulledLastFrame);
        var (differing, worst) = oneByOne.Differences(merged, 2);
        Assert.True(differing == 0, $"{differing} pixels differ by more than 2 (worst {worst})");
        // Two equally empty pictures would also match, so this makes sure that the props are
        // visible.
        Assert.True(oneByOne.Count(c => c.R > 150 && c.G < 130) > 100, "the props are not in the picture");
    });

    [DisplayFact]
    public void Scenery_and_ground_lit_per_vertex_look_as_lit_per_pixel_by_the_whole_program() => gl.Run(() =>
    {
        // Rolling ground of 4 m cells with smooth normals, static props on it and a moving box, in fog and low sun: drawn
        // by the game's programs and by the reference shader (texture, light and fog per pixel on every surface).
        Pixels.Frame Picture(bool reference)
        {
            // The shader is chosen when the stage is built, so each picture gets its own stage,
            // disposed on return. The frame is a managed copy and stays valid.
            using var s = new Stage(fog: 0.004f, reference: reference);
            s.Settings.sunDirection = Vector3.Normalize(new Vector3(0.5f, -0.35f, 0.6f));
            s.Settings.fogColor = EColor.FromBytes(170, 190, 210);
            s.Camera.transform.SetPositionAndRotation(new Vector3(0, 9, -20), VectorMath.Euler(10f, 0, 0));
            const int cells = 48;
            var hills = new EMesh { name = "ground" };
            var vertices = new List<Vector3>(); var colours = new List<EColor>(); var triangles = new List<int>();
            for (int z = 0; z <= cells; z++)
                for (int x = 0; x <= cells; x++)
                {
                    float wx = (x - cells / 2) * 4f, wz = z * 4f;
                    // The waves are up to 3 m high, and the last term adds 0.001 * z², about 37 m
                    // at the far edge of 192 m, which tilts the distant ground towards the camera.
                    vertices.Add(new Vector3(wx, 3f * MathF.Sin(wx * 0.08f) * MathF.Cos(wz * 0.06f) + 0.02f * wz * wz * 0.05f, wz));
                    colours.Add(new EColor(0.35f + 0.2f * MathF.Sin(wx * 0.05f), 0.55f, 0.3f, 1f));
                }
            for (int z = 0; z < cells; z++)
                for (int x = 0; x < cells; x++)
                {
                    // a and b are neighbours in one row, c and d the same columns in the next: 0,
                    // 1, 49 and 50 for the first cell. The order a, c, b and b, c, d makes both
                    // triangles face up.
                    int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                    triangles.AddRange([a, c, b, b, c, d]);
                }
            hills.vertices = vertices.ToArray(); hills.colors = colours.ToArray(); hills.triangles = triangles.ToArray();
            var g = new GameObject("Ground") { isStatic = true };
            var gr = g.AddComponent<MeshRenderer>();
            gr.mesh = hills;
            for (int i = 0; i < 6; i++)
            {
                var prop = s.Box("Rock", new Vector3(-20 + i * 8, 2, 20 + i * 9), EColor.FromBytes(150, 140, 130), size: 3f);
                prop.gameObject.isStatic = true;
            }
            s.Box("Truck", new Vector3(0, 3, 6), EColor.FromBytes(220, 70, 50));
            // Static batches are made at the end of a frame, so the first picture is thrown away
            // and the second shows the merged rocks.
            s.Draw();
            return s.Draw();
        }
        var whole = Picture(reference: true);
        var ours = Picture(reference: false);
        var (differing, worst) = whole.Differences(ours, 3);
        // W * H / 200 is 288, so fewer than 288 pixels may be off by more than 3 levels. The two
        // checks after it make sure that ground and truck are in the picture at all.
        Assert.True(differing < W * H / 200, $"{differing} pixels differ by more than 3 (worst {worst})");
        Assert.True(whole.Count(c => c.G > c.R + 30) > W * H / 4, "the ground is not in the picture");
        Assert.True(whole.Count(c => c.R > 150 && c.G < 110) > 50, "the truck is not in the picture");
    });

    [DisplayFact]
    public void Particles_and_falling_snow_are_drawn_facing_the_camera() => gl.Run(() =>
    {
        using var s = new Stage();
        // The stage's default grey of 200 would itself pass the Bright test, so this scene needs a
        // dark background.
        s.Settings.skyColor = s.Settings.horizonColor = s.Settings.fogColor = EColor.FromBytes(20, 20, 30);
        var go = new GameObject("Puff");
        go.transform.position = new Vector3(0, 0, 8);
        var ps = go.AddComponent<ParticleSystem>();
        // With emission off, Emit(1) gives the one particle. Zero speed and a point shape hold it
        // 8 m ahead, equal start and end values keep its look constant, and a life of 10 s
        // outlasts these few frames.
        ps.emission.enabled = false;
        ps.startSpeed = 0; ps.startSize = ps.endSize = 1.5f; ps.startLifetime = 10;
        ps.startColor = ps.endColor = EColor.white;
        ps.shape = ParticleShape.Point;
        s.Host.Step();
        ps.Emit(1);
        bool Bright(Raylib_cs.Color c) => c.R > 150 && c.G > 150 && c.B > 150;
        var puff = s.Draw();
        Assert.True(puff.Count(Bright) > 60, $"the particle covers {puff.Count(Bright)} bright pixels");

        ps.Clear();
        var none = s.Draw();
        // No bright pixel without the particle proves that the count above was the puff's, and
        // gives the snow a baseline of zero.
        Assert.Equal(0, none.Count(Bright));
        s.Settings.snowfall = 1f;
        var snow = s.Draw();
        Assert.True(snow.Count(Bright) > 50, $"snow: {snow.Count(Bright)} bright pixels");
    });
}
