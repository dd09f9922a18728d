using System.Runtime.InteropServices;

namespace Haulmere.Game;

/// <summary>What is at a path, as the stores care about it.</summary>
public enum StoredFileKind { Missing, Regular, Directory, NamedPipe, CharacterDevice, BlockDevice, Socket, Other }

/// <summary>
/// A path that is not a regular file (a pipe, a device, a folder) where a stored file should be. Never read (a pipe
/// would block the game) and never replaced (a device or a folder is not ours to swap).
/// </summary>
public sealed class NotARegularFileException : IOException
{
    public StoredFileKind Kind { get; }
    public string Path { get; }
    /// <summary>"a named pipe, not a regular file" (the message without the path).</summary>
    public string What => $"{StoredFile.Describe(Kind)}, not a regular file";

    public NotARegularFileException(string path, StoredFileKind kind)
        : base($"'{path}' is {StoredFile.Describe(kind)}, not a regular file")
    {
        Kind = kind;
        Path = path;
    }
}

/// <summary>File-system checks for the stored files: what kind of thing a path is, links followed to their file.</summary>
public static class StoredFile
{
    public static string Describe(StoredFileKind kind) => kind switch
    {
        StoredFileKind.Missing => "missing",
        StoredFileKind.Regular => "a regular file",
        StoredFileKind.Directory => "a folder",
        StoredFileKind.NamedPipe => "a named pipe",
        StoredFileKind.CharacterDevice => "a character device",
        StoredFileKind.BlockDevice => "a block device",
        StoredFileKind.Socket => "a socket",
        _ => "a special file",
    };

    /// <summary>
    /// The path a write or read really goes to: <paramref name="path"/> itself, or the file at the end of its chain of
    /// symbolic links (which need not exist yet). A loop of links is an <see cref="IOException"/>.
    /// </summary>
    public static string Resolve(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (info.LinkTarget == null) return full;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target?.FullName ?? full;
    }

    /// <summary>What is at <paramref name="path"/> itself, a link not followed (a link to anything reads as Other on systems without lstat).</summary>
    public static StoredFileKind KindAt(string path)
    {
        string full = Path.GetFullPath(path);
        if (OperatingSystem.IsLinux() && LinuxKind(full) is StoredFileKind linux) return linux;
        var info = new FileInfo(full);
        if (!info.Exists && !Directory.Exists(full) && info.LinkTarget == null) return StoredFileKind.Missing;
        if (info.Attributes.HasFlag(FileAttributes.Directory)) return StoredFileKind.Directory;
        if (info.Attributes.HasFlag(FileAttributes.Device)) return StoredFileKind.CharacterDevice;
        return StoredFileKind.Regular;
    }

    /// <summary>What a read or write of <paramref name="path"/> would reach, links followed.</summary>
    public static StoredFileKind KindOf(string path) => KindAt(Resolve(path));

    /// <summary>Throws <see cref="NotARegularFileException"/> unless the path (links followed) is a regular file or missing.</summary>
    public static string WritableTarget(string path)
    {
        string target = Resolve(path);
        var kind = KindAt(target);
        if (kind is not (StoredFileKind.Regular or StoredFileKind.Missing)) throw new NotARegularFileException(path, kind);
        return target;
    }

    /// <summary>
    /// Reads a whole stored file of at most <paramref name="limit"/> bytes. Anything but a regular file is refused before
    /// it is opened, so a pipe cannot hang the reader.
    /// </summary>
    public static byte[] ReadAll(string path, long limit)
    {
        string target = Resolve(path);
        var kind = KindAt(target);
        if (kind == StoredFileKind.Missing) throw new FileNotFoundException($"'{path}' does not exist", path);
        if (kind != StoredFileKind.Regular) throw new NotARegularFileException(path, kind);
        using var stream = new FileStream(target, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > limit)
            throw new FileTooLargeException(path, stream.Length, limit);
        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }

    // statx has one layout on every Linux architecture (stat does not): the mode is the 16 bits at offset 28.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    private const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, StatxType = 0x1, Enoent = 2, Enotdir = 20;

    private static bool statxMissing;

    private static StoredFileKind? LinuxKind(string path)
    {
        if (statxMissing) return null;
        var buffer = new byte[256];
        int rc;
        try
        {
            rc = Statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType, buffer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            statxMissing = true;
            return null;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is Enoent or Enotdir ? StoredFileKind.Missing : null;
        }
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
        return mode switch
        {
            0x8000 => StoredFileKind.Regular,
            0x4000 => StoredFileKind.Directory,
            0x1000 => StoredFileKind.NamedPipe,
            0x2000 => StoredFileKind.CharacterDevice,
            0x6000 => StoredFileKind.BlockDevice,
            0xC000 => StoredFileKind.Socket,
            _ => StoredFileKind.Other,
        };
    }
}

/// <summary>A stored file longer than any record the game writes.</summary>
public sealed class FileTooLargeException(string path, long length, long limit)
    : IOException($"'{path}' holds {length} bytes, more than the {limit} allowed");
