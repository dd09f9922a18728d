using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests;

/// <summary>
/// The start-up warm-up plays a throwaway level of each landscape beside the player's menu: it must leave no trace in the
/// player's game (runtime, run values, saved game, log) and stop when asked.
/// </summary>
public sealed class LevelWarmupTests
{
    static Dictionary<string, (long, DateTime)> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    static bool Alive(int pid)
    {
        try { using var p = System.Diagnostics.Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    [Fact]
    public void It_plays_every_landscape_and_leaves_the_players_game_save_and_log_alone_and_no_folder_behind()
    {
        using var dir = new DataDir();
        using var run = new GameRun(dir, frameTime: 0.05f);
        GameScenes.Boot(run.Host.Runtime);
        Assert.True(run.Host.RunUntil(() => SceneManager.GetActiveScene().name == MenuScene.Name, 3f));
        MConstants.CurrentGameMode = MConstants.GAME_MODES.MOUNTAIN_LEVELS;
        MConstants.CurrentLevelNumber = 7;
        MConstants.ChosenEnvironment = 3;
        MConstants.isGameOver = true;
        ReadyToGO.count = 2;
        var files = Files(dir);
        int logLines = run.Logs.Length;
        EnvironmentBuilder.Prewarm().Wait();
        // Folders left by warm-ups of other processes: one that has gone (removed) and one still running (kept).
        int gone = 1 << 22;
        while (Alive(gone)) gone++;
        string Leftover(int pid) { var d = Path.Combine(Path.GetTempPath(), $"{LevelWarmup.FolderPrefix}{pid}-{Guid.NewGuid():N}"); Directory.CreateDirectory(d); return d; }
        var ofGone = Leftover(gone);
        var ofLiving = Leftover(1);

        var report = LevelWarmup.RunAndWait();

        Assert.False(Directory.Exists(ofGone));
        Assert.True(Directory.Exists(ofLiving));
        Directory.Delete(ofLiving);

        Assert.Null(report.Error);
        Assert.Equal(0, report.Problems);
        // Another test's level may hold a landscape's terrain meanwhile: that one is left out, never shared.
        Assert.Equal(2 * LevelScene.Names.Length, report.Played.Count + report.Skipped);
        Assert.NotEmpty(report.Played);
        // The second pass plays levels as after a retry: handed over at once, so the code of the drive runs too.
        Assert.InRange(report.HandedOver, 1, report.Played.Count / 2);
        Assert.Same(run.Host.Runtime, GameRuntime.Current);
        Assert.Equal((MConstants.GAME_MODES.MOUNTAIN_LEVELS, 7, 3, true, 2),
            (MConstants.CurrentGameMode, MConstants.CurrentLevelNumber, MConstants.ChosenEnvironment, MConstants.isGameOver, ReadyToGO.count));
        Assert.Equal(files, Files(dir));
        Assert.Equal(logLines, run.Logs.Length);
        Assert.All(report.Folders, f => Assert.False(Directory.Exists(f), f));
        Assert.DoesNotContain(report.Folders, f => f.StartsWith(dir.Path, StringComparison.Ordinal));

        // The player's menu runs on as before.
        run.Host.RunFor(0.5f);
        Assert.Equal(MenuScene.Name, SceneManager.GetActiveScene().name);
        Assert.Equal(0, run.Host.Runtime.ExceptionCount);
    }

    [Fact]
    public void Asked_to_stop_while_the_worlds_are_still_being_made_it_plays_nothing()
    {
        var never = new TaskCompletionSource();
        var warmup = LevelWarmup.Start(never.Task);
        warmup.Stop();
        Assert.True(warmup.Done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Empty(warmup.Done.Result.Played);
        Assert.True(warmup.Done.Result.Stopped);
    }
}
