/*
 * Checks the play command from outside, through its exit code, its output streams and the files it
 * writes. One test builds a list of cases from the level files, starts them all as parallel
 * processes and gathers every mismatch before failing. Another looks closely at the JSON line and
 * the saved record of a single won level, and the last feeds in bad arguments and checks the
 * refusal. Each run that plays a level gets its own temporary data directory, so saves, analytics
 * and records cannot mix.
 */
using System.Text.Json;

namespace Haulmere.Tests.Play;

/// <summary>
/// The play command end to end: the real executable plays levels headless with the autopilot, each in its own process
/// (the run values are process-wide), all at once so the suite stays quick.
/// </summary>
public class PlayCommandTests
{
    /// <summary>
    /// Won and Reason are the expected outcome, with a null Reason for a win. Kind only labels
    /// failure messages and is not compared with the output.
    /// </summary>
    sealed record Case(string Mode, int Level, bool Autopilot, string Kind, bool Won, string Reason);

    /// <summary>One level of every mission kind in each level mode, as the level files have them, and an idle run out of time.</summary>
    static List<Case> Cases()
    {
        var cases = new List<Case>();
        foreach (var mode in new[] { Game.MConstants.GAME_MODES.LEVEL, Game.MConstants.GAME_MODES.MOUNTAIN_LEVELS })
        {
            // Level n is taken from the scene of the environment that n plays in, at index n - 1,
            // because level numbers start at 1 and the array at 0.
            var levels = Enumerable.Range(1, Game.LevelFile.LevelCount)
                .Select(n => Game.LevelLoader.LoadForScene(Game.MConstants.EnvScene(Game.LevelRun.EnvironmentOf(mode, n))).Levels[n - 1])
                .ToList();
            foreach (var kind in Enum.GetValues<Game.MissionKind>())
            {
                // Prefers a level other than the first and falls back to level 1 when no other has
                // this kind. A kind that the mode lacks gives null and adds no case.
                var d = levels.FirstOrDefault(l => l.Kind == kind && l.Number != 1) ?? levels.FirstOrDefault(l => l.Kind == kind);
                if (d != null) cases.Add(new(mode.ToString(), d.Number, true, kind.ToString(), true, null));
            }
        }
        // The idle run needs a level with a time limit that is not a survival level, since it is
        // expected to lose when the clock runs out. First throws if there is none.
        var timed = Enumerable.Range(1, Game.LevelFile.LevelCount).Select(n => Game.LevelLoader.LoadForScene(Game.MConstants.EnvScene(Game.LevelRun.EnvironmentOf(Game.MConstants.GAME_MODES.LEVEL, n))).Levels[n - 1])
            .First(d => d.TimeLimit != null && !d.IsSurvival);
        cases.Add(new("LEVEL", timed.Number, false, "nobody drives: time over", false, "Time Over!"));
        return cases;
    }

