namespace Haulmere.Game;

/// <summary>
/// Replaces a file so that a crash or a failed write never leaves it half written: the new
/// content goes to a temporary file in the same directory, is flushed to the disk, and is then
/// moved over the target in one step. On any failure the temporary file is removed and the old
/// file stays as it was. The write goes through what is at the path: a missing path or a regular file is written, a
/// symbolic link is followed and the file it points at is replaced in its own folder (the link stays a link), and a
/// pipe, device or folder is refused with a <see cref="NotARegularFileException"/>.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, byte[] content)
    {
        ArgumentNullException.ThrowIfNull(content);
        Write(path, stream => stream.Write(content, 0, content.Length));
    }

    public static void Write(string path, Action<Stream> writeContent)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(writeContent);
        string target = StoredFile.WritableTarget(path);
        string directory = Path.GetDirectoryName(target) ?? throw new ArgumentException($"'{path}' has no directory", nameof(path));
        // Same directory, so the final move stays on one volume and is a rename.
        string temp = Path.Combine(directory, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                writeContent(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Removes temporary files of our own pattern (".NAME.&lt;32 hex digits&gt;.tmp") that a killed process left in
    /// <paramref name="directory"/>, if older than <paramref name="minimumAge"/> (younger ones may belong to a write in
    /// progress). Returns how many went; a folder that cannot be listed removes nothing.
    /// </summary>
    public static int RemoveLeftovers(string directory, TimeSpan minimumAge)
    {
        int removed = 0;
        string[] candidates;
        try
        {
            candidates = Directory.GetFiles(directory, ".*" + TempSuffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0;
        }
        var cutoff = DateTime.UtcNow - minimumAge;
        foreach (string file in candidates)
        {
            if (!IsOurTemporary(Path.GetFileName(file))) continue;
            try
            {
                if (StoredFile.KindAt(file) != StoredFileKind.Regular || File.GetLastWriteTimeUtc(file) > cutoff) continue;
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return removed;
    }

    internal static bool IsOurTemporary(string name)
    {
        // "." + file name + "." + 32 hex digits + ".tmp"
        int hexStart = name.Length - TempSuffix.Length - 32;
        if (name.Length < 1 + 1 + 1 + 32 + TempSuffix.Length || name[0] != '.' || !name.EndsWith(TempSuffix, StringComparison.Ordinal) || name[hexStart - 1] != '.')
            return false;
        for (int i = hexStart; i < hexStart + 32; i++)
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
