using System.Globalization;

namespace Haulmere;

/// <summary>
/// One game per data folder: an OS lock on haulmere.lock in the folder, held for the whole run. The system drops it
/// when the process ends in any way (a crash or a kill too), so no stale marker can keep the next start out. The file
/// holds the holder's process id, for the message of a second copy.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "haulmere.lock";

    readonly FileStream stream;

    DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the lock of <paramref name="dir"/>. Returns false with the holder's message when another process holds it.
    /// A folder that cannot hold the lock file (missing, not writable) gives a null lock and true: nothing can be saved
    /// there, so there is nothing to guard.
    /// </summary>
    public static bool TryTake(string dir, out DataFolderLock taken, out string heldBy)
    {
        taken = null;
        heldBy = null;
        string path = Path.Combine(dir, FileName);
        FileStream fs;
        try
        {
            if (!Directory.Exists(dir)) Directory.CreateDirectory(dir);
            // Unbuffered: on a full disk the pid write fails at once, not later when the lock is released.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return true;
        }
        try
        {
            // A byte-range lock (an open-file-description lock on Linux): per open file, so a second copy in any
            // process is refused, and released by the system with the process.
            fs.Lock(0, 1);
        }
        catch (IOException)
        {
            heldBy = Holder(fs, dir);
            fs.Dispose();
            return false;
        }
        catch (PlatformNotSupportedException)
        {
            fs.Dispose();
            try { fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
            catch (IOException) { heldBy = $"Haulmere is already running on the data folder {dir}"; return false; }
        }
        try
        {
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            fs.Write(pid);
            fs.Flush();
        }
        catch (IOException) { } // a full disk: the lock holds all the same
        taken = new DataFolderLock(fs);
        return true;
    }

    static string Holder(FileStream fs, string dir)
    {
        string pid = null;
        try
        {
            fs.Position = 0;
            var buffer = new byte[32];
            int n = fs.Read(buffer, 0, buffer.Length);
            var text = System.Text.Encoding.ASCII.GetString(buffer, 0, n).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) pid = id.ToString(CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return $"Haulmere is already running on the data folder {dir}" + (pid != null ? $" (process {pid})" : "") +
               "; close it first, or start this one with another --data-dir";
    }

    public void Dispose()
    {
        try { stream.Dispose(); }
        catch (IOException) { }
    }
}
