/*
 * Tests two timed components, BlinkText, which flashes a label, and SelfDecativator, which
 * switches its own object off. A HeadlessHost with a fixed frame time stands for the game loop:
 * Step and RunFor move the clock, and the tests then look at label.enabled or activeSelf. Limits
 * are checked a little before and after the expected moment, never exactly on it.
 */
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Game.Tests;

public class BlinkerTests
{
    static (BlinkText blink, Text label) MakeBlinker(HeadlessHost host)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var label = UIFactory.Label(canvas.transform, "Tap", "TAP TO START", new(0.5f, 0.5f), default, new(400, 80));
        var go = new GameObject("Blinker");
        // The object stays inactive until flashingText is set, so the component is first enabled
        // with its label in place.
        go.SetActive(false);
        var b = go.AddComponent<BlinkText>();
        b.flashingText = label;
        go.SetActive(true);
        return (b, label);
    }

    [Fact]
    public void A_blinker_shows_for_0_3_s_and_hides_for_0_3_s_in_game_time()
    {
        using var host = new HeadlessHost(0.01f);
        var (_, label) = MakeBlinker(host);
        var samples = new List<bool>();
        for (int i = 0; i < 120; i++) { host.Step(); samples.Add(label.enabled); }
        // 1.2 s sampled every 10 ms: two full periods, each 30 frames on then 30 off (give or take a frame at the edges)
        int changes = samples.Zip(samples.Skip(1)).Count(p => p.First != p.Second);
        // Changes fall near 0.3, 0.6 and 0.9 s; the one due at 1.2 s sits on the last sample and
        // may or may not be seen.
        Assert.InRange(changes, 3, 4);
        Assert.InRange(samples.Take(60).Count(v => v), 28, 32);
    }

    [Fact]
    public void At_time_scale_0_0001_the_blinker_stops_flashing_in_practice()
    {
        using var host = new HeadlessHost(0.02f);
        var (_, label) = MakeBlinker(host);
        Time.timeScale = 0.0001f;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 500; i++) { host.Step(); seen.Add(label.enabled); } // 10 s of real time = 1 ms of game time
        // 1 ms is far short of the 0.3 s needed for a change, so the set holds true alone.
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void Switched_off_in_its_off_half_the_label_stays_hidden_until_switched_on_again_which_starts_visible()
    {
        using var host = new HeadlessHost(0.01f);
        var (b, label) = MakeBlinker(host);
        // 0.45 s is the middle of the first hidden half, from 0.3 to 0.6 s, clear of both edges.
        host.RunFor(0.45f);
        Assert.False(label.enabled);
        b.gameObject.SetActive(false);
        host.RunFor(1f);
        Assert.False(label.enabled);
        b.gameObject.SetActive(true);
        // Checked without a Step in between: switching on shows the label itself, not the next
        // frame.
        Assert.True(label.enabled);
    }

    [Fact]
    public void A_self_deactivator_switches_its_object_off_ten_seconds_after_each_switching_on()
    {
        using var host = new HeadlessHost(0.05f);
        var go = new GameObject("Toast");
        go.SetActive(false);
        go.AddComponent<SelfDecativator>();
        go.SetActive(true);
        // Stops two frames of 0.05 s before the ten seconds; the next run ends two frames after.
        host.RunFor(9.9f);
        Assert.True(go.activeSelf);
        host.RunFor(0.2f);
        Assert.False(go.activeSelf);
        // The count starts afresh: the object is still on after 5 s and goes off only by 10.1 s
        // after this second switching on.
        go.SetActive(true);
        host.RunFor(5f);
        Assert.True(go.activeSelf);
        host.RunFor(5.1f);
        Assert.False(go.activeSelf);
    }
}