    [Fact]
    public void The_autopilot_wins_every_mission_kind_of_both_modes_and_an_idle_truck_runs_out_of_time()
    {
        // ToList matters here: Select is lazy, so without it a process would start only when the
        // loop below reached it, and the runs would go one after another.
        var runs = Cases().Select(c =>
        {
            var dir = GameProcess.TempDir();
            var args = new List<string> { "play", "--mode", c.Mode, "--level", c.Level.ToString(), "--headless", "--data-dir", dir };
            if (c.Autopilot) args.Add("--autopilot");
            return (c, dir, task: Task.Run(() => GameProcess.Run(args, windowed: false, timeoutSeconds: 240)));
        }).ToList();

        var failures = new List<string>();
        // Guards against a list that shrinks unnoticed: 14 means at least 13 winning cases plus
        // the idle one.
        Assert.True(runs.Count >= 14, $"only {runs.Count} cases: the level files should hold every kind in both modes");
        foreach (var (c, dir, task) in runs)
        {
            var r = task.Result;
            try
            {
                // Only the last line of output is parsed, so earlier lines do not fail this test.
                // The single-line rule is checked in the next test.
                var line = r.StdOut.Trim().Split('\n').Last();
                using var doc = JsonDocument.Parse(line);
                var j = doc.RootElement;
                bool won = j.GetProperty("won").GetBoolean();
                // A JSON null becomes a C# null, which matches the Reason of a winning case.
                string reason = j.GetProperty("reason").ValueKind == JsonValueKind.Null ? null : j.GetProperty("reason").GetString();
                if (r.ExitCode != 0 || won != c.Won || reason != c.Reason || j.GetProperty("mode").GetString() != c.Mode || j.GetProperty("level").GetInt32() != c.Level)
                    failures.Add($"{c.Mode} {c.Level} ({c.Kind}): exit {r.ExitCode}, {line}");
                var names = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"));
                string start = c.Mode == "MOUNTAIN_LEVELS" ? "level_start_m" : "level_start";
                // A mountain win gives level_complete_m, and the idle run in LEVEL mode gives
                // level_fail.
                string end = (c.Mode == "MOUNTAIN_LEVELS" ? "level_" + (c.Won ? "complete" : "fail") + "_m" : "level_" + (c.Won ? "complete" : "fail"));
                if (!names.Any(n => n.Contains($"\"name\":\"{start}\"")) || !names.Any(n => n.Contains($"\"name\":\"{end}\"")))
                    failures.Add($"{c.Mode} {c.Level}: analytics lack {start} or {end}");
                if (!File.Exists(Path.Combine(dir, "GameState.Gd"))) failures.Add($"{c.Mode} {c.Level}: nothing saved");
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or IOException)
            {
                // Unreadable output or a missing file becomes one more entry in the list, so the
                // remaining cases are still checked and reported together.
                failures.Add($"{c.Mode} {c.Level} ({c.Kind}): {e.Message}; out: {r.StdOut}; err: {r.StdErr}");
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_run_prints_one_json_line_with_the_issue_keys_and_pays_the_level()
    {
        // The test reads the same level definition as its yardstick, so the time limit and
        // checkpoint count follow the level files and are not fixed here.
        var def = Game.LevelLoader.LoadForScene(Game.MConstants.Env_2).Levels[2]; // level 3 plays in environment 2
        var dir = GameProcess.TempDir();
        try
        {
            var r = GameProcess.Run(new[] { "play", "--mode", "LEVEL", "--level", "3", "--autopilot", "--headless", "--data-dir", dir }, windowed: false, timeoutSeconds: 120);
            Assert.Equal(0, r.ExitCode);
            var lines = r.StdOut.Trim().Split('\n');
            Assert.Single(lines);
            using var doc = JsonDocument.Parse(lines[0]);
            var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            // Compares names and order, so adding, removing or moving a key in the output fails
            // here.
            Assert.Equal(new[] { "mode", "level", "won", "reason", "gameSeconds", "timeLimit", "checkpoints", "gold", "saved", "environment", "stars", "bestSeconds", "rank", "xpoints", "resets" }, keys);
            var j = doc.RootElement;
            Assert.True(j.GetProperty("won").GetBoolean(), lines[0]);
            // The limit is compared to three decimals, and a level without one must print null,
            // not zero.
            if (def.TimeLimit is float limit) Assert.Equal(limit, j.GetProperty("timeLimit").GetDouble(), 3);
            else Assert.Equal(JsonValueKind.Null, j.GetProperty("timeLimit").ValueKind);
            // The count is compared with the checkpoint array only when the level is neither a
            // laps mission nor level 1.
            if (def.Kind != Game.MissionKind.Laps && def.Number != 1) Assert.Equal(def.Checkpoints.Length, j.GetProperty("checkpoints").GetInt32());
            Assert.InRange(j.GetProperty("gold").GetInt32(), 800, 999); // levels 1 to 3 pay 800 to 999
            // A level without a time limit gets 900 seconds as its upper bound.
            Assert.InRange(j.GetProperty("gameSeconds").GetDouble(), 5, def.TimeLimit ?? 900);
            // The landscape, the run's stars and the first best time (this run's), the player's rank and experience.
            Assert.Equal(2, j.GetProperty("environment").GetInt32());
            Assert.InRange(j.GetProperty("stars").GetInt32(), 1, 3);
            // The data directory is new, so no earlier best time exists and this run must set it.
            // The two are compared to one decimal.
            Assert.Equal(j.GetProperty("gameSeconds").GetDouble(), j.GetProperty("bestSeconds").GetDouble(), 1);
            Assert.Equal(1, j.GetProperty("rank").GetInt32());
            Assert.InRange(j.GetProperty("xpoints").GetInt32(), 200, 299);
            Assert.Equal(0, j.GetProperty("resets").GetInt32()); // the autopilot never needs the road reset
            using var records = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "records.json")));
            // Assert.Single also returns the element it found, so exactly one level may be
            // recorded after one win.
            var entry = Assert.Single(records.RootElement.GetProperty("levels").EnumerateArray());
            Assert.Equal((2, 3), (entry.GetProperty("environment").GetInt32(), entry.GetProperty("level").GetInt32()));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Each row holds the arguments after "play" and a piece of the expected message. The arguments
    /// are split at spaces, so no value may contain one.
    /// </summary>
    [Theory]
    [InlineData("--mode LEVEL --level 0", "--level takes")]
    [InlineData("--mode LEVEL --level 16", "--level takes")]
    [InlineData("--mode RACE --level 2", "--mode takes")]
    [InlineData("--mode LEVEL", "--level is needed")]
    [InlineData("--mode LEVEL --level 2 --frame-time 5", "--frame-time takes")]
    [InlineData("--mode LEVEL --level 2 --env 4", "--env takes")]
    [InlineData("--mode LEVEL --level 2 --env arctic", "--env takes")]
    [InlineData("--mode LEVEL --level 2 --bogus", "Unrecognized command or argument '--bogus'")]
    public void Bad_arguments_are_refused_in_one_line_that_points_at_the_help(string args, string message)
    {
        var r = GameProcess.Run(new[] { "play" }.Concat(args.Split(' ')), windowed: false, timeoutSeconds: 60);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.StdErr);
        // The prefix is 15 characters long including its final space, so the slice length has to
        // change along with the text.
        Assert.Equal($"Haulmere play: ", r.StdErr[..15]);
        Assert.EndsWith("('Haulmere play --help' lists the options)", r.StdErr.TrimEnd());
        // The trailing line break is trimmed first, as it would otherwise count as a second, empty
        // line.
        Assert.Single(r.StdErr.TrimEnd().Split('\n'));
        Assert.Empty(r.StdOut);
    }
}
