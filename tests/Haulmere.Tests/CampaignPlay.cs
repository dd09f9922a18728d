using System.Diagnostics;
using System.Text.Json;

namespace Haulmere.Tests;

/// <summary>
/// Plays every campaign level headless with the autopilot, each in its own process of the real game (the run values
/// are process-wide, so levels cannot share one), as many at once as there are cores.
/// </summary>
public static class CampaignPlay
{
    public sealed record Outcome(string Mode, int Level, bool Won, string Reason, double GameSeconds, double? TimeLimit, int Checkpoints, double WallSeconds, string Error)
    {
        /// <summary>Share of the clock left at the end, for a level with a time limit.</summary>
        public double? Spare => TimeLimit is > 0 ? 1.0 - GameSeconds / TimeLimit.Value : null;
    }

    public static readonly string[] Modes = { "LEVEL", "MOUNTAIN_LEVELS" };

    public static IEnumerable<(string mode, int level)> AllLevels() =>
        Modes.SelectMany(m => Enumerable.Range(1, 15).Select(n => (m, n)));

    public static Outcome Play(string mode, int level)
    {
        var dir = GameProcess.TempDir();
        var sw = Stopwatch.StartNew();
        try
        {
            var r = GameProcess.Run(new[] { "play", "--mode", mode, "--level", level.ToString(), "--autopilot", "--headless", "--data-dir", dir }, windowed: false, timeoutSeconds: 600);
            double wall = sw.Elapsed.TotalSeconds;
            var line = r.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
            if (line == null) return new Outcome(mode, level, false, null, 0, null, 0, wall, $"exit {r.ExitCode}: {r.StdErr.Trim()}");
            var j = JsonDocument.Parse(line).RootElement;
            return new Outcome(mode, level,
                j.GetProperty("won").GetBoolean(),
                j.GetProperty("reason").ValueKind == JsonValueKind.String ? j.GetProperty("reason").GetString() : null,
                j.GetProperty("gameSeconds").GetDouble(),
                j.GetProperty("timeLimit").ValueKind == JsonValueKind.Number ? j.GetProperty("timeLimit").GetDouble() : null,
                j.GetProperty("checkpoints").GetInt32(), wall, null);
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
            i => results[i] = Play(levels[i].mode, levels[i].level));
        return results;
    }

    public static string Table(IEnumerable<Outcome> outcomes) =>
        "mode             level  won    game s   limit s  spare\n" + string.Join("\n", outcomes.Select(o =>
            $"{o.Mode,-16} {o.Level,5}  {(o.Won ? "won" : "LOST"),-5} {o.GameSeconds,8:0.0} {(o.TimeLimit is { } t ? t.ToString("0.0") : "-"),9}  {(o.Spare is { } s ? (s * 100).ToString("0.0") + " %" : "-")}{(o.Reason != null ? "  " + o.Reason : "")}{(o.Error != null ? "  " + o.Error : "")}"));
}
