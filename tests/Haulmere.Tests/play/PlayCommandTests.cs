using System.Text.Json;

namespace Haulmere.Tests.Play;

/// <summary>
/// The play command end to end: the real executable plays levels headless with the autopilot, each in its own process
/// (the run values are process-wide), all at once so the suite stays quick.
/// </summary>
public class PlayCommandTests
{
    sealed record Case(string Mode, int Level, bool Autopilot, string Kind, bool Won, string Reason);

    static readonly Case[] Cases =
    {
        new("LEVEL", 2, true, "delivery against the clock, parking finish", true, null),
        new("LEVEL", 4, true, "goods pick-up", true, null),
        new("LEVEL", 7, true, "passenger pick-up", true, null),
        new("LEVEL", 8, true, "tow hitch-up", true, null),
        new("LEVEL", 10, true, "tow drop-off", true, null),
        new("LEVEL", 12, true, "survival", true, null),
        new("LEVEL", 15, true, "laps", true, null),
        new("LEVEL", 1, true, "level 1 passengers, won at the point", true, null),
        new("MOUNTAIN_LEVELS", 5, true, "mountain tow drop-off", true, null),
        new("LEVEL", 3, false, "nobody drives: time over", false, "Time Over!"),
    };

    [Fact]
    public void The_autopilot_wins_every_mission_kind_and_an_idle_truck_runs_out_of_time()
    {
        var runs = Cases.Select(c =>
        {
            var dir = GameProcess.TempDir();
            var args = new List<string> { "play", "--mode", c.Mode, "--level", c.Level.ToString(), "--headless", "--data-dir", dir };
            if (c.Autopilot) args.Add("--autopilot");
            return (c, dir, task: Task.Run(() => GameProcess.Run(args, windowed: false, timeoutSeconds: 240)));
        }).ToList();

        var failures = new List<string>();
        foreach (var (c, dir, task) in runs)
        {
            var r = task.Result;
            try
            {
                var line = r.StdOut.Trim().Split('\n').Last();
                using var doc = JsonDocument.Parse(line);
                var j = doc.RootElement;
                bool won = j.GetProperty("won").GetBoolean();
                string reason = j.GetProperty("reason").ValueKind == JsonValueKind.Null ? null : j.GetProperty("reason").GetString();
                if (r.ExitCode != 0 || won != c.Won || reason != c.Reason || j.GetProperty("mode").GetString() != c.Mode || j.GetProperty("level").GetInt32() != c.Level)
                    failures.Add($"{c.Mode} {c.Level} ({c.Kind}): exit {r.ExitCode}, {line}");
                var names = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
                string start = c.Mode == "MOUNTAIN_LEVELS" ? "level_start_m" : "level_start";
                string end = (c.Mode == "MOUNTAIN_LEVELS" ? "level_" + (c.Won ? "complete" : "fail") + "_m" : "level_" + (c.Won ? "complete" : "fail"));
                if (!names.Any(n => n.Contains($"\"name\":\"{start}\"")) || !names.Any(n => n.Contains($"\"name\":\"{end}\"")))
                    failures.Add($"{c.Mode} {c.Level}: analytics lack {start} or {end}");
                if (!File.Exists(Path.Combine(dir, "GameState.Gd"))) failures.Add($"{c.Mode} {c.Level}: nothing saved");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IOException)
            {
                failures.Add($"{c.Mode} {c.Level} ({c.Kind}): {e.Message}; out: {r.StdOut}; err: {r.StdErr}");
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_run_prints_one_json_line_with_the_issue_keys_and_pays_the_level()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var r = GameProcess.Run(new[] { "play", "--mode", "LEVEL", "--level", "3", "--autopilot", "--headless", "--data-dir", dir }, windowed: false, timeoutSeconds: 120);
            Assert.Equal(0, r.ExitCode);
            var lines = r.StdOut.Trim().Split('\n');
            Assert.Single(lines);
            using var doc = JsonDocument.Parse(lines[0]);
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            Assert.Equal(new[] { "mode", "level", "won", "reason", "gameSeconds", "timeLimit", "checkpoints", "gold" }, keys);
            var j = doc.RootElement;
            Assert.True(j.GetProperty("won").GetBoolean());
            Assert.Equal(80.0, j.GetProperty("timeLimit").GetDouble());
            Assert.Equal(4, j.GetProperty("checkpoints").GetInt32());
            Assert.InRange(j.GetProperty("gold").GetInt32(), 800, 999);
            Assert.InRange(j.GetProperty("gameSeconds").GetDouble(), 10, 80);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--mode LEVEL --level 0", "--level takes")]
    [InlineData("--mode LEVEL --level 16", "--level takes")]
    [InlineData("--mode RACE --level 2", "--mode takes")]
    [InlineData("--mode LEVEL", "--level is needed")]
    [InlineData("--mode LEVEL --level 2 --frame-time 5", "--frame-time takes")]
    [InlineData("--mode LEVEL --level 2 --bogus", "unknown argument")]
    public void Bad_arguments_are_refused_with_the_usage(string args, string message)
    {
        var r = GameProcess.Run(new[] { "play" }.Concat(args.Split(' ')), windowed: false, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        Assert.Contains("usage: Haulmere play", r.StdErr);
    }
}
