/*
 * Feeds argument lists to GameCommandLine and checks the request or the error text that comes
 * back. Most tests stop at Parse and start no game; the exit code is checked through Run, with
 * writers in place of the console. Text taken from the user or from a script file must come back
 * in messages with its control characters escaped.
 */
namespace Haulmere.Tests;

/// <summary>The command line as a player types it: good lines give checked values, every mistake is one line and exit 2.</summary>
public class CommandLineTests
{
    /// <summary>
    /// Splitting an empty string would give one empty argument instead of none, hence the special
    /// case. Doubled or trailing spaces in a line would also produce empty arguments.
    /// </summary>
    static GameCommandLine.Request Parse(string line) => GameCommandLine.Parse(line.Length == 0 ? Array.Empty<string>() : line.Split(' '));

    [Fact]
    public void Good_lines_give_the_game_the_checked_values()
    {
        var plain = Parse("");
        Assert.Null(plain.Error);
        Assert.Equal("game", plain.Command);
        // With no arguments these are the defaults; a QuitAfter of 0 stands for the option not
        // being given.
        Assert.Equal((1280, 720, 0f, false), (plain.Game.Width, plain.Game.Height, plain.Game.QuitAfter, plain.Game.Headless));

        var full = Parse("--quit-after 2.5 --size 800x600 --scene testtrack --headless --verbose --data-dir some/dir");
        Assert.Null(full.Error);
        Assert.Equal((800, 600, 2.5f, "testtrack", true, true), (full.Game.Width, full.Game.Height, full.Game.QuitAfter, full.Game.Scene, full.Game.Headless, full.Game.Verbose));
        // The folder is given relative and expected as a full path, resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("some/dir"), full.Game.DataDir);

        var free = Parse("play --mode FREE --headless");
        Assert.Null(free.Error);
        // The line names neither a frame time nor a limit, so 0.05 and 900 are the defaults. FREE
        // needs no --level, while LEVEL without one is among the mistakes below.
        Assert.Equal(("play", Game.MConstants.GAME_MODES.FREE, true, 0.05f, 900f), (free.Command, free.Play.Mode, free.Play.Headless, free.Play.FrameTime, free.Play.MaxSeconds));

        var mountain = Parse("play --mode MOUNTAIN_LEVELS --level 15 --frame-time 0.02 --max-seconds 60 --autopilot");
        Assert.Null(mountain.Error);
        // 15 is the highest level accepted; 16 is refused below.
        Assert.Equal((Game.MConstants.GAME_MODES.MOUNTAIN_LEVELS, 15, 0.02f, 60f, true), (mountain.Play.Mode, mountain.Play.Level, mountain.Play.FrameTime, mountain.Play.MaxSeconds, mountain.Play.Autopilot));

        var dump = Parse("save dump a.gd");
        Assert.Equal(("save dump", "a.gd"), (dump.Command, dump.File));
        var write = Parse("promo write p.json out.gd");
        Assert.Equal(("promo write", "p.json", "out.gd"), (write.Command, write.Json, write.Output));
    }

