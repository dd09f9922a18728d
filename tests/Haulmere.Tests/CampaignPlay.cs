using System.Diagnostics;
using System.Text.Json;

namespace Haulmere.Tests;

/// <summary>
/// Plays every campaign level headless with the autopilot, each in its own process of the real game (the run values
/// are process-wide, so levels cannot share one), as many at once as there are cores.
/// </summary>
public static class CampaignPlay
{
    public sealed record Outcome(string Mode, int Environment, int Level, bool Won, string Reason, double GameSeconds, double? TimeLimit, int Checkpoints, double WallSeconds, string Error, int Stars = 0)
    {
        /// <summary>Share of the clock left at the end, for a level with a time limit.</summary>
        public double? Spare => TimeLimit is > 0 ? 1.0 - GameSeconds / TimeLimit.Value : null;
    }

    /// <summary>Every level of the game: the level mode in the arctic (1) and the green land (2), the mountain levels (3).</summary>
    public static IEnumerable<(string mode, int env, int level)> AllLevels() =>
        new[] { ("LEVEL", 1), ("LEVEL", 2), ("MOUNTAIN_LEVELS", 3) }.SelectMany(m => Enumerable.Range(1, 15).Select(n => (m.Item1, m.Item2, n)));

    public static Outcome Play(string mode, int env, int level)
    {
        var dir = GameProcess.TempDir();
        var sw = Stopwatch.StartNew();
        try
        {
            var r = GameProcess.Run(new[] { "play", "--mode", mode, "--env", env.ToString(), "--level", level.ToString(), "--autopilot", "--headless", "--data-dir", dir }, windowed: false, timeoutSeconds: 600);
            double wall = sw.Elapsed.TotalSeconds;
            var line = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
            if (line == null) return new Outcome(mode, env, level, false, null, 0, null, 0, wall, $"exit {r.ExitCode}: {r.StdErr.Trim()}");
            var j = JsonDocument.Parse(line).RootElement;
            return new Outcome(mode, env, level,
                j.GetProperty("won").GetBoolean(),
                j.GetProperty("reason").ValueKind == JsonValueKind.String ? j.GetProperty("reason").GetString() : null,
                j.GetProperty("gameSeconds").GetDouble(),
                j.GetProperty("timeLimit").ValueKind == JsonValueKind.Number ? j.GetProperty("timeLimit").GetDouble() : null,
                j.GetProperty("checkpoints").GetInt32(), wall, null, j.GetProperty("stars").GetInt32());
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Every level, in parallel; the results in campaign order.</summary>
    public static Outcome[] PlayAll(int parallelism = 0)
    {
        var levels = AllLevels().ToArray();
        var results = new Outcome[levels.Length];
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = parallelism > 0 ? parallelism : Environment.ProcessorCount },
            i => results[i] = Play(levels[i].mode, levels[i].env, levels[i].level));
        return results;
    }

    public static string Table(IEnumerable<Outcome> outcomes) =>
        "mode             env  level  won    game s   limit s  spare\n" + string.Join("\n", outcomes.Select(o =>
            $"{o.Mode,-16} {o.Environment,3} {o.Level,6}  {(o.Won ? "won" : "LOST"),-5} {o.GameSeconds,8:0.0} {(o.TimeLimit is { } t ? t.ToString("0.0") : "-"),9}  {(o.Spare is { } s ? (s * 100).ToString("0.0") + " %" : "-")}  {o.Stars} stars{(o.Reason != null ? "  " + o.Reason : "")}{(o.Error != null ? "  " + o.Error : "")}"));
}
