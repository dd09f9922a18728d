/*
 * Checks small scene effects that advance with world time: brake lights, a paddle wheel that
 * replaces a tyre in water, the chase camera's hood view, a scrolling texture, a snow emitter and
 * an object that drives to a target. A test opens its own EffectsWorld without skid marks, builds
 * its objects by hand or takes world.Truck(), then sets inputs, steps the world and reads
 * component state. Wheel() and Water() supply the objects for the water tests. The using
 * declaration disposes the world at the end of the test, also when an assertion fails.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.Effects;

public class LightsWaterAndCameraTests
{
    [Fact]
    public void Brake_lights_are_on_exactly_in_the_steps_whose_brake_input_is_above_zero()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        // A controller that takes its inputs from outside and has no body, so it leaves brakeInput as the test sets it.
        var car = new GameObject("Car").AddComponent<VehicleController>();
        car.externalController = true;
        var lamps = new[] { new GameObject("BrakeLight_L"), new GameObject("BrakeLight_R") };
        var lightsGo = new GameObject("Lights");
        lightsGo.transform.SetParent(car.transform, false);
        var lights = lightsGo.AddComponent<LightsController>();
        lights.Lights = lamps;
        // The lamps start active, as new GameObjects do, so this step shows that the component
        // turns them off at zero brake. carController is not assigned here either; the component
        // has to find the car above it in the hierarchy.
        world.Steps(1);
        Assert.All(lamps, l => Assert.False(l.activeSelf));
        Assert.Same(car, lights.carController);

        float[] brake = [0, 0.4f, 1, 0.01f, 0, 0, -0.5f, 0.2f, -1f, 0];
        bool[] expected = [false, true, true, true, false, false, false, true, true, false];
        for (int i = 0; i < brake.Length; i++)
        {
            // One step per value, so the lamps must follow in the same step. A lamp lagging one
            // step behind would fail at i = 1, where the brake goes from 0 to 0.4.
            car.brakeInput = brake[i];
            world.Steps(1);
            Assert.True(expected[i] == lamps[0].activeSelf && expected[i] == lamps[1].activeSelf, $"step {i}: brake {brake[i]}");
            Assert.Equal(expected[i], lights.isLightOn);
        }
    }

    [Fact]
    public void The_truck_builder_wires_the_brake_lights_to_the_truck_controller()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var truck = world.Truck();
        world.Seconds(0.5f);
        Assert.All(truck.BrakeLights, l => Assert.False(l.activeSelf));

        world.Host.Runtime.Input.SetKey(KeyCode.DownArrow, true);
        // Two steps leave room for the key to reach the controller and then the lamps, whichever
        // component runs first.
        world.Steps(2);
        Assert.All(truck.BrakeLights, l => Assert.True(l.activeSelf));
        world.Host.Runtime.Input.SetKey(KeyCode.DownArrow, false);
        world.Steps(2);
        Assert.All(truck.BrakeLights, l => Assert.False(l.activeSelf));
    }

    /// <summary>
    /// Builds a wheel with two alternative meshes, tyre and paddles, under a kinematic body that
    /// gravity does not move, so a test places it by position alone. Only the two transforms are
    /// handed to WaterWheel; it gets hold of the renderers the tests read by itself. The caller
    /// must step the world before reading them.
    /// </summary>
    static (GameObject body, WaterWheel wheel) Wheel()
    {
        var body = new GameObject("Car");
        var rb = body.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var wheelGo = new GameObject("Wheel");
        wheelGo.transform.SetParent(body.transform, false);
        wheelGo.AddComponent<WheelCollider>().radius = 0.5f;
        var normal = new GameObject("Tyre");
        normal.transform.SetParent(wheelGo.transform, false);
        normal.AddComponent<MeshRenderer>();
        var water = new GameObject("Paddles");
        water.transform.SetParent(wheelGo.transform, false);
        water.AddComponent<MeshRenderer>();
        var ww = wheelGo.AddComponent<WaterWheel>();
        ww.WheelTransform = normal.transform;
        ww.WaterWheelTransform = water.transform;
        return (body, ww);
    }

    /// <summary>
    /// Makes a box tagged "Water" around the centre point. The size is the full extent, not half:
    /// centre x 5 with size 10 covers 0 to 10. As a trigger it reports overlaps without pushing the
    /// wheel out.
    /// </summary>
    static void Water(string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name) { tag = "Water" };
        go.transform.position = centre;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
    }

    [Fact]
    public void A_wheel_crossing_from_one_water_volume_into_an_overlapping_one_shows_its_tyre_for_at_most_one_step()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        Water("PondA", new Vector3(5, 0, 0), new Vector3(10, 4, 6));    // x 0..10
        Water("PondB", new Vector3(15, 0, 0), new Vector3(12, 4, 6));   // x 9..21
        var (body, wheel) = Wheel();
        body.transform.position = new Vector3(-4, 0.5f, 0);
        world.Steps(2);
        Assert.True(wheel.WheelMeshRendrer.enabled);
        Assert.False(wheel.WaterWheelMeshRendrer.enabled);

        int tyreStepsInWater = 0, longestRun = 0, run = 0, waterSteps = 0;
        // Moving 0.25 a step puts several steps inside the overlap from x 9 to 10. The critical
        // moment is leaving PondA while still in PondB: a wheel that took any exit as leaving the
        // water would show its tyre from there on.
        for (float x = -4; x <= 28; x += 0.25f)
        {
            body.transform.position = new Vector3(x, 0.5f, 0);
            world.Steps(1);
            // The margin of 0.6 from the outer edges at 0 and 21 is just over the wheel radius of
            // 0.5, so steps where the wheel straddles an edge are not judged.
            bool inWater = x > 0.6f && x < 20.4f;   // the wheel's sphere well inside one of the ponds
            if (!inWater) { run = 0; continue; }
            // A run counts tyre steps in a row, and a paddle step or leaving the water ends it.
            // While the paddles show, the tyre must be hidden, so the two meshes are not drawn
            // together.
            if (wheel.WaterWheelMeshRendrer.enabled) { waterSteps++; run = 0; Assert.False(wheel.WheelMeshRendrer.enabled); }
            else { tyreStepsInWater++; run++; longestRun = Math.Max(longestRun, run); }
        }
        // The sweep judges 79 steps as in water, from x 0.75 to 20.25, so this bound has slack and
        // the two limits on tyre steps are the tight ones.
        Assert.True(waterSteps > 60, $"{waterSteps} steps with the paddle wheel");
        Assert.True(longestRun <= 1, $"tyre shown for {longestRun} steps in a row while in water");
        Assert.True(tyreStepsInWater <= 1, $"tyre shown in {tyreStepsInWater} steps in water");
        Assert.True(wheel.WheelMeshRendrer.enabled);           // out again at x 28
        Assert.False(wheel.WaterWheelMeshRendrer.enabled);
    }

    [Fact]
    public void The_paddle_wheel_turns_with_the_wheel_about_its_x_angle()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var (body, wheel) = Wheel();
        body.transform.position = new Vector3(50, 0.5f, 50);
        world.Steps(1);
        wheel.WheelTransform.localRotation = VectorMath.Euler(-30f, 0, 0);   // 330 degrees about x
        world.Steps(1);
        // The wheel's x angle becomes the paddles' y angle, with a fixed 90 degrees about z.
        var expected = VectorMath.Euler(0, 330f, 90f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, wheel.WaterWheelTransform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void Stepping_the_chase_camera_through_its_modes_shows_the_hood_view_only_in_first_person()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var truck = world.Truck();
        var rig = new GameObject("VehicleCamera");
        var cam = new GameObject("Camera") { tag = "MainCamera" };
        cam.transform.SetParent(rig.transform, false);
        cam.AddComponent<Camera>();
        var chase = rig.AddComponent<VehicleCamera>();
        // Only the truck's root is handed over; the camera has to find the hood manager from it.
        chase.SetTarget(truck.Root);
        world.Steps(2);
        Assert.Same(truck.Hood, chase.hoodCameraManager);

        // Each pass compares with whatever mode the camera has reached, so the test does not
        // depend on the order of the modes.
        for (int i = 0; i < 8; i++)
        {
            chase.ChangeCamera();
            world.Steps(1);
            bool fps = chase.cameraMode == CameraMode.FPS;
            Assert.All(truck.HoodViewObjects, o => Assert.Equal(fps, o.activeSelf));
            Assert.All(truck.OuterBody, r => Assert.Equal(!fps, r.enabled));
        }
        // No step runs between these calls and the check, so the hood objects must already be
        // hidden when ChangeCameraFirst returns.
        chase.ChangeCamera(CameraMode.FPS);
        chase.ChangeCameraFirst();
        Assert.All(truck.HoodViewObjects, o => Assert.False(o.activeSelf));
    }

    [Fact]
    public void Scrolling_uv_at_the_default_rate_moves_the_texture_one_repeat_per_second_along_u()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var go = new GameObject("Belt");
        var r = go.AddComponent<MeshRenderer>();
        var scroll = go.AddComponent<scrollUv>();
        world.Seconds(1f);
        Assert.Same(r.material, scroll.mat);
        Assert.Equal(1f, r.material.mainTextureOffset.X, 3);
        Assert.Equal(0f, r.material.mainTextureOffset.Y, 5);
        // The offset adds up over frames, 1 + 2.5 = 3.5; checking two decimals instead of three
        // leaves room for collected rounding.
        world.Seconds(2.5f);
        Assert.Equal(3.5f, scroll.uvOffset.X, 2);   // grows without bound: the texture repeats
    }

    [Fact]
    public void The_snow_emitter_sits_25_up_and_7_behind_the_camera_facing_its_heading_only()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.SetPositionAndRotation(new Vector3(10, 3, -20), VectorMath.Euler(25f, 90f, 0f));
        var emitter = new GameObject("Snow");
        var snow = new GameObject("SnowController").AddComponent<SnowController>();
        snow.Camera = cam;
        snow.RainFallParticleSystem = emitter;
        world.Steps(2);   // the offsets use the emitter's axes of the previous frame: two frames to settle

        var e = emitter.transform;
        // A heading of 90 degrees faces +X, so 7 behind is x 10 - 7 = 3, and 25 up is y 3 + 25 =
        // 28. The camera's 25 degree pitch must not show in the position or in the rotation.
        Assert.True(Vector3.Distance(new Vector3(10 - 7, 28, -20), e.position) < 1e-3f, $"{e.position}");
        Assert.True(MathF.Abs(Quaternion.Dot(VectorMath.Euler(0, 90, 0), e.rotation)) > 0.9999f);
    }

    [Fact]
    public void An_object_told_to_move_goes_straight_at_its_target_and_stops_2_units_short()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var target = new GameObject("Target").transform;
        target.position = new Vector3(0, 0, 30);
        var mover = new GameObject("Loader").AddComponent<CarMoveScript>();
        mover.target = target;
        mover.speed = 6f;
        mover.moveNext = true;
        world.Steps(1);
        Assert.False(mover.moveNext);    // cleared when it first runs: only the scene starts it

        mover.moveNext = true;
        world.Seconds(1f);
        Assert.Equal(6f, mover.transform.position.Z, 1);
        Assert.Equal(0f, mover.transform.position.X, 4);
        // From z 6 there are 22 units to go before the gap is 2, under 4 s at speed 6, so 10 s is
        // ample.
        world.Seconds(10f);
        Assert.False(mover.moveNext);
        float left = Vector3.Distance(mover.transform.position, target.position);
        // The mover stops in the step that brings it within 2 units, so it can overrun by up to
        // one step: 6 * 0.02 s = 0.12, which leaves 1.88 at the least.
        Assert.InRange(left, 1.85f, 2f);
    }

    [Fact]
    public void Move_forward_switches_the_object_animator_off()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var go = new GameObject("Loader");
        var animator = go.AddComponent<Animator>();
        var mover = go.AddComponent<CarMoveScript>();
        // No step follows, so the animator must be off as soon as the call returns.
        mover.moveForward();
        Assert.False(animator.enabled);
    }
}