    /// <summary>
    /// Several cases guard against lenient .NET parsing: Enum.Parse takes '1' and 'LEVEL,FREE',
    /// int.Parse takes '+3', and float parsing takes 'NaN'. Others sit just past a limit, such as
    /// 86401 against 86400.
    /// </summary>
    [Theory]
    [InlineData("--quit-after abc", "--quit-after takes a number from 0 to 86400, got 'abc'")]
    [InlineData("--quit-after 1e40", "got '1e40'")]
    [InlineData("--quit-after -5", "got '-5'")]
    [InlineData("--quit-after NaN", "got 'NaN'")]
    [InlineData("--quit-after 86401", "got '86401'")]
    [InlineData("--quit-after", "--quit-after")]
    [InlineData("--scene nosuchscene", "no scene 'nosuchscene'; the scenes are Splash, UIScene")]
    [InlineData("--size 800", "--size takes WIDTHxHEIGHT")]
    [InlineData("--size 100x100", "got '100x100'")]
    [InlineData("--size 800x600x2", "got '800x600x2'")]
    [InlineData("--frame-time 0", "--frame-time takes a number from 0.001 to 0.2")]
    [InlineData("bogus", "Unrecognized command or argument 'bogus'")]
    [InlineData("play --mode LEVEL,FREE --level 2", "--mode takes LEVEL, MOUNTAIN_LEVELS or FREE, got 'LEVEL,FREE'")]
    [InlineData("play --mode level --level 2", "got 'level'")]
    [InlineData("play --mode 1 --level 2", "got '1'")]
    [InlineData("play --level 16", "--level takes a level number from 1 to 15, got '16'")]
    [InlineData("play --level 1.5", "got '1.5'")]
    [InlineData("play --level +3", "got '+3'")]
    [InlineData("play --mode LEVEL", "--level is needed")]
    [InlineData("play --level 2 --max-seconds 0.5", "--max-seconds takes a number from 1 to 36000")]
    [InlineData("play --level 2 --scene testtrack", "Unrecognized command or argument '--scene'")]
    [InlineData("save", "Required command was not provided")]
    [InlineData("save dump", "Required argument 'FILE' missing")]
    [InlineData("save write a", "Required argument 'OUT' missing")]
    [InlineData("save dump a b", "Unrecognized command or argument 'b'")]
    public void A_mistake_is_one_line_naming_it(string line, string message)
    {
        var r = Parse(line);
        Assert.NotNull(r.Error);
        // Only a fragment has to match, so many cases quote just the rejected value and leave the
        // rest of the wording free.
        Assert.Contains(message, r.Error);
        Assert.DoesNotContain('\n', r.Error);
        Assert.Contains("--help' lists the options", r.Error);
    }

    [Fact]
    public void An_empty_data_dir_is_refused()
    {
        var r = GameCommandLine.Parse(new[] { "--data-dir", "" });
        Assert.Contains("--data-dir needs a folder", r.Error);
    }

    [Fact]
    public void Control_bytes_in_a_mistake_are_printed_escaped_and_the_exit_is_2()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Run is used because it returns the exit code and prints the message. The scene name
        // carries an escape, a carriage return, a line feed and a bell.
        int code = GameCommandLine.Run(new[] { "--scene", "x\u001b[31m\r\nred\u0007" }, stdout, stderr);
        Assert.Equal(2, code);
        string err = stderr.ToString();
        Assert.Contains("x\\x1b[31m\\r\\nred\\x07", err);
        // The closing line feed is trimmed first, since Split would otherwise return an empty
        // second entry.
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain(err.TrimEnd('\n'), c => c < 0x20);
    }

    [Fact]
    public void Help_lists_every_command_and_every_option()
    {
        var output = new StringWriter();
        // The help text goes to the writer passed in, and asking for it counts as a command of its
        // own, not as an error.
        var r = GameCommandLine.Parse(new[] { "--help" }, output);
        Assert.Null(r.Error);
        Assert.Equal("help", r.Command);
        string help = output.ToString();
        // The top-level help has to include the options of subcommands too, such as --autopilot. A
        // new option is covered only once its name is added here.
        foreach (var name in new[] { "play", "save dump", "save write", "promo dump", "promo write",
                     "--data-dir", "--scene", "--script", "--headless", "--fullscreen", "--hidden-window", "--size", "--quit-after", "--frame-time", "--verbose",
                     "--mode", "--level", "--autopilot", "--max-seconds" })
            Assert.Contains(name, help);
    }

    [Fact]
    public void A_script_with_control_bytes_is_reported_escaped()
    {
        var dir = GameProcess.TempDir();
        try
        {
            var path = Path.Combine(dir, "bad.txt");
            File.WriteAllText(path, "wait 0.1\nfly\u001b[2J away\n");
            var err = new StringWriter();
            // A bad script is reported through the return value and the writer, not by an
            // exception.
            Assert.False(GameCommandLine.TryLoadScript(path, err, out _));
            Assert.Contains("\\x1b[2J", err.ToString());
            Assert.DoesNotContain('\u001b', err.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}
