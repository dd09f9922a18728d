/*
 * Checks how a truck's engine and tyres sound, in two layers. The first tests call EngineSound's
 * static functions with plain numbers and pin down pitch, effort, volume and tyre noise. The later
 * ones drive a real truck in an EffectsWorld frame by frame and compare its audio sources with the
 * controller's state, partly through those same static functions. Truck builds the vehicle and
 * finds its sound, and Drive sets the inputs, which stay in force until the next call.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.Effects;

[Collection("run state")] // sets the process-wide game-over flag
public class EngineSoundTests
{
    [Theory]
    // idle, red line, pitch at idle (idle against the loop's 800 rpm), rise to the red line (the square root of the rev
    // range, held between 1.6 and 2.6)
    [InlineData(800f, 5500f, 1f, 2.6f)]
    [InlineData(600f, 2500f, 0.75f, 2.04f)]
    [InlineData(900f, 1800f, 1.125f, 1.6f)]
    public void The_engine_s_pitch_rises_with_the_rpm_from_idle_to_the_red_line(float idle, float redline, float atIdle, float rise)
    {
        Assert.Equal(atIdle, EngineSound.Pitch(idle, idle, redline), 3);
        Assert.Equal(atIdle, EngineSound.Pitch(idle * 0.5f, idle, redline), 3);      // stalling down below idle stays at idle
        // For the 600 to 2500 rpm row the rise is sqrt(2500 / 600) = 2.04, so the red line gives
        // 0.75 * 2.04 = 1.53. In the first row sqrt(6.875) = 2.62 is held to 2.6, and in the last
        // sqrt(2) = 1.41 is lifted to 1.6.
        Assert.Equal(atIdle * rise, EngineSound.Pitch(redline, idle, redline), 2);
        float last = 0;
        // Twenty equal steps must each raise the pitch strictly, so a flat stretch inside the rev
        // range fails as well as a drop.
        for (float rpm = idle; rpm <= redline; rpm += (redline - idle) / 20)
        {
            float p = EngineSound.Pitch(rpm, idle, redline);
            Assert.True(p > last, $"pitch {p} at {rpm} rpm after {last}");
            last = p;
        }
    }

    /// <summary>
    /// The rows fit 0.35 * throttle + 0.65 * load with both inputs held to 0..1. Free revving gives
    /// 0.35 + 0.065 = 0.415, and the out-of-range row counts as throttle 1 and load 0, giving 0.35.
    /// </summary>
    public static TheoryData<string, float, float, float> Efforts => new()
    {
        // what, throttle, engine load, effort
        { "coasting", 0f, 0f, 0f },
        { "pulling hard", 1f, 1f, 1f },
        { "half throttle, half load", 0.5f, 0.5f, 0.5f },
        { "revving free (in the air, clutch slipping)", 1f, 0.1f, 0.415f },
        { "out of range inputs", 2f, -1f, 0.35f },
    };

    [Theory]
    [MemberData(nameof(Efforts))]
    public void The_rough_layer_follows_the_load_and_a_little_the_throttle(string what, float throttle, float load, float effort)
        => Assert.True(MathF.Abs(EngineSound.Effort(throttle, load) - effort) < 1e-4f, what);

    [Fact]
    public void The_engine_is_louder_with_effort_than_with_revs_and_never_silent_while_it_runs()
    {
        // The first argument is the position in the rev range, 0 at idle and 1 at the red line;
        // the second is the effort.
        Assert.InRange(EngineSound.Volume(0, 0), 0.2f, 0.4f);
        Assert.True(EngineSound.Volume(0.5f, 1f) > EngineSound.Volume(1f, 0f) + 0.2f, "full load at half revs over free revving at the red line");
        Assert.True(EngineSound.Volume(0.5f, 0.5f) > EngineSound.Volume(0.5f, 0f));
        Assert.True(EngineSound.Volume(0.8f, 0f) > EngineSound.Volume(0.2f, 0f));
        // Revs a little past the red line must not push the volume above 1.
        Assert.InRange(EngineSound.Volume(1.1f, 1f), 0.9f, 1f);
    }

    /// <summary>
    /// The sign of the slip does not matter, and a small slip is silent, so ordinary rolling makes
    /// no noise. At the same 6 m/s, ice, snow and grass each stay below the road's level.
    /// </summary>
    public static TheoryData<string, float, GroundSurface, float, float> Tyres => new()
    {
        // what, tread speed over the ground (m/s), surface, least, most
        { "rolling", 0.1f, GroundSurface.Road, 0f, 0f },
        { "creeping on a steep pull", 0.9f, GroundSurface.Road, 0f, 0f },
        { "a slide on the road", 6f, GroundSurface.Road, 0.99f, 1f },
        { "half a slide", 2.75f, GroundSurface.Road, 0.4f, 0.6f },
        { "wheelspin backwards", -5f, GroundSurface.Road, 0.99f, 1f },
        { "a slide on ice", 6f, GroundSurface.Ice, 0.6f, 0.8f },
        { "spinning in snow", 6f, GroundSurface.Snow, 0.4f, 0.6f },
        { "scrubbing over grass", 6f, GroundSurface.Grass, 0.3f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Tyres))]
    public void Tyres_are_heard_when_they_spin_or_slide_loudest_on_a_road(string what, float slip, GroundSurface surface, float least, float most)
        => Assert.InRange(EngineSound.TyreNoise(slip, surface), least, most);

    static (TruckRig truck, EngineSound sound) Truck(EffectsWorld world, Vector3? at = null)
    {
        var truck = world.Truck(at);
        return (truck, truck.Main.GetComponentInChildren<EngineSound>());
    }

    static void Drive(TruckRig truck, float gas, float steer = 0, float handbrake = 0)
    {
        // Each call overwrites gas, steering, handbrake and brake, so Drive(truck, 0f) also lets
        // go of whatever an earlier call held.
        var c = truck.Controller;
        c.externalController = true;
        c.gasInput = gas; c.steerInput = steer; c.handbrakeInput = handbrake; c.brakeInput = 0;
    }

    [Fact]
    public void Pulling_away_the_engine_climbs_with_the_rpm_clunks_at_each_shift_and_drops_its_load_layer_while_the_clutch_is_out()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var (truck, sound) = Truck(world);
        world.Seconds(1f);
        Assert.True(sound.engine.isPlaying && sound.engineLoad.isPlaying && sound.tyres.isPlaying);
        // The engine is heard as two sources playing together, so loudness is compared as the sum
        // of both volumes.
        float idleVolume = sound.engine.volume + sound.engineLoad.volume;
        var c = truck.Controller;
        Assert.InRange(sound.engine.pitch, EngineSound.IdlePitch(c.minEngineRPM) * 0.99f, EngineSound.IdlePitch(c.minEngineRPM) * 1.05f);

        Drive(truck, 1f);
        int shifts = 0, clunks = 0;
        bool wasShifting = false;
        float loudest = 0, effortWhileShifting = 0;
        // 900 frames of 0.02 s are 18 s at full throttle, time enough for at least one upshift.
        for (int i = 0; i < 900; i++)
        {
            world.Steps(1);
            Assert.Equal(EngineSound.Pitch(c.engineRPM, c.minEngineRPM, c.maxEngineRPM), sound.engine.pitch, 3);
            Assert.Equal(sound.engine.pitch, sound.engineLoad.pitch);
            loudest = MathF.Max(loudest, sound.engine.volume + sound.engineLoad.volume);
            // One-shots are collected every frame and added up; a clunk that turned up in two
            // frames would break the match with the shift count.
            clunks += sound.gearbox.TakeOneShots().Count(o => o.clip.name == "gearshift");
            // A shift lasts several frames, so only the frame in which changingGear turns true is
            // counted.
            if (c.changingGear && !wasShifting) shifts++;
            if (c.changingGear) effortWhileShifting = MathF.Max(effortWhileShifting, EngineSound.Effort(c.throttle, c.engineLoad));
            wasShifting = c.changingGear;
        }
        Assert.True(shifts >= 1, "the truck should have changed up");
        Assert.Equal(shifts, clunks);
        // With no engine load, an effort below 0.15 means the throttle is under about 0.43, so the
        // controller has to ease the gas during a shift although the input stays at 1.
        Assert.True(effortWhileShifting < 0.15f, $"effort {effortWhileShifting:0.00} with the clutch out");
        Assert.True(loudest > idleVolume + 0.3f, $"full throttle {loudest:0.00} against idle {idleVolume:0.00}");

        // Off the throttle the load layer falls away within half a second.
        Drive(truck, 0f);
        world.Seconds(0.6f);
        Assert.True(sound.engineLoad.volume < 0.05f, $"load layer {sound.engineLoad.volume:0.00} when coasting");
        Assert.True(sound.engine.volume > 0.2f);
    }

    [Fact]
    public void A_handbrake_turn_is_heard_in_the_tyres_and_a_truck_standing_still_is_not()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var (truck, sound) = Truck(world);
        world.Seconds(1f);
        Assert.Equal(0f, sound.tyres.volume, 3);
        Drive(truck, 1f);
        world.Seconds(3f);   // about 50 km/h, well inside the flat ground
        float loudest = 0;
        Drive(truck, 0f, steer: 1f, handbrake: 1f);
        // The peak over these two seconds is kept, because the noise fades again as the truck
        // slows down.
        for (int i = 0; i < 100; i++) { world.Steps(1); loudest = MathF.Max(loudest, sound.tyres.volume); }
        Assert.True(loudest > 0.3f, $"tyres at most {loudest:0.00} in a handbrake turn at {truck.Controller.speed:0} km/h");
    }

    [Fact]
    public void Only_the_truck_the_camera_follows_is_heard_none_while_paused_and_its_engine_dies_away_at_the_end_of_the_level()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var (first, firstSound) = Truck(world);
        var (second, secondSound) = Truck(world, new Vector3(20, 0.3f, 0));
        var chase = new GameObject("VehicleCamera").AddComponent<VehicleCamera>();
        // The camera's target decides which truck is heard; both stand on the same ground with
        // their engines running.
        chase.SetTarget(second.Root);
        world.Seconds(0.5f);
        Assert.Equal(0f, firstSound.engine.volume);
        Assert.True(secondSound.engine.volume > 0.2f);

        // The pause and the game-over flag are set through static members, so the finally block
        // restores both even when an assertion fails.
        try
        {
            Time.timeScale = 0.001f;   // a menu pauses the game
            world.Steps(2);
            Assert.Equal(0f, secondSound.engine.volume);
            Time.timeScale = 1f;
            world.Steps(2);
            Assert.True(secondSound.engine.volume > 0.2f);

            MConstants.isGameOver = true;
            world.Seconds(0.5f);
            // Half a second after the end the engine must be quieter but still audible; at 1.1 s
            // it must be exactly silent. Together the two checks tell a fade from a cut.
            Assert.InRange(secondSound.engine.volume, 0.05f, 0.25f);
            world.Seconds(0.6f);
            Assert.Equal(0f, secondSound.engine.volume);
        }
        finally { MConstants.isGameOver = false; Time.timeScale = 1f; }
    }
}
