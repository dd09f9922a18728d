/*
 * Drives ScreenShotTaker through simulated key taps: S captures, P nearly stops time and R
 * restores it. The constructor adds the component to a fresh run and steps one frame, and Press
 * then queues taps and steps the frame that handles them. Tests read the outcome from the
 * platform's recorded captures and from Time.timeScale.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Services;

public sealed class ScreenShotTakerTests : IDisposable
{
    readonly DataDir dir = new();
    readonly GameRun run;
    readonly ScreenShotTaker taker;

    public ScreenShotTakerTests()
    {
        run = new GameRun(dir);
        taker = new GameObject("ScreenShotTaker").AddComponent<ScreenShotTaker>();
        run.Host.Step();
    }

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    void Press(params KeyCode[] keys)
    {
        // All taps are queued before the single step, so several keys land in the same frame.
        foreach (var k in keys) run.Host.Runtime.Input.TapKey(k);
        run.Host.Step();
    }

    [Fact]
    public void S_saves_a_screenshot_named_by_the_local_time_at_four_times_the_window_size()
    {
        var before = DateTime.Now.AddSeconds(-1);
        Press(KeyCode.S);
        var after = DateTime.Now.AddSeconds(1);

        var (path, superSize) = Assert.Single(run.Platform.Captures);
        Assert.Equal(4, superSize);
        Assert.Equal(dir.Path + Path.DirectorySeparatorChar, path[..(dir.Path.Length + 1)]);
        var name = Path.GetFileName(path);
        Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}\.png$"), name);
        var taken = DateTime.ParseExact(name[..^4], "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        // The file name holds whole seconds, so the lower bound is cut down to one too: 12:00:04.7
        // becomes 12:00:04.
        Assert.InRange(taken, before.AddTicks(-before.Ticks % TimeSpan.TicksPerSecond), after);
    }

    [Fact]
    public void P_freezes_play_and_R_resumes_it()
    {
        Press(KeyCode.P);
        Assert.Equal(0.0001f, Time.timeScale);
        Press(KeyCode.R);
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(run.Platform.Captures);
    }

    [Theory]
    [InlineData(KeyCode.P, KeyCode.S, 0.0001f)]
    [InlineData(KeyCode.R, KeyCode.S, 1f)]
    public void With_two_keys_in_one_frame_only_the_first_in_order_acts(KeyCode first, KeyCode second, float scale)
    {
        // Differs from both expected scales, so the check passes only if the first key really
        // acted.
        Time.timeScale = 0.5f;
        // Tapped in reverse, which shows that the component's own order decides and not the order
        // of the taps.
        Press(second, first);
        Assert.Equal(scale, Time.timeScale);
        Assert.Empty(run.Platform.Captures);
    }

    [Fact]
    public void The_name_is_the_data_directory_a_separator_and_the_time()
    {
        var name = taker.ScreenShotName();
        Assert.StartsWith(Application.persistentDataPath + Path.DirectorySeparatorChar, name);
        Assert.EndsWith(".png", name);
        // 19 characters of time plus 4 of extension give 23.
        Assert.Equal("yyyy-MM-dd_HH-mm-ss".Length + 4, Path.GetFileName(name).Length);
    }
}
