using System.Diagnostics;
using System.Globalization;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere.Bench;

/// <summary>
/// Suggested time limits for the timed levels (bench group <c>campaign limits</c>): every level of both modes is played by the
/// autopilot with its clock held open (each in its own process, as many at once as there are cores), and each timed level's
/// limit is its run time divided by one less the share of the clock it should leave: 36 % on a mode's first level (a little inside the 40 % the campaign allows, as runs vary by a few tenths), falling
/// evenly to 24 % on its last (the later levels are the hard ones by hand); a lap race's par per lap is found the same
/// way. Survival levels (won when their clock runs out) keep theirs.
/// One line per level: <c>campaign.MODE.ENV.N: autopilot S s, limit now L s, suggested M s</c>, or why it was not won.
/// </summary>
public static class CampaignLimits
{
    public const float FirstSpare = 0.36f, LastSpare = 0.24f;

    /// <summary>Share of the clock a level should leave: the first level of a mode the most, the last the least.</summary>
    public static float SpareFor(int level, int count) =>
        FirstSpare + (LastSpare - FirstSpare) * (count <= 1 ? 0f : (level - 1) / (float)(count - 1));

    public static int Suggested(float autopilotSeconds, int level, int count) =>
        (int)MathF.Ceiling(autopilotSeconds / (1f - SpareFor(level, count)));

    public static void Run(string[] args)
    {
        if (args.Length >= 5 && args[1] == "one")
        {
            One(Enum.Parse<MConstants.GAME_MODES>(args[2]), int.Parse(args[3], CultureInfo.InvariantCulture), int.Parse(args[4], CultureInfo.InvariantCulture));
            return;
        }
        // The level mode in the arctic (1) and the green land (2), the mountain levels on the winter mountain (3).
        var levels = new[] { (m: MConstants.GAME_MODES.LEVEL, e: 1), (m: MConstants.GAME_MODES.LEVEL, e: 2), (m: MConstants.GAME_MODES.MOUNTAIN_LEVELS, e: 3) }
            .SelectMany(x => Enumerable.Range(1, LevelFile.LevelCount).Select(n => (x.m, x.e, n))).ToArray();
        var lines = new string[levels.Length];
        var self = Path.Combine(AppContext.BaseDirectory, "Haulmere.Bench.dll");
        Parallel.For(0, levels.Length, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i =>
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { self, "campaign", "limits", "one", levels[i].m.ToString(), levels[i].e.ToString(CultureInfo.InvariantCulture), levels[i].n.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            lines[i] = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith("campaign.")) ?? $"campaign.{levels[i].m}.{levels[i].e}.{levels[i].n}: no result ({err.Result.Trim()})";
        });
        foreach (var l in lines) Console.WriteLine(l);
    }

    /// <summary>Plays one level in this process with its clock held open and prints its line.</summary>
    static void One(MConstants.GAME_MODES mode, int env, int level)
    {
        MConstants.ResetForNewRun();
        var dir = Directory.CreateTempSubdirectory("haulmere-limits-").FullName;
        try
        {
            using var host = new HeadlessHost(0.05f, new NullPlatform { PersistentDataPath = dir });
            LevelRun.Start(host.Runtime, mode, level, autopilot: true, environment: env);
            var lm = LevelsManager.instance;
            var lv = lm?.CurrentLevel;
            var def = lv?.GetComponent<LevelRoute>()?.Layout?.Definition;
            bool timed = lv != null && lv.isTimedMission && def != null && !def.IsSurvival;
            float limitNow = lv?.time ?? 0f;
            if (timed) lv.time = 100000f; // keep the clock from ending the run: what we want is how long the drive takes
            double t0 = host.Runtime.Time.time;
            host.RunUntil(() => LevelRun.HasEnded() || host.Runtime.Time.time - t0 > 1500, float.MaxValue);
            host.Step();
            var r = LevelRun.Collect(mode, level, "");
            float seconds = Haulmere.Game.Timer.Instance != null ? Haulmere.Game.Timer.Instance.ElapsedTime : r.GameSeconds;
            string name = $"campaign.{mode}.{env}.{level}";
            if (!r.Won) Console.WriteLine($"{name}: NOT WON ({r.Reason}) after {seconds:0.0} s");
            else if (def != null && def.IsSurvival) Console.WriteLine($"{name}: autopilot {seconds:0.0} s, survival, keeps its clock");
            else if (!timed)
            {
                // A lap race: its par per lap, rated as a timed level's clock.
                int laps = Math.Max(1, lm.currentLevelsNumbersOfLaps);
                int par = (int)MathF.Ceiling(seconds / laps / (1f - SpareFor(level, LevelFile.LevelCount)));
                Console.WriteLine($"{name}: autopilot {seconds:0.0} s over {laps} laps, lapPar now {lv.lapPar:0} s, suggested lapPar {par} s (leaves {SpareFor(level, LevelFile.LevelCount) * 100:0} %)");
            }
            else Console.WriteLine($"{name}: autopilot {seconds:0.0} s, limit now {limitNow:0} s, suggested {Suggested(seconds, level, LevelFile.LevelCount)} s (leaves {SpareFor(level, LevelFile.LevelCount) * 100:0} %)");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
