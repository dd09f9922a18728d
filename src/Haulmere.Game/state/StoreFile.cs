using System.Globalization;
using System.Text.RegularExpressions;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The file behind a store (GameState.Gd, Promodata.Gd) and how it stands this run. An unreadable file is moved aside
/// before anything replaces it; a file that cannot be opened (permission, a pipe or folder in its place) is never
/// replaced: the store then keeps its record in memory only. Every problem is logged and told to the player once.
/// </summary>
public sealed class StoreFile
{
    /// <summary>Copies of unreadable files kept beside the file; older ones are removed.</summary>
    public const int KeptCopies = 5;
    public const string UnreadableSuffix = ".unreadable-";

    public enum Outcome { Missing, Read, Unusable }

    readonly string what;

    /// <summary>Test seams: a failure raised instead of opening the file for reading, or instead of writing it (per thread).</summary>
    [ThreadStatic] internal static Func<string, Exception> InjectReadFailure, InjectWriteFailure;

    /// <param name="path">The file's path.</param>
    /// <param name="what">How the player knows it: "saved game", "list of promoted games".</param>
    public StoreFile(string path, string what)
    {
        Path = path;
        this.what = what;
    }

    public string Path { get; }
    public string FileName => System.IO.Path.GetFileName(Path);
    /// <summary>The file must not be written this run: the record lives in memory only.</summary>
    public bool InMemoryOnly { get; private set; }
    /// <summary>Why the record lives in memory only, or why the last save failed.</summary>
    public string Problem { get; private set; }
    /// <summary>Where an unreadable file was moved to this run, or null.</summary>
    public string KeptCopy { get; private set; }
    public bool LastSaveOk { get; private set; } = true;
    public string LastSaveError { get; private set; }

    /// <summary>Reads and decodes the file. A decoding failure (<see cref="NrbfFormatException"/> or any other) moves the file aside.</summary>
    public Outcome Read<T>(Func<byte[], T> decode, out T record) where T : class
    {
        record = null;
        string target;
        StoredFileKind kind;
        try
        {
            target = StoredFile.Resolve(Path);
            kind = StoredFile.KindAt(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"{Path} cannot be reached ({Reason(e)})", $"Your {what} could not be opened ({Reason(e)}). This game runs without saving over it.");
            return Outcome.Unusable;
        }
        if (kind == StoredFileKind.Missing) return Outcome.Missing;
        if (kind != StoredFileKind.Regular)
        {
            string thing = StoredFile.Describe(kind);
            KeepInMemory($"{Path} is {thing}, not a file: not read and not replaced",
                $"Your {what} ({Path}) is {thing}, not a file, so it is neither read nor replaced. Progress is not saved this time.");
            return Outcome.Unusable;
        }
        byte[] data;
        try
        {
            if (InjectReadFailure?.Invoke(target) is Exception injected) throw injected;
            using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
            Debug.Log("Path " + Path);
            data = stream.Length > NrbfCodec.MaxStreamBytes ? null : new byte[stream.Length];
            if (data != null) stream.ReadExactly(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not a damaged file but one we may not open (or a failing disk): replacing it would lose what it holds.
            KeepInMemory($"{Path} cannot be opened ({Reason(e)}): it is left as it is and nothing is saved over it",
                $"Your {what} cannot be opened ({Reason(e)}). It is left as it is; this game is not saved over it.");
            return Outcome.Unusable;
        }
        try
        {
            if (data == null) throw new NrbfFormatException($"the file is longer than the {NrbfCodec.MaxStreamBytes} bytes a stored record may have", -1);
            record = decode(data);
            return Outcome.Read;
        }
        catch (Exception e)
        {
            record = null;
            Unreadable(target, e.Message);
            return Outcome.Unusable;
        }
    }

    /// <summary>The file was read but its content cannot be used (decoding or upgrading failed): moved aside.</summary>
    public void Unreadable(string target, string why)
    {
        try
        {
            KeptCopy = MoveAside(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"{Path} is unreadable ({why}) and could not be moved aside ({Reason(e)}): it is left as it is",
                $"Your {what} could not be read, and no copy could be kept ({Reason(e)}). It is left as it is; this game is not saved over it.");
            return;
        }
        Debug.LogWarning($"{Path} is unreadable ({why}); moved aside as {KeptCopy}");
        StorageNotices.Post("unreadable:" + Path, $"Your {what} could not be read. A copy was kept as {KeptCopy}.");
    }

    /// <summary>Writes the file through <see cref="AtomicFile"/>. A failure is logged and told once; the next save tries again.</summary>
    public bool Write(Func<byte[]> encode)
    {
        if (InMemoryOnly)
        {
            LastSaveOk = false;
            LastSaveError = Problem;
            return false;
        }
        Settle();   // a write still on its way goes first, so the newer record is the one left on the disk
        try
        {
            byte[] bytes = encode();
            if (InjectWriteFailure?.Invoke(Path) is Exception injected) throw injected;
            AtomicFile.WriteAllBytes(Path, bytes);
            return Saved();
        }
        catch (Exception e) when (IsSaveFailure(e)) { return Failed(e); }
    }

    Task pending;
    static readonly List<Task> inFlight = new();

    /// <summary>
    /// As <see cref="Write"/>, with the disk's part (the write, the flush to the disk that can take tens of
    /// milliseconds, the swap) on a worker, so a save while the level is played (a coin) costs the frame only the
    /// encode. Writes keep their order: the next write waits for this one. Its outcome (<see cref="LastSaveOk"/>, a
    /// failure's notice) is taken up on the game's thread by the next write or <see cref="Settle"/>.
    /// </summary>
    public void WriteSoon(Func<byte[]> encode)
    {
        if (InMemoryOnly) { LastSaveOk = false; LastSaveError = Problem; return; }
        Settle();
        byte[] bytes;
        try { bytes = encode(); }
        catch (Exception e) when (IsSaveFailure(e)) { Failed(e); return; }
        var inject = InjectWriteFailure;   // the test seam is the calling thread's
        string path = Path;
        var task = Task.Run(() =>
        {
            if (inject?.Invoke(path) is Exception injected) throw injected;
            AtomicFile.WriteAllBytes(path, bytes);
        });
        pending = task;
        lock (inFlight) { inFlight.RemoveAll(t => t.IsCompleted); inFlight.Add(task); }
    }

    /// <summary>Waits for a <see cref="WriteSoon"/> still on its way and takes up its outcome; false if it failed.</summary>
    public bool Settle()
    {
        var task = pending;
        if (task == null) return true;
        pending = null;
        try { task.Wait(); return Saved(); }
        catch (AggregateException a) when (a.InnerException is { } e && IsSaveFailure(e)) { return Failed(e); }
    }

    /// <summary>Waits for every store's writes still on their way (the process is about to end).</summary>
    public static void WaitForWrites(TimeSpan limit)
    {
        Task[] tasks;
        lock (inFlight) { tasks = inFlight.ToArray(); inFlight.Clear(); }
        try { Task.WaitAll(tasks, limit); } catch (AggregateException) { }   // failures were theirs to report
    }

    static bool IsSaveFailure(Exception e) => e is IOException or UnauthorizedAccessException or NrbfFormatException or ArgumentException;

    bool Saved()
    {
        LastSaveOk = true;
        LastSaveError = null;
        return true;
    }

    bool Failed(Exception e)
    {
        LastSaveOk = false;
        string folder = System.IO.Path.GetDirectoryName(Path);
        LastSaveError = e is NrbfFormatException or ArgumentException ? $"the record cannot be stored: {e.Message}"
            : Application.dataFolderProblem ?? $"{folder}: {Reason(e)}";
        Problem = LastSaveError;
        Debug.LogWarning($"could not save {Path}: {e.Message}");
        StorageNotices.Post("save:" + Path, $"Progress cannot be saved ({LastSaveError}). The game goes on and tries again at the next save.");
        return false;
    }

    void KeepInMemory(string logLine, string notice)
    {
        InMemoryOnly = true;
        Problem = logLine;
        Debug.LogWarning(logLine);
        StorageNotices.Post("memory:" + Path, notice);
    }

    /// <summary>Renames the file to NAME.unreadable-yyyyMMdd-HHmmss beside it (never over another copy) and keeps the newest copies.</summary>
    public static string MoveAside(string target)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = target + UnreadableSuffix + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = target + UnreadableSuffix + stamp + "-" + n;
        File.Move(target, aside, overwrite: false);
        PruneCopies(target);
        return aside;
    }

