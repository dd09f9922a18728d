/*
 * Checks the tracks, skid marks and smoke that truck wheels produce. A CustomSkidMarks on each
 * wheel adds sections to the shared world.Skidmarks and keeps the index of its latest track
 * section in lastSkidmark and of its latest slide section in lastSlideSkidmark, where -1 means no
 * strip is in progress. SmokeIntanition separately runs a timed puff and a fading skid sound when
 * it is enabled. Tests let the truck fall, stand or drive on simulated keys, then read sections
 * back by index, so the amount of time stepped first decides what they find.
 */
using System.Numerics;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests.Effects;

public class SkidMarkAndSmokeTests
{
    [Fact]
    public void Without_a_skid_mark_surface_each_wheel_says_so_once_and_the_truck_still_drives()
    {
        using var world = new EffectsWorld(withSkidmarks: false);
        var truck = world.Truck();
        world.Seconds(1);
        world.Host.Runtime.Input.SetKey(KeyCode.UpArrow, true);
        world.Seconds(3);

        var notes = world.Logs.Where(l => l.Contains("no skid-mark surface")).ToArray();
        // Four seconds have been stepped by now, so a note logged on every step would far exceed
        // one per wheel.
        Assert.Equal(truck.Wheels.Length, notes.Length);
        Assert.All(truck.Wheels, w => Assert.Null(w.GetComponent<CustomSkidMarks>().skidmarks));
        Assert.True(truck.Controller.speed > 10f, $"speed {truck.Controller.speed} km/h");
    }

    [Fact]
    public void A_standing_truck_adds_one_joined_section_per_wheel_every_step_at_opacity_0_9()
    {
        using var world = new EffectsWorld();
        var truck = world.Truck();
        world.Seconds(1);   // settled: every wheel on the ground
        // Taken after settling, so that only the next ten steps count: four wheels, for example,
        // would add 40. The sum holds only while the ring has room, because Count stops growing at
        // its limit.
        int before = world.Skidmarks.Count;
        var marks = truck.Wheels.Select(w => w.GetComponent<CustomSkidMarks>()).ToArray();
        var last = marks.Select(m => m.lastSkidmark).ToArray();

        world.Steps(10);

        Assert.Equal(before + 10 * truck.Wheels.Length, world.Skidmarks.Count);
        for (int i = 0; i < marks.Length; i++)
        {
            var (pos, intensity, joinedTo) = world.Skidmarks.SectionAt(marks[i].lastSkidmark);
            Assert.Equal(0.9f, intensity, 4);
            // -1 would mark the start of a new strip, so the section must continue an earlier one.
            Assert.NotEqual(-1, joinedTo);
            // A changed index shows that the wheel added sections and did not just rewrite its old
            // one.
            Assert.NotEqual(last[i], marks[i].lastSkidmark);
            // The section sits at the wheel's contact, shifted by two step lengths on each axis.
            Assert.True(MathF.Abs(pos.X - truck.Wheels[i].transform.position.X - 0.04f) < 0.05f, $"x {pos.X} vs wheel {truck.Wheels[i].transform.position.X}");
        }
    }

    [Fact]
    public void A_truck_standing_long_enough_recycles_the_ring_instead_of_growing_it()
    {
        // At one section per wheel and 0.02 s step, two seconds give up to 100 sections for one
        // wheel, well past the 64 allowed.
        using var world = new EffectsWorld(maxMarks: 64);
        var truck = world.Truck();
        world.Seconds(2);

        Assert.Equal(64, world.Skidmarks.Count);
        // A section is a quad of four vertices, so the mesh stays at 256 as well.
        Assert.Equal(64 * 4, world.Skidmarks.Mesh.vertexCount);
    }

    [Fact]
    public void An_airborne_wheel_lays_no_track_and_the_track_resumes_where_it_lands()
    {
        using var world = new EffectsWorld();
        // In 8 steps, 0.16 s, a truck falls only centimetres under normal gravity, so it is still
        // far from the ground at the first check. The whole drop of 12 takes about 1.6 s, which
        // leaves the later 2.5 s enough time for landing and settling.
        var truck = world.Truck(new Vector3(0, 12f, 0));
        var mark = truck.Wheels[0].GetComponent<CustomSkidMarks>();
        world.Steps(8);                                   // falling
        Assert.Equal(0, world.Skidmarks.Count);

        world.Seconds(2.5f);                              // landed and settled
        Assert.True(world.Skidmarks.Count > 0);
        // Looks at the whole ring, so a section laid at any moment of the fall would be caught,
        // not just the latest.
        for (int i = 0; i < world.Skidmarks.Count; i++)
        {
            var (pos, _, _) = world.Skidmarks.SectionAt(i);
            Assert.True(MathF.Abs(pos.Y) < 0.3f, $"section {i} at {pos}: off the ground");
        }
        Assert.NotEqual(-1, mark.lastSkidmark);
    }

