using System.Runtime.InteropServices;
using Haulmere.Desktop;

namespace Haulmere.Tests.Desktop;

[Collection(RaylibCollection.Name)]
public class WindowAndDevicesTests(RaylibThread gl)
{
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("", "", true, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, false, true)]   // Windows and macOS need no variable
    public void A_window_needs_an_x11_or_wayland_display_on_linux(string display, string wayland, bool linux, bool ok) =>
        Assert.Equal(ok, DesktopWindow.DisplayProblem(display, wayland, linux) == null);

    [Fact]
    public void Without_a_display_the_window_refuses_to_open_instead_of_crashing()
    {
        var e = Assert.Throws<NoDisplayException>(() => DesktopWindow.Open(new WindowOptions(), DesktopWindow.DisplayProblem(null, null, true)));
        Assert.Contains("DISPLAY", e.Message);
        Assert.Contains("xvfb-run", e.Message);
    }

    [DisplayFact]
    public void A_second_window_is_refused_and_the_open_one_reports_its_size() => gl.Run(() =>
    {
        Assert.Throws<InvalidOperationException>(() => DesktopWindow.Open());
        var window = DesktopWindow.Current;
        window.BeginFrame();
        Assert.Equal((1280, 720), (window.Width, window.Height));
        Assert.True(window.IsHidden);
        Assert.False(window.ShouldClose);
    });

    [DisplayFact]
    public void The_picture_raylib_takes_by_itself_on_F12_is_removed_and_nothing_else() => gl.Run(() =>
    {
        // raylib saves "screenshotNNN.png" (from 000 in each run) into the folder current when the window opened.
        var window = DesktopWindow.Current;
        string first = window.NextRaylibShot, folder = Path.GetDirectoryName(first);
        Assert.Matches(@"screenshot\d{3}\.png$", first);
        string mine = Path.Combine(folder, "screenshot-mine.png");
        File.WriteAllText(first, "raylib's");
        File.WriteAllText(mine, "the player's");
        try
        {
            window.RemoveRaylibShot();
            Assert.False(File.Exists(first));
            Assert.True(File.Exists(mine));
            Assert.NotEqual(first, window.NextRaylibShot);
            window.RemoveRaylibShot(); // its next picture could not be written: nothing to remove, no error
        }
        finally { File.Delete(first); File.Delete(mine); }
    });

    [DisplayFact]
    public void With_nobody_at_the_controls_the_input_frame_is_quiet() => gl.Run(() =>
    {
        var frame = new DesktopInputFrame();
        frame.KeyDown[65] = true;   // stale state from an earlier frame is overwritten
        RaylibInput.Read(frame);
        Assert.DoesNotContain(true, frame.KeyDown);
        Assert.DoesNotContain(true, frame.KeyPressed);
        Assert.Empty(frame.PressedOrder);
        Assert.Equal("", frame.Typed);
        Assert.DoesNotContain(true, frame.MouseDown);
        Assert.False(frame.GamepadAvailable);
        Assert.Equal(0, frame.LeftTrigger);
    });

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.2f, 1f)]
    public void Triggers_read_from_released_to_pulled(float axis, float amount) =>
        Assert.Equal(amount, RaylibInput.TriggerAmount(axis));

    [Fact]
    public void A_pad_plugged_in_mid_game_opens_no_throttle_until_its_trigger_has_been_seen_at_rest()
    {
        var gate = new TriggerGate();
        Assert.Equal(0f, gate.Amount(0f));   // a fresh pad's untouched trigger may read as half pulled
        Assert.Equal(0f, gate.Amount(1f));   // held through the plug-in: still nothing
        Assert.Equal(0f, gate.Amount(-1f));
        Assert.Equal(1f, gate.Amount(1f));   // from rest on, it reads as it is
        Assert.Equal(0.5f, gate.Amount(0f));
        gate.Disconnected();
        Assert.Equal(0f, gate.Amount(0.5f)); // the next pad starts over
    }

    [Fact]
    public void A_silent_sfx_takes_every_call_without_a_sound()
    {
        using var sfx = Sfx.Silent();
        Assert.False(sfx.IsAvailable);
        foreach (var s in Enum.GetValues<SfxSound>()) { sfx.Play(s); Assert.False(sfx.IsPlaying(s)); sfx.Stop(s); }
        sfx.SetEngine(1.5f, 0.8f, 0.5f); sfx.SetSkid(0.5f); sfx.Update(); sfx.PauseLoops();
        sfx.MasterVolume = 0.5f;
        Assert.False(sfx.EnginePlaying || sfx.EngineLoadPlaying);
    }

    [DllImport("libc", SetLastError = true)] static extern int setenv(string name, string value, int overwrite);

    [Fact]
    public void With_a_device_sounds_play_and_loops_keep_running()
    {
        if (!OperatingSystem.IsLinux()) return;
        // ALSA's null device: a real playback path without sound hardware.
        string home = Path.Combine(Path.GetTempPath(), $"haulmere-audio-{Guid.NewGuid():N}");
        Directory.CreateDirectory(home);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\n");
        string oldHome = Environment.GetEnvironmentVariable("HOME");
        gl.Run(() =>
        {
            setenv("HOME", home, 1);
            Sfx sfx;
            try { sfx = Sfx.Open(); }
            finally { setenv("HOME", oldHome ?? "/root", 1); }
            using (sfx)
            {
                if (!sfx.IsAvailable) return;   // no ALSA library at all: nothing to check beyond not crashing
                // ALSA's null device drains a one-shot as fast as it likes, so whether the horn still reports playing at a
                // given moment is up to the device: only check that playing it is safe and that it ends.
                sfx.Play(SfxSound.Horn);
                sfx.SetEngine(1.2f, 0.7f, 0.4f);
                sfx.SetSkid(0.4f);
                sfx.Play(SfxSound.GearShift);
                for (int i = 0; i < 10; i++) { sfx.Update(); Thread.Sleep(20); }
                Assert.True(sfx.EnginePlaying && sfx.EngineLoadPlaying && sfx.SkidPlaying);
                sfx.SetSkid(0);
                sfx.SetEngine(1.2f, 0.7f, 0f);
                Assert.False(sfx.SkidPlaying || sfx.EngineLoadPlaying);
                Assert.True(sfx.EnginePlaying);
                // The 0.6 s horn ends; a busy machine may run the mixer late, so allow a few seconds.
                var until = DateTime.UtcNow.AddSeconds(5);
                while (sfx.IsPlaying(SfxSound.Horn) && DateTime.UtcNow < until) { sfx.Update(); Thread.Sleep(50); }
                Assert.False(sfx.IsPlaying(SfxSound.Horn));
            }
        });
        Directory.Delete(home, true);
    }
}