    static void PruneCopies(string target)
    {
        string dir = System.IO.Path.GetDirectoryName(target);
        string prefix = System.IO.Path.GetFileName(target) + UnreadableSuffix;
        var copies = Directory.GetFiles(dir, prefix + "*")
            .Where(f => Regex.IsMatch(System.IO.Path.GetFileName(f)[prefix.Length..], @"^\d{8}-\d{6}(-\d+)?$"))
            .OrderBy(f => StampOrder(System.IO.Path.GetFileName(f)[prefix.Length..]))
            .ToList();
        for (int i = 0; i < copies.Count - KeptCopies; i++)
        {
            try { File.Delete(copies[i]); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // "20260101-120000-10" after "-9": the stamp, then the counter as a number.
    static (string, int) StampOrder(string s) => s.Length > 15 ? (s[..15], int.Parse(s[16..], CultureInfo.InvariantCulture)) : (s, 0);

    /// <summary>The system's reason without the path that .NET appends ("No space left on device : '/x'").</summary>
    public static string Reason(Exception e) => DesktopPlatform.Reason(e);
}

/// <summary>Things the player must be told about their progress on disk, each once; the menu shows them.</summary>
public sealed class StorageNotices
{
    readonly HashSet<string> posted = new();
    readonly List<string> pending = new();

    static StorageNotices Of => GameRuntime.Current.Service(() => new StorageNotices());

    /// <summary>Queues <paramref name="text"/> unless a notice with the same key was posted before in this run.</summary>
    public static void Post(string key, string text)
    {
        var n = Of;
        if (n.posted.Add(key)) n.pending.Add(text);
    }

    public static bool Any => Of.pending.Count > 0;

    /// <summary>The notices not shown yet, which then count as shown.</summary>
    public static List<string> Take()
    {
        var n = Of;
        var all = n.pending.ToList();
        n.pending.Clear();
        return all;
    }
}
