using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Engine.Tests;

public class PlayScriptTests
{
    static HeadlessHost MenuHost(out List<string> pressed)
    {
        var host = new HeadlessHost(0.05f);
        var log = new List<string>();
        pressed = log;
        host.Runtime.Scenes.Register("Menu", _ =>
        {
            var canvas = UIFactory.Canvas("Canvas");
            var pause = UIFactory.Panel(canvas.transform, "PauseMenu", new(0.5f, 0.5f), Vector2.Zero, new(600, 400), Color.black);
            UIFactory.Button(pause.transform, "Retry", "Retry", new(0.5f, 0.5f), Vector2.Zero, new(200, 80), () => log.Add("pause retry"));
            var over = UIFactory.Panel(canvas.transform, "gameOverMenu", new(0.5f, 0.5f), Vector2.Zero, new(600, 400), Color.black);
            UIFactory.Button(over.transform, "Retry", "Retry", new(0.5f, 0.5f), Vector2.Zero, new(200, 80), () => log.Add("over retry"));
            over.SetActive(false);
            UIFactory.Label(canvas.transform, "timerLabel", "01 : 30", new(0.5f, 0f), new(0, 40), new(300, 60));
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
        Assert.Equal(0, script.RunHeadless(host));
        Assert.True(script.QuitRequested);
        Assert.Equal(new[] { "pause retry", "escape", "held 1.0" }, log);
        Assert.Contains(notes, n => n.Contains("capture skipped"));
    }

    [Theory]
    [InlineData("click gameOverMenu/Retry", 2, "hidden")]
    [InlineData("click Nowhere", 2, "no button")]
    [InlineData("expect-text timerLabel 00 : 00", 2, "expected \"00 : 00\"")]
    [InlineData("expect-scene Elsewhere", 2, "expected 'Elsewhere'")]
    [InlineData("expect-hidden PauseMenu", 2, "is visible")]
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
    public void A_malformed_script_is_refused_before_it_runs(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => PlayScript.Parse("# ok\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(reason, e.Message);
    }
}
