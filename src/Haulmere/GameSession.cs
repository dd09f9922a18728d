using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere;

/// <summary>
/// What every run of the game needs before its first frame: the data folder's lock, the platform with its log,
/// leftovers of killed saves removed, and the content checked. Exit codes: 1 broken content or an unexpected failure
/// (the trace goes to haulmere.log, the terminal gets one line), 4 another copy runs on the folder.
/// </summary>
public sealed class GameSession : IDisposable
{
    public const int AlreadyRunningExit = 4;

    public DesktopPlatform Platform { get; private set; }
    DataFolderLock folderLock;

    /// <summary>Opens a session on <paramref name="dataDir"/>; null with the exit code when the run must not start.</summary>
    public static GameSession Open(string dataDir, bool verbose, out int exitCode)
    {
        exitCode = 0;
        if (!DataFolderLock.TryTake(dataDir, out var taken, out var heldBy))
        {
            Console.Error.WriteLine(Terminal.Escape(heldBy));
            exitCode = AlreadyRunningExit;
            return null;
        }
        var session = new GameSession { folderLock = taken, Platform = new DesktopPlatform(dataDir, verbose) };
        session.RemoveLeftovers();
        try
        {
            ContentCheck.Run();
        }
        catch (Exception e) when (ContentCheck.IsContentProblem(e))
        {
            exitCode = session.Fail("the game's content is broken", e);
            session.Dispose();
            return null;
        }
        return session;
    }

    /// <summary>Runs <paramref name="run"/>; anything it throws ends the run with one line and exit 1.</summary>
    public int Guard(Func<int> run)
    {
        try
        {
            return run();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return Fail(ContentCheck.IsContentProblem(e) ? "the game's content is broken" : "the game stopped", e);
        }
    }

    int Fail(string what, Exception e)
    {
        if (Platform.LogPath != null) Platform.Log($"{what}: {e}");
        string where = Platform.LogPath != null ? $" (details in {Platform.LogPath})" : "";
        Console.Error.WriteLine(Terminal.Escape($"Haulmere: {what}: {e.Message}") + where);
        return 1;
    }

    void RemoveLeftovers()
    {
        var dirs = new HashSet<string> { Platform.PersistentDataPath };
        foreach (var name in new[] { "GameState.Gd", "Promodata.Gd" })
        {
            try { dirs.Add(Path.GetDirectoryName(StoredFile.Resolve(Path.Combine(Platform.PersistentDataPath, name)))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var d in dirs)
        {
            int n = AtomicFile.RemoveLeftovers(d, TimeSpan.FromMinutes(1));
            if (n > 0) Platform.Log($"removed {n} temporary file(s) left in {d} by an interrupted save");
        }
    }

    public void Dispose()
    {
        // A save still going to the disk (a coin's) finishes while the folder is ours.
        StoreFile.WaitForWrites(TimeSpan.FromSeconds(5));
        folderLock?.Dispose();
    }
}
