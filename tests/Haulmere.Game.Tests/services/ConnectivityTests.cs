/*
 * Runs the InternetChecker and PingTester components in a hosted game whose pings are replaced by
 * fakes. The constructor puts a factory on the platform that records each FakePing, a test then
 * adds a component and steps frames, and between steps it sets the fake's fields to decide when
 * and how the reply comes. Results are read from the run's logs and from the poll count. The last
 * test leaves the fakes aside and sends a real ping to loopback through DesktopPlatform.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Services;

public sealed class ConnectivityTests : IDisposable
{
    /// <summary>A ping whose reply comes when the test says, with a count of how often it was asked.</summary>
    sealed class FakePing : IPingRequest
    {
        public string ip { get; init; }
        public bool done;
        /// <summary>
        /// Negative stands for no reply, so a fake that is only marked done acts as a failed ping.
        /// </summary>
        public int ms = -1;
        public int polls;
        /// <summary>
        /// Reading this counts as a poll, so a test that checks polls must not read it itself.
        /// </summary>
        public bool isDone { get { polls++; return done; } }
        public int time => ms;
    }

    readonly DataDir dir = new();
    readonly GameRun run;
    readonly List<FakePing> pings = new();

    public ConnectivityTests()
    {
        run = new GameRun(dir);
        // Must be set before a component starts, because the probe asks the platform for its ping
        // at that moment.
        run.Platform.PingFactory = address =>
        {
            var p = new FakePing { ip = address };
            pings.Add(p);
            return p;
        };
    }

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    void StartChecker()
    {
        new GameObject("InternetChecker").AddComponent<InternetChecker>();
        run.Host.Step(); // its first run starts the probe; the same frame already looks at it
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork)]
    public void Without_a_local_network_the_check_says_no_internet_at_once_and_sends_no_ping(NetworkReachability reachability)
    {
        run.Platform.ReachabilityValue = reachability;
        StartChecker();
        // Ten more frames show that the verdict is written once and that no waiting lines follow
        // it.
        run.Host.Step(10);
        Assert.Equal(new[] { "No Internet :(" }, run.Logs);
        Assert.Empty(pings);
    }

    [Fact]
    public void A_reply_after_35_ms_writes_the_time_then_the_verdict_then_one_difference()
    {
        StartChecker();
        var ping = Assert.Single(pings);
        Assert.Equal("127.0.0.1", ping.ip);
        run.Host.Step(2);
        // Three frames of waiting have already logged their own lines; they are skipped below so
        // that only the reply's lines are compared.
        int waited = run.Logs.Length;
        ping.ms = 35;
        ping.done = true;

        run.Host.Step();
        // These extra frames would expose a check that keeps logging after its verdict.
        run.Host.Step(5);

        var lines = run.Logs.Skip(waited).ToArray();
        Assert.Equal(3, lines.Length);
        Assert.Equal("Ping Time: 35", lines[0]);
        Assert.Equal("Internet is available! ;)", lines[1]);
        Assert.StartsWith("Difference: ", lines[2]);
    }

    [Fact]
    public void Each_frame_of_waiting_writes_one_difference_line_and_nothing_else()
    {
        StartChecker();
        run.Host.Step(9);
        var lines = run.Logs;
        // One frame inside StartChecker plus nine here make ten lines.
        Assert.Equal(10, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("Difference: ", l));
        var seconds = lines.Select(l => float.Parse(l["Difference: ".Length..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // Equal to its own sorted copy means the times never go down.
        Assert.Equal(seconds.OrderBy(s => s), seconds);
        // The range admits nine or ten frames of 1/60 s, which is 0.150 or 0.167.
        Assert.InRange(seconds[^1], 0.14f, 0.17f);
    }

    [Fact]
    public void A_ping_without_reply_ends_the_check_after_two_seconds_of_game_time()
    {
        StartChecker();
        run.Host.RunFor(1.9f);
        Assert.DoesNotContain("No Internet :(", run.Logs);
        // 1.9 s and then 0.2 s put the two-second limit between the two checks.
        run.Host.RunFor(0.2f);
        Assert.Single(run.Logs, "No Internet :(");
        int count = run.Logs.Length;
        run.Host.RunFor(1f);
        Assert.Equal(count, run.Logs.Length); // one probe per life
    }

    [Fact]
    public void A_failed_ping_says_no_internet()
    {
        StartChecker();
        pings[0].done = true; // done with no reply: the time stays negative
        run.Host.Step();
        // The time is logged even when negative, and the sign decides the verdict.
        Assert.Contains("Ping Time: -1", run.Logs);
        Assert.Contains("No Internet :(", run.Logs);
        Assert.DoesNotContain("Internet is available! ;)", run.Logs);
    }

    [Fact]
    public void The_time_limit_follows_the_time_scale()
    {
        StartChecker();
        Time.timeScale = 0.001f;
        // At this scale five seconds of running add only about 0.005 s of game time, far below the
        // limit of two.
        run.Host.RunFor(5f);
        Assert.DoesNotContain("No Internet :(", run.Logs);
    }

    [Fact]
    public void The_ping_tester_polls_every_two_seconds_of_real_time_until_the_ping_is_done()
    {
        new GameObject("PingTester").AddComponent<PingTester>();
        // No frame has been stepped yet: adding the component is enough to send the ping.
        var ping = Assert.Single(pings);
        Assert.Equal("127.0.0.1", ping.ip);
        Time.timeScale = 0.001f; // real time, not game time
        run.Host.RunFor(5.1f);
        Assert.Equal(3, ping.polls); // at 0, 2 and 4 seconds
        ping.done = true;
        run.Host.RunFor(4f);
        // Done is set at 5.1 s and seen by the poll at 6 s. The run goes on to 9.1 s, so a loop
        // that had not ended would have polled again at 8 s.
        Assert.Equal(4, ping.polls);
        Assert.Equal(0, run.Host.Runtime.RunningCoroutines);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("localhost", "127.0.0.1")]
    public void Host_names_resolve_to_their_first_address(string host, string address)
    {
        Assert.Equal(address, PingTester.gethostbyname(host));
    }

    [Fact]
    public void The_real_ping_to_loopback_reports_a_time_when_the_machine_allows_it()
    {
        using var localDir = new DataDir();
        var platform = new DesktopPlatform(localDir) { EchoToConsole = false };
        var ping = platform.StartPing("127.0.0.1");
        // Limits the wait by the wall clock, so a ping that never finishes cannot hang the test
        // run.
        var until = DateTime.UtcNow.AddSeconds(3);
        while (!ping.isDone && DateTime.UtcNow < until) Thread.Sleep(10);
        // Without the right to send echo requests the ping ends without a reply; there is then nothing to check.
        if (!ping.isDone || ping.time < 0) return;
        Assert.InRange(ping.time, 0, 1000);
    }
}
