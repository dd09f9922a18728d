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
        Assert.Equal(atIdle * rise, EngineSound.Pitch(redline, idle, redline), 2);
        float last = 0;
        for (float rpm = idle; rpm <= redline; rpm += (redline - idle) / 20)
        {
            float p = EngineSound.Pitch(rpm, idle, redline);
            Assert.True(p > last, $"pitch {p} at {rpm} rpm after {last}");
            last = p;
        }
    }

    public static TheoryData<string, float, bool, bool, float, float> Loads => new()
    {
        // what, throttle, grounded, shifting, rev, load
        { "coasting", 0f, true, false, 0.5f, 0f },
        { "half throttle on the road", 0.5f, true, false, 0.5f, 0.5f },
        { "full throttle pulling", 1f, true, false, 0.5f, 1f },
        { "clutch out for a shift", 1f, true, true, 0.8f, 0f },
        { "wheels in the air", 1f, false, false, 0.9f, 0.35f },
        { "on the limiter", 1f, true, false, 1.02f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void The_load_is_the_throttle_the_drivetrain_can_put_to_work(string what, float throttle, bool grounded, bool shifting, float rev, float load)
        => Assert.True(MathF.Abs(EngineSound.Load(throttle, grounded, shifting, rev) - load) < 1e-4f, what);

    [Fact]
    public void The_engine_is_louder_with_load_than_with_revs_and_never_silent_while_it_runs()
    {
        Assert.InRange(EngineSound.Volume(0, 0), 0.2f, 0.4f);
        Assert.True(EngineSound.Volume(0.5f, 1f) > EngineSound.Volume(1f, 0f) + 0.2f, "full load at half revs over free revving at the red line");
        Assert.True(EngineSound.Volume(0.5f, 0.5f) > EngineSound.Volume(0.5f, 0f));
        Assert.True(EngineSound.Volume(0.8f, 0f) > EngineSound.Volume(0.2f, 0f));
        Assert.InRange(EngineSound.Volume(1.1f, 1f), 0.9f, 1f);
    }

    public static TheoryData<string, float, float, float, float, float> Tyres => new()
    {
        // what, forward slip, sideways slip, speed (m/s), least, most
        { "rolling straight", 0.02f, 0.02f, 15f, 0f, 0f },
        { "a little drift in a bend", 0f, 0.08f, 15f, 0f, 0f },
        { "sliding sideways", 0f, 0.5f, 15f, 0.99f, 1f },
        { "sliding sideways, crawling", 0f, 0.5f, 1f, 0f, 0f },
        { "half a slide", 0f, 0.28f, 15f, 0.3f, 0.7f },
        { "wheelspin from rest", 0.8f, 0f, 0f, 0.99f, 1f },
        { "wheels locked in reverse", -0.7f, 0f, 4f, 0.99f, 1f },
    };

    [Theory]
    [MemberData(nameof(Tyres))]
    public void Tyres_are_heard_when_they_spin_or_slide_and_not_when_they_roll(string what, float forward, float sideways, float speed, float least, float most)
        => Assert.InRange(EngineSound.TyreNoise(forward, sideways, speed), least, most);

    static (TruckRig truck, EngineSound sound) Truck(EffectsWorld world, Vector3? at = null)
    {
        var truck = world.Truck(at);
        return (truck, truck.Main.GetComponentInChildren<EngineSound>());
    }

    static void Drive(TruckRig truck, float gas, float steer = 0, float handbrake = 0)
    {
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
        float idleVolume = sound.engine.volume + sound.engineLoad.volume;
        var c = truck.Controller;
        Assert.InRange(sound.engine.pitch, EngineSound.IdlePitch(c.minEngineRPM) * 0.99f, EngineSound.IdlePitch(c.minEngineRPM) * 1.05f);

        Drive(truck, 1f);
        int shifts = 0, clunks = 0, lastGear = c.currentGear;
        float loudest = 0, loadDuringShift = 1f;
        for (int i = 0; i < 600; i++)
        {
            world.Steps(1);
            Assert.Equal(EngineSound.Pitch(c.engineRPM, c.minEngineRPM, c.maxEngineRPM), sound.engine.pitch, 3);
            Assert.Equal(sound.engine.pitch, sound.engineLoad.pitch);
            loudest = MathF.Max(loudest, sound.engine.volume + sound.engineLoad.volume);
            clunks += sound.gearbox.TakeOneShots().Count(o => o.clip.name == "gearshift");
            if (c.currentGear != lastGear) { shifts++; lastGear = c.currentGear; }
            if (c.changingGear) loadDuringShift = MathF.Min(loadDuringShift, EngineSound.Load(1f, c.isGrounded, true, 0.5f));
        }
        Assert.True(shifts >= 1, "the truck should have changed up");
        Assert.Equal(shifts, clunks);
        Assert.Equal(0f, loadDuringShift);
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
        chase.SetTarget(second.Root);
        world.Seconds(0.5f);
        Assert.Equal(0f, firstSound.engine.volume);
        Assert.True(secondSound.engine.volume > 0.2f);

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
            Assert.InRange(secondSound.engine.volume, 0.05f, 0.25f);
            world.Seconds(0.6f);
            Assert.Equal(0f, secondSound.engine.volume);
        }
        finally { MConstants.isGameOver = false; Time.timeScale = 1f; }
    }
}
