/*
 * Puts the game on damaged or hostile storage and checks that the save survives, the exit code is
 * right and no stack trace appears. Most tests write a known save with SaveWithGold, run the game
 * through Start or GameProcess.Run, then read the file back. The kill test instead starts this
 * test assembly as a child that saves in a loop, and compares the file with the progress lines the
 * child wrote. SmallDisk supplies a tiny file system to fill or make read-only, and MountFact
 * skips the tests that need it where none can be mounted.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Haulmere.Tests;

/// <summary>A small file system can be mounted here (root on Linux): the full-disk and read-only cases run on one.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason.
    /// </summary>
    public MountFactAttribute() { if (SmallDisk.Problem is string p) Skip = p; }
}

/// <summary>A tmpfs of a few kilobytes, mounted for one test and removed after it.</summary>
public sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// Finds out by mounting a real disk once and unmounting it at once. Lazy keeps the answer, so
    /// later attributes cost no further mount.
    /// </summary>
    static readonly Lazy<string> problem = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs needs Linux";
        try
        {
            using var probe = new SmallDisk(64);
            return null;
        }
        catch (InvalidOperationException e) { return e.Message; }
    });

    /// <summary>Why no small file system can be mounted here, or null.</summary>
    public static string Problem => problem.Value;

    public string Dir { get; }

    public SmallDisk(int kilobytes)
    {
        Dir = GameProcess.TempDir();
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Dir) != 0)
        {
            // A constructor that throws leaves no object to dispose, so the empty folder has to be
            // removed here.
            Directory.Delete(Dir);
            throw new InvalidOperationException("cannot mount a tmpfs here (needs root)");
        }
    }

    /// <summary>Fills what is left, so the next write fails with "No space left on device".</summary>
    public void Fill()
    {
        try
        {
            using var f = new FileStream(Path.Combine(Dir, "filler"), FileMode.Create);
            // Writes 4 KB blocks until the disk refuses one. The filler file stays behind, and
            // with it the space stays taken until the unmount.
            var block = new byte[4096];
            while (true) f.Write(block);
        }
        catch (IOException) { }
    }

    /// <summary>
    /// A remount changes the mode in place, so files written before it remain readable.
    /// </summary>
    public void MakeReadOnly() => Assert.Equal(0, Run("mount", "-o", "remount,ro", Dir));

    public void Dispose()
    {
        // Unmounting comes first: it takes the contents with it and frees the folder, which cannot
        // be removed while something is mounted on it.
        Run("umount", Dir);
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }

    static int Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }
}

/// <summary>The real executable on a player's machine that fails: nothing lost, never a crash, at most one clear line.</summary>
public class ReliabilityTests(Xunit.Abstractions.ITestOutputHelper output)
{
    static string Save(string dir) => Path.Combine(dir, "GameState.Gd");

    /// <summary>
    /// Takes cash, cars and environments from the default tables, so the record is complete and
    /// differs from a new player's in its gold at most.
    /// </summary>
    static byte[] SaveWithGold(int gold)
    {
        var table = Game.DefaultTables.LoadPlayer();
        var record = new Game.PlayerDataSerializeable { PlayerGold = gold, PlayerCash = table.PlayerCash, CarsList = table.CarsList, envioronmentList = table.envioronmentList };
        return Game.SaveGameCodec.Encode(record);
    }

    /// <summary>
    /// Looks for the indented "at" that opens each frame of a .NET stack trace, and for the
    /// runtime's own heading.
    /// </summary>
    static void AssertNoStackTrace(GameProcess.Result r) =>
        Assert.False(r.StdErr.Contains("   at ") || r.StdErr.Contains("Unhandled exception"), "a stack trace on the terminal:\n" + r.StdErr);

    /// <summary>
    /// Starts the game without a window and has it quit by itself. One that hangs runs into the 60
    /// second limit, and GameProcess.Run throws.
    /// </summary>
    static GameProcess.Result Start(string dataDir, params string[] more) =>
        GameProcess.Run(new[] { "--headless", "--quit-after", "3", "--data-dir", dataDir }.Concat(more), windowed: false, timeoutSeconds: 60);

    static int Gold(string dir) => Game.SaveGameCodec.Decode(File.ReadAllBytes(Save(dir))).PlayerGold;

    [Fact]
    public void Killed_while_saving_a_few_dozen_times_the_file_always_holds_the_old_or_the_new_record()
    {
        const int Folders = 6, Rounds = 5;
        var seeds = new Random(20261225);
        // The 30 delays, 5 to 249 ms, are drawn before the parallel part, since Random must not be
        // shared between threads. The fixed seed gives the same delays on each run.
        var delays = Enumerable.Range(0, Folders * Rounds).Select(_ => seeds.Next(5, 250)).ToArray();
        var failures = new List<string>();
        var gate = new object();
        int kills = 0, savesSeen = 0;
        // Folders run side by side, but the rounds within one follow each other, so each kill
        // after the first meets a folder that earlier kills have already been through.
        Parallel.For(0, Folders, folder =>
        {
            var dir = GameProcess.TempDir();
            try
            {
                for (int round = 0; round < Rounds; round++)
                {
                    var (lastDone, saves) = KillDuringSaves(dir, delays[folder * Rounds + round]);
                    int gold = Gold(dir);
                    // The counters and the list are shared by the parallel folders, so they change
                    // only under the gate.
                    lock (gate)
                    {
                        kills++;
                        savesSeen += saves;
                        // The child may die after a save is in place but before its progress line
                        // is complete. With "saved 41" as the last line the file may hold 41 or
                        // 42; 40 would be a lost save.
                        if (gold != lastDone && gold != lastDone + 1)
                            failures.Add($"folder {folder} round {round}: the file holds {gold}, the last finished save was {lastDone}");
                    }
                }
                // The next start clears the temporaries a kill left, once they are old enough to be nobody's.
                foreach (var tmp in Directory.GetFiles(dir, ".GameState.Gd.*.tmp")) File.SetLastWriteTimeUtc(tmp, DateTime.UtcNow.AddMinutes(-2));
                // This start must both exit cleanly and sweep up the temporaries, which now look
                // two minutes old.
                var r = Start(dir);
                lock (gate)
                {
                    if (r.ExitCode != 0) failures.Add($"folder {folder}: restart exit {r.ExitCode}: {r.StdErr}");
                    if (Directory.GetFiles(dir, ".GameState.Gd.*.tmp").Length > 0) failures.Add($"folder {folder}: temporaries left after a restart");
                }
            }
            finally { Directory.Delete(dir, true); }
        });
        output.WriteLine($"kill-during-save: {kills} kills, {savesSeen} saves finished before them, {failures.Count} files neither old nor new");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(Folders * Rounds, kills);
        // Each round waits for a first save, so the sum is at least 30 in any case; exceeding it
        // shows that the child got further than that in some rounds.
        Assert.True(savesSeen > kills, $"only {savesSeen} saves finished over {kills} runs: the kills came before any save");
    }

    /// <summary>Starts a child that saves in a loop, kills it <paramref name="delayMs"/> after its first save; returns the gold of the last save it finished.</summary>
    static (int lastDone, int saves) KillDuringSaves(string dir, int delayMs)
    {
        string progress = ChildProcess.ProgressFile(dir);
        // Lines from the round before would end the wait at once and report an old save as the
        // last one. Deleting a file that does not exist does nothing.
        File.Delete(progress);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Haulmere.Tests.dll"));
        // The command is split at each space, so no argument in it, the folder's path included,
        // may contain one.
        foreach (var a in ChildProcess.Command(dir).Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var waited = Stopwatch.StartNew();
            // Polls every 5 ms, so the delay starts from a save that has happened and not from the
            // start of the process, whose length varies.
            while (Lines(progress).Count(l => l.StartsWith("saved ")) == 0)
            {
                Assert.False(p.HasExited, $"the child stopped (exit {(p.HasExited ? p.ExitCode : 0)}): {string.Join(" | ", Lines(progress))}");
                Assert.True(waited.Elapsed.TotalSeconds < 60, "the child made no save in a minute");
                Thread.Sleep(5);
            }
            Thread.Sleep(delayMs);
            // A child that ended on its own was not killed in the middle of its work, and the
            // round would prove nothing.
            Assert.False(p.HasExited, "the child stopped by itself: " + string.Join(" | ", Lines(progress).TakeLast(2)));
        }
        finally
        {
            // Also reached when an assertion fails, so no child is left running. The exception
            // means it had already exited.
            try { p.Kill(); } catch (InvalidOperationException) { }
            p.WaitForExit(10_000);
        }
        // Read only after the child is gone, so no further line can appear and the last one is
        // final.
        var lines = Lines(progress);
        var saves = lines.Where(l => l.StartsWith("saved ")).ToList();
        // Drops the six characters of "saved ", so "saved 41" gives 41. The wait above has made
        // sure that there is at least one such line.
        return (int.Parse(saves[^1][6..]), saves.Count);
    }

    /// <summary>The complete lines of a file another process appends to (a line cut by the kill is left out).</summary>
    static List<string> Lines(string path)
    {
        try
        {
            // The sharing flags let the child go on writing, or replace the file, while it is
            // being read.
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            var text = new StreamReader(f).ReadToEnd();
            int end = text.LastIndexOf('\n');
            // Cuts at the last line break: "saved 1\nsaved 2\nsav" gives two lines, and a text
            // without a break gives none.
            return end < 0 ? new List<string>() : text[..end].Split('\n').ToList();
        }
        catch (FileNotFoundException) { return new List<string>(); }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_created_or_whose_log_is_a_folder_still_starts_the_game_and_says_why()
    {
        var root = GameProcess.TempDir();
        try
        {
            var file = Path.Combine(root, "a-file");
            File.WriteAllText(file, "x");
            // Two ways for the folder to be impossible: its path is taken by a file, or its parent
            // is one.
            foreach (var dataDir in new[] { file, Path.Combine(file, "below") })
            {
                var r = Start(dataDir);
                Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
                Assert.Contains("cannot be created", r.StdErr);
                Assert.Contains("progress is kept in memory only", r.StdErr);
                AssertNoStackTrace(r);
            }

            var logIsFolder = Path.Combine(root, "data");
            // A folder in the log's place makes opening the log fail while the data folder itself
            // stays writable, so the save must still appear.
            Directory.CreateDirectory(Path.Combine(logIsFolder, "haulmere.log"));
            var l = Start(logIsFolder);
            Assert.True(l.ExitCode == 0, $"exit {l.ExitCode}: {l.StdErr}");
            Assert.Contains("haulmere.log cannot be opened", l.StdErr);
            Assert.True(File.Exists(Save(logIsFolder)), "the game did not save beside a log it could not open");
            AssertNoStackTrace(l);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_pipe_in_place_of_the_save_neither_hangs_nor_is_replaced_and_a_link_is_written_through()
    {
        var pipeDir = GameProcess.TempDir();
        var linkDir = GameProcess.TempDir();
        try
        {
            // Opening a named pipe blocks until the other end is opened too, and nobody does that
            // here; a game that tried to read it would hit the time limit in Start.
            Process.Start("mkfifo", new[] { Save(pipeDir) })!.WaitForExit();
            var r = Start(pipeDir);
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
            Assert.Contains("is a named pipe, not a file", r.StdErr);
            Assert.Equal(Game.StoredFileKind.NamedPipe, Game.StoredFile.KindAt(Save(pipeDir)));
            AssertNoStackTrace(r);

            var target = Path.Combine(linkDir, "elsewhere", "mine.gd");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, SaveWithGold(1234));
            File.CreateSymbolicLink(Save(linkDir), target);
            var play = GameProcess.Run(new[] { "play", "--mode", "LEVEL", "--level", "3", "--autopilot", "--headless", "--data-dir", linkDir }, windowed: false, timeoutSeconds: 120);
            Assert.True(play.ExitCode == 0, $"exit {play.ExitCode}: {play.StdErr}");
            // Replacing the save by renaming a new file over it would turn the link into an
            // ordinary file. So the link must still point to its target, and the pay must have
            // arrived there.
            Assert.Equal(target, new FileInfo(Save(linkDir)).LinkTarget);
            Assert.True(Game.SaveGameCodec.Decode(File.ReadAllBytes(target)).PlayerGold > 1234, "the level's pay did not reach the file behind the link");
        }
        finally
        {
            Directory.Delete(pipeDir, true);
            Directory.Delete(linkDir, true);
        }
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_says_which_process_runs_there_and_exits_4()
    {
        var dir = GameProcess.TempDir();
        try
        {
            File.WriteAllBytes(Save(dir), SaveWithGold(777));
            // The test itself takes the lock, so the message must name this process's id.
            Assert.True(DataFolderLock.TryTake(dir, out var held, out _));
            using (held)
            {
                var r = Start(dir);
                Assert.Equal(4, r.ExitCode);
                Assert.Equal($"Haulmere is already running on the data folder {dir} (process {Environment.ProcessId}); close it first, or start this one with another --data-dir", r.StdErr.Trim());

                var json = Path.Combine(dir, "edit.json");
                // The edit would set the gold to 5, so finding 777 afterwards shows that the
                // refused write changed nothing.
                File.WriteAllText(json, Game.SaveJson.ToJson(Game.SaveGameCodec.Decode(SaveWithGold(5))));
                var write = GameProcess.Run(new[] { "save", "write", json, Save(dir) }, windowed: false);
                Assert.Equal(4, write.ExitCode);
                var dump = GameProcess.Run(new[] { "save", "dump", Save(dir) }, windowed: false);
                Assert.Equal(0, dump.ExitCode); // reading needs no lock
                Assert.Equal(777, Gold(dir));
            }
            // The lock goes with its holder (here the handle; a killed process loses it the same way).
            Assert.Equal(0, Start(dir).ExitCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [MountFact]
    public void A_full_disk_keeps_the_intact_save_and_a_level_that_cannot_be_saved_reports_it_with_exit_3()
    {
        using var disk = new SmallDisk(128);
        var dir = Path.Combine(disk.Dir, "data");
        Directory.CreateDirectory(dir);
        byte[] intact = SaveWithGold(4321);
        // Written before the disk is filled, while there is still room for it.
        File.WriteAllBytes(Save(dir), intact);
        disk.Fill();

        var start = Start(dir);
        Assert.True(start.ExitCode == 0, $"exit {start.ExitCode}: {start.StdErr}");
        AssertNoStackTrace(start);

        var play = GameProcess.Run(new[] { "play", "--mode", "LEVEL", "--level", "3", "--autopilot", "--headless", "--data-dir", dir }, windowed: false, timeoutSeconds: 120);
        // The level is won but cannot be stored: exit code 3 tells the caller, and the JSON on the
        // last line of output says the same with won true and saved false.
        Assert.True(play.ExitCode == 3, $"exit {play.ExitCode}: {play.StdOut} {play.StdErr}");
        using var doc = JsonDocument.Parse(play.StdOut.Trim().Split('\n').Last());
        Assert.True(doc.RootElement.GetProperty("won").GetBoolean());
        Assert.False(doc.RootElement.GetProperty("saved").GetBoolean());
        Assert.Contains("No space left on device", play.StdErr);
        AssertNoStackTrace(play);
        // Compared byte by byte, so a save that was rewritten or cut short fails even if it would
        // still decode.
        Assert.Equal(intact, File.ReadAllBytes(Save(dir)));
    }

    [MountFact]
    public void A_read_only_file_system_plays_on_the_save_it_holds_without_a_trace_on_the_terminal()
    {
        using var disk = new SmallDisk(256);
        var dir = Path.Combine(disk.Dir, "data");
        Directory.CreateDirectory(dir);
        byte[] intact = SaveWithGold(2468);
        File.WriteAllBytes(Save(dir), intact);
        // Comes after the save is written, because from here on nothing on the disk can change.
        disk.MakeReadOnly();

        var r = Start(dir);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.StdErr}");
        Assert.Contains("cannot be written", r.StdErr);
        AssertNoStackTrace(r);
        Assert.Equal(intact, File.ReadAllBytes(Save(dir)));
    }
}