    [Fact]
    public void A_tyre_that_slides_lays_a_darker_skid_mark_over_its_track_and_smokes_and_one_that_grips_does_neither()
    {
        using var world = new EffectsWorld();
        var truck = world.Truck(new Vector3(0, 0.3f, -80f));
        var input = world.Host.Runtime.Input;
        input.SetKey(KeyCode.UpArrow, true);
        // Runs until a speed is reached, not for a set time, so that the wheels are turning fast
        // enough to slide when they lock.
        world.Host.RunUntil(() => truck.Controller.speed > 40f, 20f);
        var rear = truck.Controller.RearLeftWheelCollider.GetComponent<CustomSkidMarks>();
        var front = truck.Controller.FrontLeftWheelCollider.GetComponent<CustomSkidMarks>();
        var rearSmoke = rear.GetComponentInChildren<ParticleSystem>();
        Assert.Equal(-1, rear.lastSlideSkidmark);              // rolling: the track only
        // Particles may already be there, so the later check asks for a rise in the count and not
        // merely for some smoke.
        int smokeBefore = rearSmoke.particleCount;

        // The handbrake locks the rear wheels: they slide, the front ones keep rolling.
        input.SetKey(KeyCode.UpArrow, false);
        input.SetKey(KeyCode.Space, true);
        // 15 steps are 0.3 s, long enough for several slide sections and so for one joined to
        // another.
        world.Steps(15);
        Assert.NotEqual(-1, rear.lastSlideSkidmark);
        var (pos, intensity, joinedTo) = world.Skidmarks.SectionAt(rear.lastSlideSkidmark);
        Assert.NotEqual(-1, joinedTo);                         // a strip, not dots
        Assert.InRange(intensity, 0.6f, 1f);
        // The front wheel is the control: same truck, same speed, but not locked, so it must have
        // no slide strip.
        Assert.Equal(-1, front.lastSlideSkidmark);
        Assert.True(rearSmoke.particleCount > smokeBefore, "the sliding tyre should smoke");
    }

    static SmokeIntanition Smoke(TruckRig truck) => truck.Main.GetComponentInChildren<SmokeIntanition>();

    [Fact]
    public void The_smoke_component_gives_every_wheel_its_own_emitter_at_the_wheel_centre()
    {
        using var world = new EffectsWorld();
        var truck = world.Truck();
        var smoke = Smoke(truck);

        Assert.Equal(truck.Wheels.Length, smoke.wheelParticles.Count);
        // The order matters: emitter i must hang on wheel i.
        for (int i = 0; i < truck.Wheels.Length; i++)
        {
            var emitter = smoke.wheelParticles[i];
            Assert.Same(truck.Wheels[i].transform, emitter.transform.parent);
            Assert.Equal(Vector3.Zero, emitter.transform.localPosition);
        }
    }

    [Fact]
    public void Enabling_puffs_smoke_for_1_2_s_with_a_skid_sound_that_fades_out_over_a_second()
    {
        using var world = new EffectsWorld();
        var truck = world.Truck();
        var smoke = Smoke(truck);

        Assert.All(smoke.wheelParticles, p => Assert.True(p.emission.enabled));   // enabled when the truck appeared
        Assert.Equal(1f, smoke.audioSkidMarks.volume);
        Assert.False(smoke.audioSkidMarks.isPlaying);                             // starts 0.2 s later

        world.Seconds(0.3f);
        Assert.True(smoke.audioSkidMarks.isPlaying);
        // The fade runs from the enabling and not from the start of the sound: at 0.3 s the volume
        // is 1 - 0.3 = 0.7, with 0.04 of tolerance either way.
        Assert.InRange(smoke.audioSkidMarks.volume, 0.66f, 0.74f);

        // 1.1 s falls between the end of the fade at 1 s and the end of the puff at 1.2 s, so the
        // two timings are told apart.
        world.Seconds(0.8f);                                                       // 1.1 s
        Assert.All(smoke.wheelParticles, p => Assert.True(p.emission.enabled));
        // A tiny remainder from summing frame times is allowed here; by 1.3 s the volume must be
        // exactly 0.
        Assert.InRange(smoke.audioSkidMarks.volume, 0f, 0.0001f);

        world.Seconds(0.2f);                                                       // 1.3 s
        Assert.All(smoke.wheelParticles, p => Assert.False(p.emission.enabled));
        Assert.Equal(0f, smoke.audioSkidMarks.volume);
    }

    [Fact]
    public void Enabling_twice_restarts_the_sound_but_the_first_puff_still_ends_1_2_s_after_the_first_enabling()
    {
        using var world = new EffectsWorld();
        var truck = world.Truck();
        var smoke = Smoke(truck);
        world.Seconds(0.6f);

        // Disabling does not cancel the first puff's ending. It still comes at 1.2 s and stops the
        // emitters, although a puff counted from this second enabling at 0.6 s would last until
        // 1.8 s.
        smoke.enabled = false;
        smoke.enabled = true;
        Assert.Equal(1f, smoke.audioSkidMarks.volume);

        world.Seconds(0.7f);                                                       // 1.3 s after the first enabling
        Assert.All(smoke.wheelParticles, p => Assert.False(p.emission.enabled));
        // Now at 1.9 s, past 1.8 s, to show that the second puff's end does not switch the
        // emitters back on.
        world.Seconds(0.6f);                                                       // past the second one's end too
        Assert.All(smoke.wheelParticles, p => Assert.False(p.emission.enabled));
    }
}
