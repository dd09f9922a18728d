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
        string command = $"{args[0]} {args[1]}";
        string what = save ? "saved game" : "promo file";
        try
        {
            switch (args[1])
            {
                case "dump" when args.Length == 3:
                {
                    byte[] data = ReadFile(args[2], NrbfCodec.MaxStreamBytes);
                    string json;
                    try
                    {
                        json = save ? SaveJson.ToJson(SaveGameCodec.Decode(data)) : SaveJson.ToJson(PromoCodec.Decode(data));
                    }
                    catch (NrbfFormatException e)
                    {
                        throw new CommandFailure($"'{args[2]}' is not a readable {what}: {e.Message}");
                    }
                    stdout.WriteLine(json);
                    return 0;
                }
                case "write" when args.Length == 4:
                {
                    // Editors on some systems start the file with a byte-order mark; it is not JSON.
                    string text = System.Text.Encoding.UTF8.GetString(ReadFile(args[2], MaxJsonBytes)).TrimStart('\uFEFF');
                    byte[] encoded;
                    try
                    {
                        encoded = save ? SaveGameCodec.Encode(SaveJson.ParseSave(text)) : PromoCodec.Encode(SaveJson.ParsePromo(text));
                    }
                    catch (SaveJsonException e)
                    {
                        throw new CommandFailure($"'{args[2]}' does not describe a {what}: {e.Message}");
                    }
                    try
                    {
                        AtomicFile.WriteAllBytes(args[3], encoded);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        throw new CommandFailure($"cannot write '{args[3]}': {e.Message}");
                    }
                    stdout.WriteLine($"wrote {args[3]} ({encoded.Length} bytes)");
                    return 0;
                }
                default:
                    return UsageError(stderr);
            }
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
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > limit)
                throw new CommandFailure($"cannot read '{path}': {stream.Length} bytes is more than the {limit} allowed");
            var data = new byte[stream.Length];
            stream.ReadExactly(data);
            return data;
        }
        catch (FileNotFoundException)
        {
            throw new CommandFailure($"cannot read '{path}': no such file");
        }
        catch (DirectoryNotFoundException)
        {
            throw new CommandFailure($"cannot read '{path}': no such directory");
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
