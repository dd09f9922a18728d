/*
 * Checks how a set of engine audio sources is reduced to the few loop levels that are played, and
 * that a bridge over a silent output still empties the queued one-shots. Source builds real
 * AudioSource components, so each test opens a HeadlessHost first. Mix is given its sources as a
 * list, whereas Update is handed the host's runtime.
 */
using Haulmere.Desktop;
using Haulmere.Engine;

namespace Haulmere.Tests.Desktop;

public class AudioBridgeTests
{
    /// <summary>
    /// A null clip leaves the source without a loop, which suits one that serves just for
    /// PlayOneShot; the object is then named "Source".
    /// </summary>
    static AudioSource Source(string clip, float volume, float pitch = 1f, bool play = true, bool mute = false)
    {
        var s = new GameObject(clip ?? "Source").AddComponent<AudioSource>();
        if (clip != null) s.clip = new AudioClip(clip, 1f);
        s.loop = true; s.volume = volume; s.pitch = pitch; s.mute = mute;
        if (play) s.Play();
        return s;
    }

    [Fact]
    public void The_loudest_engine_sets_the_pitch_and_the_loudest_skid_the_tyres()
    {
        using var host = new HeadlessHost();
        var sources = new[]
        {
            Source("engine", 0f, 1.0f),            // a truck nobody follows
            Source("engine", 0.7f, 1.8f),          // the player's truck
            Source("engineload", 0.5f, 1.8f),
            Source("skid", 0.2f),                  // the smoke puff's fading skid
            Source("skid", 0.6f),                  // the tyres
            Source("skid", 0.9f, mute: true),
            Source("engine", 1f, 3f, play: false), // stopped
            Source("horn", 1f),
        };
        var loops = AudioBridge.Mix(sources);
        // The pitch of 1.8 comes with the 0.7 engine, since the full-volume one is stopped; the
        // skid is 0.6 because 0.9 is muted. With no sources the pitch rests at 1, not 0.
        Assert.Equal(new AudioBridge.Loops(1.8f, 0.7f, 0.5f, 0.6f), loops);
        Assert.Equal(new AudioBridge.Loops(1f, 0f, 0f, 0f), AudioBridge.Mix([]));
    }

    [Fact]
    public void Without_a_device_the_bridge_runs_silent_and_still_drains_the_one_shots()
    {
        using var host = new HeadlessHost();
        using var sfx = Sfx.Silent();
        var bridge = new AudioBridge(sfx);
        var gearbox = Source(null, 1f, play: false);
        var muted = Source(null, 1f, play: false, mute: true);
        Source("engine", 0.6f, 1.4f);
        for (int i = 0; i < 3; i++)
        {
            gearbox.PlayOneShot(new AudioClip("gearshift", 0.35f), 0.5f);
            muted.PlayOneShot(new AudioClip("gearshift", 0.35f), 0.5f);
            bridge.Update(host.Runtime);
        }
        // Shots still queued would come back here, so empty lists show that Update took them, from
        // the muted source too.
        Assert.Empty(gearbox.TakeOneShots());
        Assert.Empty(muted.TakeOneShots());
        Assert.False(sfx.EnginePlaying);
    }
}
