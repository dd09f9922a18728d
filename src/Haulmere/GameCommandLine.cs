/*
 * Turns the argument array into one filled Request, then runs what that request asks for. Parse
 * builds a tree of commands whose actions only write into the Request they share, and Run switches
 * on its Command afterwards, so neither a window nor a headless run starts while arguments are
 * being read. Validators and custom parsers record mistakes in the parse result, and any mistake
 * keeps the actions from running. Bad usage ends with exit code 2, while a script that fails to
 * load or a held folder lock is found later and has its own code.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Haulmere.Engine;
using Haulmere.Game;

namespace Haulmere;

/// <summary>
/// The command line: the game itself, <c>play</c>, and the <c>save</c> and <c>promo</c> support commands. Every value is
/// typed and checked here, so a mistake is one line on stderr and exit code 2 before anything starts.
/// </summary>
public static class GameCommandLine
{
    /// <summary>
    /// Kept apart from 1, which RunGame returns for a script that cannot be loaded, so a caller can
    /// tell a mistyped command line from a run that failed.
    /// </summary>
    public const int UsageExit = 2;
    /// <summary>Longest a run may be asked to last (<c>--quit-after</c>): one day.</summary>
    public const float MaxQuitAfter = 86400f;

    /// <summary>What a command line asks for, once checked.</summary>
    public sealed class Request
    {
        /// <summary>"game", "play", "save dump", "save write", "promo dump", "promo write", or "help" (already printed).</summary>
        public string Command;
        /// <summary>
        /// Set by the "game" action alone, as Play is by the "play" action; under any other Command
        /// it stays null, so check Command before using either.
        /// </summary>
        public Options Game;
        public PlayCommand.Args Play;
        /// <summary>The support commands' FILE (dump), JSON and OUT (write).</summary>
        public string File, Json, Output;
        /// <summary>The first mistake, as the one line to print; null when the line is good.</summary>
        public string Error;
    }

    /// <summary>
    /// Returns the exit code for the process. Error has to be checked before Command: after a
    /// mistake Command is still null, and the switch would send that to the default case with a
    /// null Game.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var request = Parse(args, stdout);
        if (request.Error != null)
        {
            // The message can quote the user's own arguments, so it goes through Terminal.Escape
            // first, as do the other messages here that carry outside text.
            stderr.WriteLine(Terminal.Escape(request.Error));
            return UsageExit;
        }
        switch (request.Command)
        {
            // Parse has already written the help text, so only the exit code is left to give.
            case "help": return 0;
            case "play": return PlayCommand.Run(request.Play);
            case "save dump": return SaveFileCommands.Dump(save: true, request.File, stdout, stderr);
            case "promo dump": return SaveFileCommands.Dump(save: false, request.File, stdout, stderr);
            case "save write": return WriteStoredFile(save: true, request, stdout, stderr);
            case "promo write": return WriteStoredFile(save: false, request, stdout, stderr);
            // Reached for "game". A Command string that is added to the tree but not to this
            // switch would land here too, with a null Game.
            default: return RunGame(request.Game, stderr);
        }
    }

    /// <summary>
    /// Writing onto a game's own file (GameState.Gd or Promodata.Gd in a folder) takes that folder's lock, so it never
    /// races a running game, which would save over it. Dumps only read and need no lock.
    /// </summary>
    static int WriteStoredFile(bool save, Request request, TextWriter stdout, TextWriter stderr)
    {
        // Stays null when no lock is called for: an output such as "backup.bin", or a folder that
        // does not exist yet.
        DataFolderLock taken = null;
        string name = Path.GetFileName(request.Output);
        if (name is "GameState.Gd" or "Promodata.Gd")
        {
            // GetFullPath comes first because a bare "GameState.Gd" has an empty directory name;
            // made absolute, it yields the current folder, whose lock is the one to take.
            string dir = Path.GetDirectoryName(Path.GetFullPath(request.Output));
            if (Directory.Exists(dir) && !DataFolderLock.TryTake(dir, out taken, out string heldBy))
            {
                // The lock was refused, so nothing has been written; heldBy supplies the reason,
                // and the exit code is the session's own for a game already running.
                stderr.WriteLine(Terminal.Escape($"{(save ? "save" : "promo")} write: {heldBy}"));
                return GameSession.AlreadyRunningExit;
            }
        }
        // The lock is held until Write has returned and is then released, also when Write throws.
        // A using statement accepts null, so the unlocked case needs no branch.
        using (taken)
            return SaveFileCommands.Write(save, request.Json, request.Output, stdout, stderr);
    }

    /// <summary>
    /// Loads the script before choosing a window or a headless run, so an unreadable script ends
    /// with 1 before either begins. Without a script path, null is passed on.
    /// </summary>
    static int RunGame(Options options, TextWriter stderr)
    {
        PlayScript script = null;
        if (options.ScriptPath != null && !TryLoadScript(options.ScriptPath, stderr, out script)) return 1;
        return options.Headless ? HeadlessGame.Run(options, script) : DesktopGame.Run(options, script);
    }

    /// <summary>Reads a script file; a file that cannot be read or parsed is one line on stderr.</summary>
    public static bool TryLoadScript(string path, TextWriter stderr, out PlayScript script)
    {
        // Only the expected failures of reading and parsing become a message and false; any other
        // exception goes on to the caller. On false, script is null.
        try
        {
            script = PlayScript.Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            stderr.WriteLine(Terminal.Escape($"script '{path}': {e.Message}"));
            script = null;
            return false;
        }
    }

    /// <summary>Checks a command line. Help goes to <paramref name="help"/> at once (Command "help").</summary>
    public static Request Parse(string[] args, TextWriter help = null)
    {
        var request = new Request();
        var root = Build(request);
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            // Names the command that was reached, so the hint points at the right help: "Haulmere"
            // for the top level, "Haulmere save write" for a nested command. Later errors are
            // dropped, since Request holds one line.
            var where = result.CommandResult.Command is RootCommand ? "Haulmere" : "Haulmere " + CommandPath(result.CommandResult);
            request.Error = $"{where}: {result.Errors[0].Message} ('{where} --help' lists the options)";
            return request;
        }
        // Set before Invoke because a command's action overwrites it. When --help is given its
        // action runs instead of the command's, and "help" remains.
        request.Command = "help";
        // Without a writer the help text is discarded. With the library's handler off, an
        // exception thrown in an action reaches the caller instead of being printed and turned
        // into an exit code.
        var config = new InvocationConfiguration { Output = help ?? TextWriter.Null, Error = help ?? TextWriter.Null, EnableDefaultExceptionHandler = false };
        result.Invoke(config);
        return request;
    }

    /// <summary>
    /// Walks from the innermost command up to the root, putting each name in front: "write" first,
    /// then "save" before it, gives "save write". The root itself adds nothing.
    /// </summary>
    static string CommandPath(CommandResult r)
    {
        var names = new List<string>();
        for (var c = r; c != null && c.Command is not RootCommand; c = c.Parent as CommandResult) names.Insert(0, c.Command.Name);
        return string.Join(' ', names);
    }

    /// <summary>
    /// Each action captures the given request, so a tree serves one Request and Parse builds a new
    /// one for each call.
    /// </summary>
    static RootCommand Build(Request request)
    {
        var root = new RootCommand("Haulmere: heavy trucks up mountain tracks. Without a command the game opens in a window.\n" +
            "Commands: play (one level, then a JSON line with the result), save dump FILE, save write JSON OUT, promo dump FILE, promo write JSON OUT.\n" +
            "'Haulmere COMMAND --help' lists a command's options.");
        var dataDir = DataDirOption();
        var scene = new Option<string>("--scene") { Description = "Start on this scene instead of the splash (testtrack, envpreview:arctic, servicespreview:video, ...)", HelpName = "NAME" };
        // Lazy, so the scene names are gathered only when --scene is actually being checked. The
        // match is exact, including case.
        var knownScenes = new Lazy<IReadOnlyList<string>>(GameScenes.KnownNames);
        scene.Validators.Add(r =>
        {
            var name = r.GetValueOrDefault<string>();
            if (name != null && !knownScenes.Value.Contains(name))
                r.AddError($"--scene: no scene '{name}'; the scenes are {SceneList(knownScenes.Value)}");
        });
        var script = ScriptOption("Run a script of actions against the game (see README); exit 0 when every line held");
        var headless = new Option<bool>("--headless") { Description = "Run without a window (with --script, or for --quit-after seconds, 2 by default)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open fullscreen" };
        var hidden = new Option<bool>("--hidden-window") { Description = "Open the window hidden (tests)" };
        var size = SizeOption();
        var quitAfter = NumberOption("--quit-after", "Stop after this many seconds of real time (0: run until closed)", "SECONDS", 0f, MaxQuitAfter, 0f);
        var frameTime = NumberOption("--frame-time", "Headless: game seconds per frame", "SECONDS", 0.001f, 0.2f, 1f / 60f);
        var verbose = VerboseOption();
        foreach (var o in new Option[] { dataDir, scene, script, headless, fullscreen, hidden, size, quitAfter, frameTime, verbose }) root.Add(o);
        root.SetAction(r =>
        {
            // --size has no default value, so an absent option would read as (0, 0); the missing
            // result is what selects 1280x720.
            var (w, h) = r.GetResult(size) == null ? (1280, 720) : r.GetValue(size);
            request.Command = "game";
            request.Game = new Options
            {
                DataDir = DataDir(r.GetValue(dataDir)),
                Scene = r.GetValue(scene),
                ScriptPath = r.GetValue(script),
                Headless = r.GetValue(headless),
                Fullscreen = r.GetValue(fullscreen),
                HiddenWindow = r.GetValue(hidden),
                Width = w,
                Height = h,
                QuitAfter = r.GetValue(quitAfter),
                FrameTime = r.GetValue(frameTime),
                Verbose = r.GetValue(verbose),
            };
        });
        root.Add(PlayCommandLine(request));
        root.Add(FileCommand("save", "saved game (GameState.Gd)", request));
        root.Add(FileCommand("promo", "promo file (Promodata.Gd)", request));
        // Wraps the help action already in place instead of replacing it, so the usual text is
        // still printed by the standard one.
        foreach (var help in root.Options.OfType<HelpOption>()) help.Action = new EveryCommandHelp((SynchronousCommandLineAction)help.Action);
        return root;
    }

    /// <summary>Help of the command asked about; the top level's lists every command below it with its options too.</summary>
    sealed class EveryCommandHelp(SynchronousCommandLineAction standard) : SynchronousCommandLineAction
    {
        /// <summary>
        /// For the top level, each path is parsed again with --help and invoked with the same
        /// configuration, so all the text reaches one writer. Those inner calls arrive here with a
        /// command that is not the root, which ends the recursion after one round.
        /// </summary>
        public override int Invoke(ParseResult result)
        {
            standard.Invoke(result);
            if (result.CommandResult.Command is RootCommand root)
                foreach (var path in Below(root, new List<string>()))
                {
                    result.InvocationConfiguration.Output.WriteLine();
                    root.Parse(path.Append("--help").ToArray()).Invoke(result.InvocationConfiguration);
                }
            return 0;
        }

        /// <summary>
        /// Depth first, yielding only commands without subcommands: play, save dump, save write,
        /// promo dump, promo write. Each step copies the path, so siblings do not add to each
        /// other's list.
        /// </summary>
        static IEnumerable<List<string>> Below(Command c, List<string> path)
        {
            foreach (var sub in c.Subcommands)
            {
                var here = new List<string>(path) { sub.Name };
                if (sub.Subcommands.Count == 0) yield return here;
                foreach (var deeper in Below(sub, here)) yield return deeper;
            }
        }
    }

    static Command PlayCommandLine(Request request)
    {
        var play = new Command("play", "Play one level as the menu starts it, then print one JSON line with the result (exit 0 when it ended, 1 when it ran out of time, 3 when the progress could not be saved)");
        var mode = new Option<MConstants.GAME_MODES>("--mode")
        {
            Description = "LEVEL, MOUNTAIN_LEVELS or FREE",
            HelpName = "MODE",
            DefaultValueFactory = _ => MConstants.GAME_MODES.LEVEL,
            CustomParser = r =>
            {
                // Compared with the enum names exactly, so "level" and "0" are both refused,
                // whereas Enum.Parse would take the number.
                var text = Single(r);
                foreach (var m in Enum.GetValues<MConstants.GAME_MODES>())
                    if (m.ToString() == text) return m;
                // The value returned after AddError goes unused, because Parse stops at the error
                // before any action reads it; the same holds for the other parsers here.
                r.AddError($"--mode takes LEVEL, MOUNTAIN_LEVELS or FREE, got '{text}'");
                return default;
            },
        };
        var level = new Option<int>("--level")
        {
            Description = $"Level number, 1 to {LevelFile.LevelCount} (not for FREE)",
            HelpName = "N",
            CustomParser = r =>
            {
                var text = Single(r);
                // NumberStyles.None allows digits only: "+5", "-1" and " 5" are refused, while
                // "05" reads as 5.
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= LevelFile.LevelCount) return n;
                r.AddError($"--level takes a level number from 1 to {LevelFile.LevelCount}, got '{text}'");
                return 0;
            },
        };
        var env = new Option<int>("--env")
        {
            Description = "The landscape, as the environment cards pick it: 1 arctic, 2 green land, 3 winter mountain (default: the level's own)",
            HelpName = "1|2|3",
            CustomParser = r =>
            {
                var text = Single(r);
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 3) return n;
                r.AddError($"--env takes 1 (arctic), 2 (green land) or 3 (winter mountain), got '{text}'");
                return 0;
            },
        };
        var autopilot = new Option<bool>("--autopilot") { Description = "The autopilot drives" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window, as fast as the machine allows" };
        var dataDir = DataDirOption();
        // The fallback of 0.05 makes 20 frames per game second, against 60 for the game's own
        // --frame-time fallback of 1/60.
        var frameTime = NumberOption("--frame-time", "Headless: game seconds per frame", "SECONDS", 0.001f, 0.2f, 0.05f);
        var maxSeconds = NumberOption("--max-seconds", "Stop the level after this many seconds of game time", "SECONDS", 1f, 36000f, 900f);
        var size = SizeOption();
        var script = ScriptOption("In a window: run a script of actions during the level");
        var verbose = VerboseOption();
        foreach (var o in new Option[] { mode, level, env, autopilot, headless, dataDir, frameTime, maxSeconds, size, script, verbose }) play.Add(o);
        // Checked on the command because the rule spans two options. The mode falls back to LEVEL,
        // so a bare "play" is refused; a level given along with FREE is accepted.
        play.Validators.Add(r =>
        {
            if (r.GetResult(level) == null && r.GetValue(mode) != MConstants.GAME_MODES.FREE) r.AddError("--level is needed (or --mode FREE)");
        });
        play.SetAction(r =>
        {
            var (w, h) = r.GetResult(size) == null ? (1280, 720) : r.GetValue(size);
            request.Command = "play";
            // Level becomes 1 only for FREE, as the validator has refused the other modes without
            // one. Environment 0 lies outside the 1 to 3 that --env takes, so it can only mean
            // that the option was left out.
            request.Play = new PlayCommand.Args
            {
                Mode = r.GetValue(mode),
                Level = r.GetResult(level) == null ? 1 : r.GetValue(level),
                Environment = r.GetResult(env) == null ? 0 : r.GetValue(env),
                Autopilot = r.GetValue(autopilot),
                Headless = r.GetValue(headless),
                DataDir = DataDir(r.GetValue(dataDir)),
                FrameTime = r.GetValue(frameTime),
                MaxSeconds = r.GetValue(maxSeconds),
                Width = w,
                Height = h,
                ScriptPath = r.GetValue(script),
                Verbose = r.GetValue(verbose),
            };
        });
        return play;
    }

    /// <summary>
    /// The name is also the first half of Request.Command: "promo" gives "promo dump" and "promo
    /// write", which must match the cases in Run.
    /// </summary>
    static Command FileCommand(string name, string what, Request request)
    {
        var command = new Command(name, $"Read or write a {what} as JSON");
        // An argument without a default is required, so leaving out FILE, JSON or OUT is a parse
        // error and the actions find a value for each.
        var dumpFile = new Argument<string>("FILE") { Description = $"The {what} to read" };
        var dump = new Command("dump", $"Print the {what} as JSON") { dumpFile };
        dump.SetAction(r => { request.Command = name + " dump"; request.File = r.GetValue(dumpFile); });
        var json = new Argument<string>("JSON") { Description = "A JSON file as dump prints it" };
        var output = new Argument<string>("OUT") { Description = $"Where the {what} goes (a file, a link to one, or a new path)" };
        var write = new Command("write", $"Write the {what} that a JSON file describes") { json, output };
        write.SetAction(r => { request.Command = name + " write"; request.Json = r.GetValue(json); request.Output = r.GetValue(output); });
        command.Add(dump);
        command.Add(write);
        return command;
    }

    static Option<string> DataDirOption()
    {
        var o = new Option<string>("--data-dir") { Description = "Folder of the saved game, promo file, log and screenshots (default: $HAULMERE_DATA_DIR, else $XDG_DATA_HOME/Haulmere)", HelpName = "DIR" };
        o.Validators.Add(r =>
        {
            var text = r.GetValueOrDefault<string>();
            if (string.IsNullOrWhiteSpace(text)) { r.AddError("--data-dir needs a folder"); return; }
            // Called only for the exceptions it throws on a malformed path; the result is dropped
            // and DataDir makes the path absolute later. The folder need not exist.
            try { Path.GetFullPath(text); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { r.AddError($"--data-dir: '{text}' is not a path: {e.Message}"); }
        });
        return o;
    }

    static Option<string> ScriptOption(string description)
    {
        var o = new Option<string>("--script") { Description = description, HelpName = "FILE" };
        // Checks only that a name was given. The file is opened later, so for the game a missing
        // script ends with 1 and not with the usage code.
        o.Validators.Add(r => { if (string.IsNullOrWhiteSpace(r.GetValueOrDefault<string>())) r.AddError("--script needs a file"); });
        return o;
    }

    static Option<bool> VerboseOption() => new("--verbose") { Description = "Echo every log line on the terminal (by default only warnings and errors; haulmere.log has all)" };

    static Option<(int, int)> SizeOption() => new("--size")
    {
        Description = "Window size from 320x200 to 16384x16384 [default: 1280x720]",
        HelpName = "WxH",
        CustomParser = r =>
        {
            var text = Single(r);
            // "1280x720" gives two parts; "1280X720" gives one and "1x2x3" three, and both are
            // refused. The limits are inclusive.
            var p = text.Split('x');
            if (p.Length == 2 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                && w >= 320 && h >= 200 && w <= 16384 && h <= 16384)
                return (w, h);
            r.AddError($"--size takes WIDTHxHEIGHT from 320x200 to 16384x16384, got '{text}'");
            return (1280, 720);
        },
    };

    /// <summary>
    /// Unlike SizeOption this has a default, so GetValue can be read without first asking whether
    /// the option was given. The limits are inclusive, and the fallback is not checked against
    /// them.
    /// </summary>
    static Option<float> NumberOption(string name, string description, string helpName, float min, float max, float fallback) => new(name)
    {
        Description = $"{description}, {Num(min)} to {Num(max)}",
        HelpName = helpName,
        DefaultValueFactory = _ => fallback,
        CustomParser = r =>
        {
            // The invariant culture makes "0.5" and "1e2" read alike under any regional setting;
            // "0,5" is refused.
            var text = Single(r);
            // float.Parse reads "1e40" as infinity and accepts "NaN": neither is a number of seconds.
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && v >= min && v <= max) return v;
            r.AddError($"{name} takes a number from {Num(min)} to {Num(max)}, got '{text}'");
            return fallback;
        },
    };

    /// <summary>
    /// Writes the limits in a form the parser accepts back, with a decimal point and no exponent:
    /// 86400 and 0.001.
    /// </summary>
    static string Num(float v) => v.ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>
    /// No token gives an empty string and several are joined, as in "3 4"; neither passes the
    /// parsers here, so their own message reports it.
    /// </summary>
    static string Single(ArgumentResult r) => r.Tokens.Count == 1 ? r.Tokens[0].Value : string.Join(' ', r.Tokens.Select(t => t.Value));

    /// <summary>
    /// The validator has already tried this path. Making it absolute here ties a relative folder to
    /// the directory the program was started in.
    /// </summary>
    static string DataDir(string option) => option != null ? Path.GetFullPath(option) : Haulmere.Engine.DesktopPlatform.DefaultDataDir();

    /// <summary>The scene names, the numbered variants of a preview folded into one entry.</summary>
    static string SceneList(IReadOnlyList<string> names)
    {
        // Drops one trailing ":" or "@" with its digits: "envpreview:arctic@3" and
        // "envpreview:arctic:1" both become "envpreview:arctic", and Distinct keeps one. A suffix
        // of letters, as in ":arctic", stays.
        var shown = names.Select(n => System.Text.RegularExpressions.Regex.Replace(n, "(:|@)[0-9]+$", "")).Distinct();
        return string.Join(", ", shown) + " (envpreview scenes also take :0 or :1 for the scenery and @0 to @7 for the start point)";
    }
}
