/*
 * Runs PlayScript texts against a small menu scene in a headless host and checks the exit result,
 * the report and the effects on the scene. MenuHost builds the scene, with buttons and a
 * KeyWatcher that write to one shared log, so the order of clicks and key presses can be compared.
 * A script is parsed first, where malformed lines throw, and then run, where a line that does not
 * hold stops it with a number and a reason.
 */
using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class PlayScriptTests
{
    static HeadlessHost MenuHost(out List<string> pressed)
    {
        var host = new HeadlessHost(0.05f);
        // A lambda cannot capture an out parameter, so the handlers close over this local, which
        // is the same list the caller receives. The caller also has to dispose the host.
        var log = new List<string>();
        pressed = log;
        host.Runtime.Scenes.Register("Menu", _ =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            var pause = UIFactory.Panel(canvas.transform, "PauseMenu", new(0.5f, 0.5f), Vector2.Zero, new(600, 400), Color.black);
            UIFactory.Button(pause.transform, "Retry", "Retry", new(0.5f, 0.5f), Vector2.Zero, new(200, 80), () => log.Add("pause retry"));
            var over = UIFactory.Panel(canvas.transform, "gameOverMenu", new(0.5f, 0.5f), Vector2.Zero, new(600, 400), Color.black);
            // Named like the button in PauseMenu, so scripts need the parent in the path; each
            // writes its own entry to show which one was pressed.
            UIFactory.Button(over.transform, "Retry", "Retry", new(0.5f, 0.5f), Vector2.Zero, new(200, 80), () => log.Add("over retry"));
            // Switched off after its button is added, which gives scripts a hidden control to fail
            // on.
            over.SetActive(false);
            UIFactory.Label(canvas.transform, "timerLabel", "01 : 30", new(0.5f, 0f), new(0, 40), new(300, 60));
            UIFactory.Label(canvas.transform, "Score", "Gold 1,250", new(0f, 0f), new(20, 120), new(300, 60));
            // A button under a panel drawn after it, and one mostly past the window's right edge.
            UIFactory.Button(canvas.transform, "Beneath", "Beneath", new(0f, 1f), new(40, -40), new(200, 80), () => log.Add("beneath"));
            UIFactory.Panel(canvas.transform, "Sheet", new(0f, 1f), new(20, -20), new(400, 300), new Color(0, 0, 0, 0.8f));
            UIFactory.Button(canvas.transform, "Edge", "Edge", new(1f, 0f), new(200, 40), new(300, 80), () => log.Add("edge"));
            new GameObject("keys").AddComponent<KeyWatcher>().log = log;
        });
        host.Runtime.Scenes.LoadNow("Menu");
        return host;
    }

    public class KeyWatcher : Behaviour
    {
        public List<string> log; float held;
        public override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) log.Add("escape");
            // Adds up frame time while the key is down. At 0.05 s a frame, "hold W 1" covers about
            // twenty frames, and the one-decimal format on release absorbs the rounding error.
            if (Input.GetKey(KeyCode.W)) held += Time.deltaTime;
            if (Input.GetKeyUp(KeyCode.W)) log.Add($"held {held:0.0}");
        }
    }

    [Fact]
    public void A_script_clicks_by_path_presses_and_holds_keys_and_checks_what_is_shown()
    {
        using var host = MenuHost(out var log);
        var script = PlayScript.Parse("""
            # pause menu first
            expect-visible PauseMenu
            expect-hidden gameOverMenu
            click PauseMenu/Retry
            expect-text timerLabel 01 : 30
            key Escape
            hold W 1
            wait 0.5
            expect-scene Menu
            capture shot.png
            quit
            """);
        var notes = new List<string>();
        script.Note = notes.Add;
        // Zero means that every line held. The capture line does not count as a failure: it is
        // skipped and only leaves a note.
        Assert.Equal(0, script.RunHeadless(host));
        Assert.True(script.QuitRequested);
        Assert.Equal(new[] { "pause retry", "escape", "held 1.0" }, log);
        Assert.Contains(notes, n => n.Contains("capture skipped"));
    }

    [Fact]
    public void Reachable_controls_numbers_in_texts_and_a_resize_are_checked_as_a_player_sees_them()
    {
        using var host = MenuHost(out var log);
        // "Gold 1,250" reads as 1250 and "01 : 30" as 1, its first number, so the comparisons
        // below hold. The click after the resize shows that the centred button can still be hit in
        // the new window size.
        var script = PlayScript.Parse("""
            expect-reachable PauseMenu/Retry
            expect-reachable timerLabel
            expect-number Score >= 1250
            expect-number Score == 1250
            expect-number Score < 1250.5
            expect-number timerLabel <= 1
            resize 2560 1080
            expect-reachable PauseMenu/Retry
            click PauseMenu/Retry
            """);
        Assert.Equal(0, script.RunHeadless(host));
        Assert.Equal((2560, 1080), (host.Runtime.Screen.width, host.Runtime.Screen.height));
        Assert.Equal(new[] { "pause retry" }, log);
    }

    /// <summary>
    /// A comma between digits groups thousands, a leading sign belongs to the number, and a text
    /// without digits gives null, not zero.
    /// </summary>
    [Theory]
    [InlineData("Gold 1,250", 1250.0)]
    [InlineData("100 %", 100.0)]
    [InlineData("Reward in 4 s", 4.0)]
    [InlineData("-12.5 m", -12.5)]
    [InlineData("+50", 50.0)]
    [InlineData("LOADING", null)]
    public void The_number_of_a_text_is_its_first_one(string text, double? expected) => Assert.Equal(expected, PlayScript.NumberIn(text));

    /// <summary>
    /// Each case pairs a line with a fragment of its expected reason. Edge is worded differently
    /// per action: a click reports it outside the window, while expect-reachable reports it cut
    /// off.
    /// </summary>
    [Theory]
    [InlineData("click gameOverMenu/Retry", 2, "hidden")]
    [InlineData("click Nowhere", 2, "no button")]
    [InlineData("expect-text timerLabel 00 : 00", 2, "expected \"00 : 00\"")]
    [InlineData("expect-scene Elsewhere", 2, "expected 'Elsewhere'")]
    [InlineData("expect-hidden PauseMenu", 2, "is visible")]
    [InlineData("click Beneath", 2, "covered by 'Canvas/Sheet'")]
    [InlineData("click Edge", 2, "outside the window")]
    [InlineData("expect-reachable Beneath", 2, "covered by 'Canvas/Sheet'")]
    [InlineData("expect-reachable Edge", 2, "cut off by the window")]
    [InlineData("expect-reachable gameOverMenu/Retry", 2, "hidden")]
    [InlineData("expect-number Score > 2000", 2, "shows 1250, expected > 2000")]
    [InlineData("expect-number PauseMenu/Retry == 1", 2, "holds no number")]
    public void A_failing_line_stops_the_script_with_its_number_and_reason(string line, int number, string reason)
    {
        using var host = MenuHost(out _);
        var script = PlayScript.Parse("wait 0.1\n" + line + "\nquit\n");
        Assert.Equal(1, script.RunHeadless(host));
        Assert.Equal(number, script.FailedLine);
        Assert.Contains(reason, script.Report);
        Assert.StartsWith($"line {number}:", script.Report);
    }

    [Theory]
    [InlineData("jump 3", "unknown action")]
    [InlineData("key NoSuchKey", "key name")]
    [InlineData("wait soon", "seconds")]
    [InlineData("hold W", "seconds")]
    [InlineData("expect-number Score ~ 3", "one of < <= > >= ==")]
    [InlineData("expect-number Score > lots", "a number")]
    [InlineData("resize 800", "a width and a height")]
    [InlineData("resize 0 600", "a width and a height")]
    public void A_malformed_script_is_refused_before_it_runs(string line, string reason)
    {
        // Parse itself throws, so no host is needed. The comment line counts towards the
        // numbering, which makes the bad line number 2.
        var e = Assert.Throws<FormatException>(() => PlayScript.Parse("# ok\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
