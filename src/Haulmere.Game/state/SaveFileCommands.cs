namespace Haulmere.Game;

/// <summary>
/// Support commands for the stored files:
/// <c>save dump FILE</c>, <c>save write JSON OUT</c>, <c>promo dump FILE</c>, <c>promo write JSON OUT</c>.
/// Exit code 0 on success, 1 with one line on stderr when a file cannot be read or written, 2 for a wrong command line.
/// </summary>
public static class SaveFileCommands
{
    public const string Usage = "usage: save dump FILE | save write JSON OUT | promo dump FILE | promo write JSON OUT";

    private const long MaxJsonBytes = 16 * 1024 * 1024;

    /// <summary>True when <paramref name="args"/> names one of these commands (so the caller can route to <see cref="Run"/>).</summary>
    public static bool Handles(string[] args) => args is { Length: > 0 } && (args[0] == "save" || args[0] == "promo");

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (args == null || args.Length < 2 || (args[0] != "save" && args[0] != "promo"))
            return UsageError(stderr);
        bool save = args[0] == "save";
        return args[1] switch
        {
            "dump" when args.Length == 3 => Dump(save, args[2], stdout, stderr),
            "write" when args.Length == 4 => Write(save, args[2], args[3], stdout, stderr),
            _ => UsageError(stderr),
        };
    }

    /// <summary><c>save dump FILE</c> (<paramref name="save"/>) or <c>promo dump FILE</c>: the file as JSON on stdout.</summary>
    public static int Dump(bool save, string file, TextWriter stdout, TextWriter stderr)
    {
        string what = save ? "saved game" : "promo file";
        return Guard(save ? "save dump" : "promo dump", stderr, () =>
        {
            byte[] data = ReadFile(file, NrbfCodec.MaxStreamBytes);
            string json;
            try
            {
                json = save ? SaveJson.ToJson(SaveGameCodec.Decode(data)) : SaveJson.ToJson(PromoCodec.Decode(data));
            }
            catch (NrbfFormatException e)
            {
                throw new CommandFailure($"'{file}' is not a readable {what}: {e.Message}");
            }
            stdout.WriteLine(json);
        });
    }

    /// <summary><c>save write JSON OUT</c> or <c>promo write JSON OUT</c>: the file that the JSON describes.</summary>
    public static int Write(bool save, string json, string output, TextWriter stdout, TextWriter stderr)
    {
        string what = save ? "saved game" : "promo file";
        return Guard(save ? "save write" : "promo write", stderr, () =>
        {
            // Editors on some systems start the file with a byte-order mark; it is not JSON.
            string text = System.Text.Encoding.UTF8.GetString(ReadFile(json, MaxJsonBytes)).TrimStart('\uFEFF');
            byte[] encoded;
            try
            {
                encoded = save ? SaveGameCodec.Encode(SaveJson.ParseSave(text)) : PromoCodec.Encode(SaveJson.ParsePromo(text));
            }
            catch (SaveJsonException e)
            {
                throw new CommandFailure($"'{json}' does not describe a {what}: {e.Message}");
            }
            catch (NrbfFormatException e)
            {
                throw new CommandFailure($"'{json}' describes a {what} that the game would refuse: {e.Message}");
            }
            try
            {
                AtomicFile.WriteAllBytes(output, encoded);
            }
            catch (NotARegularFileException e)
            {
                throw new CommandFailure($"will not write '{output}': it is {e.What}; nothing was changed");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                throw new CommandFailure($"cannot write '{output}': {e.Message}");
            }
            stdout.WriteLine($"wrote {output} ({encoded.Length} bytes)");
        });
    }

    private static int Guard(string command, TextWriter stderr, Action body)
    {
        ArgumentNullException.ThrowIfNull(stderr);
        try
        {
            body();
            return 0;
        }
        catch (CommandFailure failure)
        {
            stderr.WriteLine($"{command}: {failure.Message}");
            return 1;
        }
    }

    private static byte[] ReadFile(string path, long limit)
    {
        try
        {
            return StoredFile.ReadAll(path, limit);
        }
        catch (FileNotFoundException)
        {
            throw new CommandFailure($"cannot read '{path}': no such file");
        }
        catch (DirectoryNotFoundException)
        {
            throw new CommandFailure($"cannot read '{path}': no such directory");
        }
        catch (NotARegularFileException e)
        {
            throw new CommandFailure($"cannot read '{path}': it is {e.What}");
        }
        catch (FileTooLargeException e)
        {
            throw new CommandFailure($"cannot read {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new CommandFailure($"cannot read '{path}': {e.Message}");
        }
    }

    private static int UsageError(TextWriter stderr)
    {
        stderr.WriteLine(Usage);
        return 2;
    }

    private sealed class CommandFailure : Exception
    {
        public CommandFailure(string message) : base(message) { }
    }
}
