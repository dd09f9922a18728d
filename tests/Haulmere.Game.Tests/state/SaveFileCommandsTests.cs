/*
 * Runs the commands that dump and write saved games and promo files, in-process, and checks exit
 * code, output and error text. Code 0 means success, 1 a command that failed with a reason on the
 * error writer, and 2 a wrong command line answered with the usage text. Files are made in a
 * directory that lives as long as the test, with sample files as further input. Written files are
 * checked by decoding them with the codecs, and tests of refused writes look at what became of the
 * target.
 */
namespace Haulmere.Game.Tests.State;

public sealed class SaveFileCommandsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("haulmere-commands-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The command takes its writers as arguments, so output is captured without redirecting the
    /// process-wide console, which tests running in parallel would share.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SaveFileCommands.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Inside this class the plain name File means this method, which is why the framework class is
    /// written out as System.IO.File.
    /// </summary>
    private string File(string name) => Path.Combine(_dir, name);

    [Fact]
    public void Save_dump_prints_the_record_as_json()
    {
        var (code, output, error) = Run("save", "dump", StateFixtures.PathOf("sample_gamestate.dat"));

        Assert.Equal(0, code);
        Assert.Empty(error);
        // The expected record is decoded straight from the sample, and the output is parsed back,
        // so the layout of the JSON is free to change here.
        var expected = SaveGameCodec.Decode(StateFixtures.Bytes("sample_gamestate.dat"));
        Assert.Null(RecordEquality.Difference(expected, SaveJson.ParseSave(output)));
    }

    [Fact]
    public void Edited_dump_written_back_is_read_by_the_game()
    {
        var (_, dump, _) = Run("save", "dump", StateFixtures.PathOf("sample_gamestate.dat"));
        // The replacement depends on the exact spacing of the dump and on the sample's 2500 gold.
        // If the text is not found the dump stays unedited, and the check for 99999 below fails.
        System.IO.File.WriteAllText(File("edited.json"), dump.Replace("\"PlayerGold\": 2500", "\"PlayerGold\": 99999"));

        var (code, output, error) = Run("save", "write", File("edited.json"), File("GameState.Gd"));

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.Contains("GameState.Gd", output);
        var written = SaveGameCodec.Decode(System.IO.File.ReadAllBytes(File("GameState.Gd")));
        Assert.Equal(99999, written.PlayerGold);
        Assert.Equal(5, written.CarsList.Count);
    }

    [Fact]
    public void Promo_dump_and_write_round_trip()
    {
        var (dumpCode, dump, _) = Run("promo", "dump", StateFixtures.PathOf("sample_promodata.dat"));
        System.IO.File.WriteAllText(File("promo.json"), dump);

        var (writeCode, _, _) = Run("promo", "write", File("promo.json"), File("Promodata.Gd"));

        Assert.Equal((0, 0), (dumpCode, writeCode));
        // Compares decoded records, so the written file need not match the sample byte for byte.
        Assert.Null(RecordEquality.Difference(
            PromoCodec.Decode(StateFixtures.Bytes("sample_promodata.dat")),
            PromoCodec.Decode(System.IO.File.ReadAllBytes(File("Promodata.Gd")))));
    }

    [Fact]
    public void Json_saved_with_a_byte_order_mark_is_accepted()
    {
        // This encoding makes WriteAllText put the bytes EF BB BF before the JSON, as some text
        // editors do.
        System.IO.File.WriteAllText(File("bom.json"), SaveJson.ToJson(StateFixtures.TypicalPromo()), new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var (code, _, error) = Run("promo", "write", File("bom.json"), File("Promodata.Gd"));

        Assert.Equal(0, code);
        Assert.Empty(error);
        Assert.True(RecordEquality.Same(StateFixtures.TypicalPromo(), PromoCodec.Decode(System.IO.File.ReadAllBytes(File("Promodata.Gd")))));
    }

    [Fact]
    public void A_missing_file_is_one_line_saying_so()
    {
        var (code, output, error) = Run("save", "dump", File("nothing.Gd"));

        Assert.Equal(1, code);
        Assert.Empty(output);
        Assert.Equal($"save dump: cannot read '{File("nothing.Gd")}': no such file", error.TrimEnd());
    }

    [Fact]
    public void A_damaged_file_is_one_line_saying_what_is_wrong_and_where()
    {
        var data = StateFixtures.Bytes("sample_gamestate.dat");
        // The first 100 bytes keep the start of a valid file, so reading fails partway through and
        // there is a position to report.
        System.IO.File.WriteAllBytes(File("cut.Gd"), data[..100]);

        var (code, _, error) = Run("save", "dump", File("cut.Gd"));

        Assert.Equal(1, code);
        // With the final line end trimmed, splitting at newlines must leave one piece, so the
        // reason may not spread over several lines.
        Assert.Single(error.TrimEnd().Split('\n'));
        Assert.StartsWith($"save dump: '{File("cut.Gd")}' is not a readable saved game: ", error);
        Assert.Matches(@"\(at byte \d+\)$", error.TrimEnd());
    }

    [Fact]
    public void A_promo_file_is_not_a_saved_game()
    {
        var (code, _, error) = Run("save", "dump", StateFixtures.PathOf("sample_promodata.dat"));
        Assert.Equal(1, code);
        // The promo file is readable in itself, so the message must name the type found and the
        // type expected instead of reporting damage.
        Assert.Contains("'PromoDataSrialized', expected 'PlayerDataSerializeable'", error);
    }

    [Fact]
    public void Bad_json_names_the_field_and_leaves_the_old_file()
    {
        // Three bytes that are no saved game serve as a marker: finding them unchanged afterwards
        // shows that the JSON was refused before the target was touched.
        System.IO.File.WriteAllBytes(File("GameState.Gd"), new byte[] { 1, 2, 3 });
        System.IO.File.WriteAllText(File("bad.json"), SaveJson.ToJson(new PlayerDataSerializeable()).Replace("\"Rank\": 1", "\"Rank\": \"one\""));

        var (code, _, error) = Run("save", "write", File("bad.json"), File("GameState.Gd"));

        Assert.Equal(1, code);
        Assert.Contains("Rank: expected a 32-bit integer", error);
        Assert.Equal(new byte[] { 1, 2, 3 }, System.IO.File.ReadAllBytes(File("GameState.Gd")));
    }

    [Fact]
    public void Writing_into_a_missing_directory_fails_with_a_reason()
    {
        System.IO.File.WriteAllText(File("ok.json"), SaveJson.ToJson(new PlayerDataSerializeable()));
        // The directory "no" does not exist, and the command must report that instead of creating
        // it.
        var (code, _, error) = Run("save", "write", File("ok.json"), Path.Combine(_dir, "no", "GameState.Gd"));
        Assert.Equal(1, code);
        Assert.StartsWith("save write: cannot write", error);
    }

    /// <summary>
    /// The first row passes no arguments at all. The others cover missing and surplus paths, an
    /// unknown verb and an unknown kind of file.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("save")]
    [InlineData("save", "dump")]
    [InlineData("save", "dump", "a", "b")]
    [InlineData("save", "write", "a")]
    [InlineData("save", "erase", "a")]
    [InlineData("garage", "dump", "a")]
    public void A_wrong_command_line_prints_the_usage(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal(SaveFileCommands.Usage, error.TrimEnd());
    }

    [Theory]
    [InlineData("pipe", "a named pipe")]
    [InlineData("device", "a character device")]
    [InlineData("folder", "a folder")]
    public void A_pipe_device_or_folder_is_neither_dumped_nor_written_over(string kind, string described)
    {
        string path = File("GameState.Gd");
        switch (kind)
        {
            // Waiting for mkfifo to exit makes sure the pipe exists before the commands look at
            // the path.
            case "pipe": System.Diagnostics.Process.Start("mkfifo", new[] { path })!.WaitForExit(); break;
            // The path is a link to the device, so its kind must be judged by what the link points
            // at.
            case "device": System.IO.File.CreateSymbolicLink(path, "/dev/null"); break;
            case "folder": Directory.CreateDirectory(path); break;
        }
        // The JSON is valid, so the target is the one thing the write can object to.
        System.IO.File.WriteAllText(File("ok.json"), SaveJson.ToJson(StateFixtures.TypicalSave()));

        var dump = Run("save", "dump", path); // would hang on the pipe if it opened it
        var write = Run("save", "write", File("ok.json"), path);

        Assert.Equal((1, $"save dump: cannot read '{path}': it is {described}, not a regular file"), (dump.Code, dump.Err.TrimEnd()));
        Assert.Equal((1, $"save write: will not write '{path}': it is {described}, not a regular file; nothing was changed"), (write.Code, write.Err.TrimEnd()));
        Assert.Equal(described, StoredFile.Describe(StoredFile.KindOf(path)));
    }

    [Fact]
    public void Writing_onto_a_link_replaces_the_file_it_points_at_and_keeps_the_link()
    {
        Directory.CreateDirectory(File("real"));
        // The link's target is relative, so it resolves against the directory of the link, and it
        // does not exist yet: the write has to create real/target.gd through the link.
        System.IO.File.CreateSymbolicLink(File("GameState.Gd"), Path.Combine("real", "target.gd"));
        System.IO.File.WriteAllText(File("ok.json"), SaveJson.ToJson(StateFixtures.TypicalSave()));

        var (code, _, error) = Run("save", "write", File("ok.json"), File("GameState.Gd"));

        Assert.Equal((0, ""), (code, error));
        // LinkTarget is null for a regular file, so this fails if the write put a new file in the
        // link's place.
        Assert.NotNull(new FileInfo(File("GameState.Gd")).LinkTarget);
        Assert.Equal(StateFixtures.TypicalSave().PlayerGold, SaveGameCodec.Decode(System.IO.File.ReadAllBytes(File("real/target.gd"))).PlayerGold);
    }

    [Fact]
    public void A_json_string_with_an_unpaired_surrogate_is_refused_in_one_line()
    {
        string json = SaveJson.ToJson(StateFixtures.TypicalPromo());
        string link = StateFixtures.TypicalPromo().PromoListList[0].gameLink;
        // The file gets the six characters of a JSON escape, so it is still valid UTF-8; the lone
        // surrogate appears when the string is parsed.
        System.IO.File.WriteAllText(File("bad.json"), json.Replace(link, "\\ud800"));

        var (code, _, error) = Run("promo", "write", File("bad.json"), File("Promodata.Gd"));

        Assert.Equal(1, code);
        Assert.Contains("PromoListList[0].gameLink: the text holds an unpaired surrogate", error);
        // The refusal must come before the target is created, so not even an empty file may be
        // left.
        Assert.False(System.IO.File.Exists(File("Promodata.Gd")));
    }
}
