using Haulmere;
using Haulmere.Engine;
using Haulmere.Game;

if (args.Length > 0 && args[0] == "play") return PlayCommand.Run(args);
if (SaveFileCommands.Handles(args)) return SaveFileCommands.Run(args, Console.Out, Console.Error);

Options options;
try { options = Options.Parse(args); }
catch (ArgumentException e)
{
    if (e.Message != "help") Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(Options.Usage);
    return e.Message == "help" ? 0 : 2;
}

PlayScript script = null;
if (options.ScriptPath != null)
{
    try { script = PlayScript.Load(options.ScriptPath); }
    catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"script '{options.ScriptPath}': {e.Message}");
        return 1;
    }
}

return options.Headless ? HeadlessGame.Run(options, script) : DesktopGame.Run(options, script);
