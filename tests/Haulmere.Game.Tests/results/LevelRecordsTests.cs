/*
 * Exercises LevelRecords against a real file in a directory made for the test. One test goes from
 * a missing file through several wins and a save to a second open, which has just the disk to go
 * by. The other writes a BadFiles text, opens it, and compares what survived, what was set aside
 * and what was logged.
 */
using Haulmere.Engine;
using Haulmere.Game.Tests.State;

namespace Haulmere.Game.Tests.Results;

/// <summary>The best times and stars beside the saved game: kept across runs, and read back safely whatever the file holds.</summary>
public class LevelRecordsTests
{
    /// <summary>
    /// The second record has no time. The first BadFiles row cuts the text 20 characters into that
    /// record, so 1/3 is still complete and must survive.
    /// </summary>
    const string Sound = "{\"version\":1,\"levels\":[{\"environment\":1,\"level\":3,\"bestSeconds\":31.5,\"bestStars\":3},{\"environment\":2,\"level\":3,\"bestStars\":2}]}";

    [Fact]
    public void Wins_improve_the_record_only_where_they_beat_it_and_the_file_keeps_them()
    {
        using var dir = new DataDir();
        var path = Path.Combine(dir, LevelRecords.FileName);
        var r = LevelRecords.Open(path);
        Assert.Empty(r.All);

        var first = r.RecordWin(1, 4, 50f, 2);
        Assert.Null(first.Before);
        Assert.False(first.NewBestTime); // a first win sets the record, it beats none
        // Time and stars are judged apart: 55 s loses to 50 s while 3 stars beat 2, so After joins
        // the first win's time to this win's stars.
        var slower = r.RecordWin(1, 4, 55f, 3);
        Assert.False(slower.NewBestTime);
        Assert.True(slower.NewBestStars);
        Assert.Equal(50f, slower.After.BestSeconds);
        var faster = r.RecordWin(1, 4, 42.25f, 1);
        Assert.True(faster.NewBestTime);
        Assert.False(faster.NewBestStars);
        Assert.Equal((42.25f, 3), (faster.After.BestSeconds.Value, faster.After.BestStars));
        r.RecordWin(3, 11, null, 3); // survival: stars, no time
        r.Save();

        var again = LevelRecords.Open(path);
        Assert.Empty(again.Problems);
        Assert.Equal((42.25f, 3), (again.Get(1, 4).BestSeconds.Value, again.Get(1, 4).BestStars));
        Assert.Null(again.Get(3, 11).BestSeconds);
        Assert.Null(again.Get(2, 4));
        // 3 stars from 1/4 plus 3 from 3/11; environment 2 has no record and adds nothing.
        Assert.Equal(6, again.TotalStars(1, 2, 3));
        Assert.Empty(Directory.GetFiles(dir, ".*tmp")); // written through a temporary file, which is gone
    }

    /// <summary>(file text, records kept as "env/level:seconds:stars", whether the file is damaged and set aside)</summary>
    public static TheoryData<string, string, bool> BadFiles => new()
    {
        { Sound.Substring(0, Sound.IndexOf("{\"environment\":2", StringComparison.Ordinal) + 20), "1/3:31.5:3", true },   // ends early
        { "not json at all", "", true },
        { "", "", true },
        { "[1, 2, 3]", "", true },
        { "{\"levels\": 5}", "", false },
        { "{\"levels\":[{\"environment\":\"1\",\"level\":3,\"bestStars\":2},{\"environment\":1,\"level\":4,\"bestSeconds\":\"fast\",\"bestStars\":2}]}", "1/4::2", false },
        { "{\"levels\":[{\"environment\":1,\"level\":5,\"bestSeconds\":-4,\"bestStars\":7},{\"environment\":1,\"level\":6,\"bestSeconds\":1e30,\"bestStars\":2}]}", "1/6::2", false },
        { "{\"levels\":[{\"environment\":0,\"level\":5,\"bestStars\":2},{\"environment\":1,\"level\":16,\"bestStars\":2},{\"environment\":2,\"level\":2.5,\"bestStars\":2},7,null]}", "", false },
        { "{\"levels\":[{\"environment\":2,\"level\":9,\"bestSeconds\":70,\"bestStars\":1},{\"environment\":2,\"level\":9,\"bestSeconds\":65,\"bestStars\":2}]}", "2/9:65:2", false },
    };

    /// <summary>
    /// A bad value costs as little as it can: "fast" or 1e30 loses the time but keeps the stars,
    /// while environment 0, level 16 or level 2.5 loses the record. Such files stay in place;
    /// unreadable JSON or a root that is not an object gets the file set aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_file_loads_what_is_sound_and_a_broken_one_is_set_aside_with_a_log_line(string text, string kept, bool broken)
    {
        using var dir = new DataDir();
        var platform = new TestPlatform(dir);
        using var host = new HeadlessHost(0.05f, platform);
        var path = Path.Combine(dir, LevelRecords.FileName);
        File.WriteAllText(path, text);

        var r = LevelRecords.Open(path);
        // A missing time leaves nothing between the colons, as in "1/4::2"; the invariant culture
        // keeps the dot in 31.5.
        string Show(LevelRecord x) => $"{x.Environment}/{x.Level}:{x.BestSeconds?.ToString(System.Globalization.CultureInfo.InvariantCulture)}:{x.BestStars}";
        Assert.Equal(kept, string.Join(" ", r.All.Select(Show)));
        var asides = Directory.GetFiles(dir, LevelRecords.FileName + ".broken-*");
        Assert.Equal(broken, asides.Length == 1);
        if (broken)
        {
            Assert.Equal(text, File.ReadAllText(asides[0])); // kept as it was, for a look
            // No Save is called here, so Open itself must have left the sound record on disk.
            Assert.Equal(kept, string.Join(" ", LevelRecords.Open(path).All.Select(Show))); // afresh, with what was sound
            Assert.Contains(platform.LogSnapshot(), l => l.Contains("records.json is damaged") && l.Contains("set the file aside"));
        }
        else if (r.Problems.Count > 0) Assert.Contains(platform.LogSnapshot(), l => l.Contains("records.json: dropped"));
    }
}
