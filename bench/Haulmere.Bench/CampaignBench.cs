using System.Diagnostics;
using System.Text.Json;

namespace Haulmere.Bench;

/// <summary>
/// The whole campaign headless with the autopilot: wall time to play all forty-five levels (one process of the game per
/// level, as many at once as there are cores), and the median speed-up of a level over real time (its game seconds over
/// its process's wall seconds, start-up and world generation included).
/// </summary>
public static class CampaignBench
{
    public static void Run()
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Haulmere.dll");
        var levels = new[] { ("LEVEL", 1), ("LEVEL", 2), ("MOUNTAIN_LEVELS", 3) }.SelectMany(m => Enumerable.Range(1, 15).Select(n => (m.Item1, m.Item2, n))).ToArray();
        var speedups = new double[levels.Length];
        var total = Stopwatch.StartNew();
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var (mode, env, level) = levels[i];
            var dir = Path.Combine(Path.GetTempPath(), "haulmere-bench-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(dir);
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { exe, "play", "--mode", mode, "--env", env.ToString(), "--level", level.ToString(), "--autopilot", "--headless", "--data-dir", dir }) psi.ArgumentList.Add(a);
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var err = p.StandardError.ReadToEndAsync();
                string stdout = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                double wall = sw.Elapsed.TotalSeconds;
                var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.TrimStart().StartsWith('{'));
                if (line == null) { Console.Error.WriteLine($"{mode} {env} {level}: no result ({err.Result.Trim()})"); speedups[i] = double.NaN; return; }
                var j = JsonDocument.Parse(line).RootElement;
                if (!j.GetProperty("won").GetBoolean()) Console.Error.WriteLine($"{mode} {env} {level}: not won");
                speedups[i] = j.GetProperty("gameSeconds").GetDouble() / wall;
            }
            finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
        });
        double wallAll = total.Elapsed.TotalSeconds;
        var ok = speedups.Where(double.IsFinite).OrderBy(x => x).ToArray();
        Measure.Print("campaign.wall_s", wallAll, "s");
        Measure.Print("campaign.median_speedup_x", ok.Length > 0 ? ok[ok.Length / 2] : double.NaN, "x");
    }
}
