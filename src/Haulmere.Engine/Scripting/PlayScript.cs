/*
 * Parses a text into checked lines and plays them against a running game. The caller calls
 * BeforeFrame before each frame: it finishes a hold or wait in progress, then runs lines until one
 * needs a frame to pass, returning true for "run a frame" and false once the script is over. The
 * position is kept in index, while waitUntil, holdUntil and expectSince carry a line across
 * frames, with NaN meaning idle. Expectations are tried again each frame until their patience runs
 * out. RunHeadless is such a caller, with a limit on frames.
 */
using System.Globalization;

namespace Haulmere.Engine;

/// <summary>
/// A plain-text play script, one action a line, run against the live game between frames:
/// click PATH, key NAME, hold NAME SECONDS, wait SECONDS, expect-visible PATH, expect-hidden PATH, expect-text PATH TEXT,
/// expect-reachable PATH, expect-number PATH OP VALUE, expect-scene NAME, resize W H, capture FILE, quit. Lines starting
/// with # are comments. A script plays as a player: a click is refused where a player's would land on something else.
/// </summary>
public sealed class PlayScript
{
    /// <summary>
    /// The number counts from 1 over all lines of the text, blanks and comments included, so
    /// messages match what an editor shows.
    /// </summary>
    public sealed record Line(int number, string verb, string[] args, string raw);

    readonly List<Line> lines;
    /// <summary>
    /// The line being played. It moves on only when that line is done, so a hold, a wait or an
    /// unmet expectation still points at its own line on the next frame.
    /// </summary>
    int index;
    /// <summary>
    /// Game time at which the wait ends, as holdUntil is for the held key.
    /// </summary>
    double waitUntil = double.NaN;
    KeyCode heldKey;
    double holdUntil = double.NaN;
    const double ExpectPatience = 5.0; // real seconds an expectation may take to become true (screens animate in, scenes load)
    /// <summary>
    /// Real time at which the current expectation was first found unmet; NaN until then.
    /// </summary>
    double expectSince = double.NaN;

    /// <summary>
    /// True after success, quit and failure alike; Failure tells them apart.
    /// </summary>
    public bool Finished { get; private set; }
    public bool QuitRequested { get; private set; }
    public string Failure { get; private set; }
    public int FailedLine { get; private set; }
    /// <summary>Takes a capture of the window; null headless (captures are skipped with a note).</summary>
    public Func<string, bool> Capture { get; set; }
    public Action<string> Note { get; set; } = _ => { };
    /// <summary>Asks the window for a new size; null headless, where the screen size is set directly.</summary>
    public Action<int, int> Resize { get; set; }
    /// <summary>
    /// Set while a resize line waits for the window, so that the size is asked for once and not on
    /// each frame.
    /// </summary>
    bool resizeAsked;

    PlayScript(List<Line> lines) => this.lines = lines;

    public static PlayScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>
    /// Checks each line as it is read and throws FormatException on the first bad one, so a typing
    /// error on the last line shows before anything is played.
    /// </summary>
    public static PlayScript Parse(string text)
    {
        var list = new List<Line>();
        var raw = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            var s = raw[i].Trim();
            if (s.Length == 0 || s.StartsWith('#')) continue;
            var parts = s.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
            var verb = parts[0].ToLowerInvariant();
            var rest = parts.Length > 1 ? parts[1].Trim() : "";
            // Only some verbs split further. For the rest, all the text after the verb is one
            // argument, so a path or file name may hold spaces; in expect-text the path ends at
            // the first space and the text takes what follows.
            string[] args = verb switch
            {
                "expect-text" => SplitFirst(rest),
                "hold" or "resize" => rest.Split(' ', StringSplitOptions.RemoveEmptyEntries),
                "expect-number" => SplitLastTwo(rest),
                _ => rest.Length == 0 ? Array.Empty<string>() : new[] { rest },
            };
            var line = new Line(i + 1, verb, args, s);
            Validate(line);
            list.Add(line);
        }
        return new PlayScript(list);
    }

    /// <summary>A path (which may hold spaces) and the two words after it.</summary>
    static string[] SplitLastTwo(string rest)
    {
        var p = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // "HUD/Coin Label >= 100" becomes "HUD/Coin Label", ">=" and "100". With fewer than three
        // words the pieces are returned as they are, and Validate refuses them by their count.
        return p.Length < 3 ? p : new[] { string.Join(' ', p[..^2]), p[^2], p[^1] };
    }

    static readonly string[] Comparisons = { "<", "<=", ">", ">=", "==" };

    static string[] SplitFirst(string rest)
    {
        var p = rest.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        return p.Length == 2 ? new[] { p[0], p[1] } : p;
    }

    /// <summary>
    /// BeforeFrame relies on these checks: it indexes the arguments, parses numbers and ignores the
    /// result of KeyNames.TryParse without testing again. A new verb needs a case here as well as
    /// there, or it is refused as unknown.
    /// </summary>
    static void Validate(Line l)
    {
        string err = l.verb switch
        {
            "click" or "expect-visible" or "expect-hidden" or "expect-reachable" or "expect-scene" or "capture" => l.args.Length == 1 ? null : "needs one argument",
            "expect-number" => l.args.Length == 3 && Comparisons.Contains(l.args[1]) && double.TryParse(l.args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out _)
                ? null : "needs a path, one of < <= > >= ==, and a number",
            "resize" => l.args.Length == 2 && int.TryParse(l.args[0], out int w) && int.TryParse(l.args[1], out int h) && w > 0 && h > 0 ? null : "needs a width and a height in pixels",
            "key" => l.args.Length == 1 && KeyNames.TryParse(l.args[0], out _) ? null : "needs a key name",
            "hold" => l.args.Length == 2 && KeyNames.TryParse(l.args[0], out _) && TryNum(l.args[1], out _) ? null : "needs a key name and seconds",
            "wait" => l.args.Length == 1 && TryNum(l.args[0], out _) ? null : "needs seconds",
            "expect-text" => l.args.Length == 2 ? null : "needs a path and a text",
            "quit" => null,
            _ => $"unknown action '{l.verb}'",
        };
        if (err != null) throw new FormatException($"line {l.number}: {err}: {l.raw}");
    }

    /// <summary>
    /// The comparison also turns down "NaN", which would otherwise read as no wait or hold in
    /// progress.
    /// </summary>
    static bool TryNum(string s, out double v) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v >= 0;

    /// <summary>Runs before each frame: sets scripted input and checks expectations. Returns false once finished or failed.</summary>
    public bool BeforeFrame(GameRuntime rt)
    {
        if (Finished) return false;
        var input = rt.Input;
        double now = rt.Time.time;
        if (!double.IsNaN(holdUntil))
        {
            // The key is set again before each frame of the hold. Once time is up it is released,
            // and the lines after it run in this same call.
            if (now < holdUntil) { input.SetKey(heldKey, true); return true; }
            input.SetKey(heldKey, false);
            holdUntil = double.NaN;
            index++;
        }
        if (!double.IsNaN(waitUntil))
        {
            // "wait 0" still lets one frame pass, as the end is first tested on the next call.
            if (now < waitUntil) return true;
            waitUntil = double.NaN;
            index++;
        }
        // Lines that need no frame run one after another in a single call, so a click and a
        // following expectation that already holds share a frame.
        while (index < lines.Count)
        {
            var l = lines[index];
            try
            {
                switch (l.verb)
                {
                    case "click": UiDriver.Click(l.args[0]); break;
                    // Moves on before returning, so the next line acts only after a frame has seen
                    // the tap.
                    case "key": KeyNames.TryParse(l.args[0], out var k); input.TapKey(k); index++; return true; // one frame
                    case "hold":
                        KeyNames.TryParse(l.args[0], out heldKey);
                        holdUntil = now + double.Parse(l.args[1], CultureInfo.InvariantCulture);
                        input.SetKey(heldKey, true);
                        return true;
                    case "wait": waitUntil = now + double.Parse(l.args[0], CultureInfo.InvariantCulture); return true;
                    case "expect-visible":
                        if (!UiDriver.IsVisible(UiDriver.Find(l.args[0]))) { if (Patient(now)) return true; throw new InvalidOperationException($"'{l.args[0]}' is not visible"); }
                        break;
                    case "expect-hidden":
                        if (UiDriver.IsVisible(UiDriver.Find(l.args[0]))) { if (Patient(now)) return true; throw new InvalidOperationException($"'{l.args[0]}' is visible"); }
                        break;
                    case "expect-text":
                    {
                        string actual = null;
                        // While patience lasts, a failed look-up is tried again next frame. After
                        // that the filter is false, so the exception goes on to the outer catch
                        // and its own message becomes the failure.
                        try { actual = UiDriver.TextOf(l.args[0]); } catch (InvalidOperationException) when (Patient(now)) { return true; }
                        // The match is exact, including case.
                        if (actual != l.args[1]) { if (Patient(now)) return true; throw new InvalidOperationException($"'{l.args[0]}' shows \"{actual}\", expected \"{l.args[1]}\""); }
                        break;
                    }
                    case "expect-reachable":
                    {
                        var why = UiDriver.Unreachable(l.args[0]);
                        if (why != null) { if (Patient(now)) return true; throw new InvalidOperationException(why); }
                        break;
                    }
                    case "expect-number":
                    {
                        string text = null;
                        try { text = UiDriver.TextOf(l.args[0]); } catch (InvalidOperationException) when (Patient(now)) { return true; }
                        double want = double.Parse(l.args[2], CultureInfo.InvariantCulture);
                        var number = NumberIn(text);
                        // A text without a number counts as unmet, not as an error, so a label may
                        // still be empty when the line is reached.
                        if (number is not double n || !Compare(n, l.args[1], want))
                        {
                            if (Patient(now)) return true;
                            throw new InvalidOperationException(number == null ? $"'{l.args[0]}' shows \"{text}\", which holds no number" : $"'{l.args[0]}' shows {number.Value.ToString(CultureInfo.InvariantCulture)}, expected {l.args[1]} {l.args[2]}");
                        }
                        break;
                    }
                    case "resize":
                    {
                        int w = int.Parse(l.args[0]), h = int.Parse(l.args[1]);
                        // Without a window to ask, the size holds at once and the script goes on
                        // in the same call.
                        if (Resize == null) { rt.Screen.width = w; rt.Screen.height = h; break; }
                        if (!resizeAsked) { resizeAsked = true; Resize(w, h); }
                        if (rt.Screen.width != w || rt.Screen.height != h)
                        {
                            if (Patient(now)) return true;
                            throw new InvalidOperationException($"the window stayed {rt.Screen.width}x{rt.Screen.height}, asked for {w}x{h}");
                        }
                        resizeAsked = false;
                        break;
                    }
                    case "expect-scene":
                        // The name alone is not enough: when the active scene is being loaded
                        // again, it already matches before the load has happened. Loads get 30
                        // real seconds instead of the usual patience.
                        if (rt.Scenes.Active.name != l.args[0] || rt.Scenes.IsLoading)
                        {
                            if (Patient(now, 30)) return true;
                            throw new InvalidOperationException($"the scene is '{rt.Scenes.Active.name}', expected '{l.args[0]}'");
                        }
                        break;
                    case "capture":
                        if (Capture == null) { Note($"line {l.number}: capture skipped (headless)"); break; }
                        if (!Capture(l.args[0])) throw new InvalidOperationException($"could not capture '{l.args[0]}'");
                        // Returning here skips the end of the loop, so its two steps are repeated.
                        index++; expectSince = double.NaN;
                        return true; // the picture is taken at the end of this frame, before the next line acts
                    case "quit": QuitRequested = true; Finished = true; return false;
                }
            }
            catch (InvalidOperationException e) { Fail(l, e.Message); return false; }
            // Cleared after each line that held, so the next expectation gets its full patience.
            expectSince = double.NaN;
            index++;
        }
        Finished = true;
        return false;
    }

    /// <summary>The first number in a text ("1,250" is 1250, "100 %" is 100, "Reward in 4 s" is 4), null when there is none.</summary>
    public static double? NumberIn(string text)
    {
        if (text == null) return null;
        // A minus sign, digits with commas among them and a fraction after a dot: "Lap 2/3" gives
        // 2 and "3.5 km" gives 3.5. Commas are dropped before parsing, so they never act as a
        // decimal point.
        var m = System.Text.RegularExpressions.Regex.Match(text, @"-?\d[\d,]*(\.\d+)?");
        return m.Success && double.TryParse(m.Value.Replace(",", ""), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>
    /// The last case is "==", the only other sign Validate lets through; the small tolerance
    /// absorbs rounding.
    /// </summary>
    static bool Compare(double a, string op, double b) => op switch
    {
        "<" => a < b,
        "<=" => a <= b,
        ">" => a > b,
        ">=" => a >= b,
        _ => Math.Abs(a - b) < 1e-9,
    };

    /// <summary>
    /// The first call for a line starts the clock: first unmet at 100.0, it answers true at 104.9
    /// and false at 105.0. It counts real seconds and ignores the game time passed in, so the limit
    /// does not depend on how fast game time runs.
    /// </summary>
    bool Patient(double _, double patience = ExpectPatience)
    {
        double real = GameRuntime.Current.Time.realtimeSinceStartupD;
        if (double.IsNaN(expectSince)) expectSince = real;
        return real - expectSince < patience;
    }

    void Fail(Line l, string why)
    {
        Failure = why; FailedLine = l.number; Finished = true;
    }

    /// <summary>"line N: reason" for a failed script, null when every line held.</summary>
    public string Report => Failure == null ? null : $"line {FailedLine}: {Failure}";

    /// <summary>Runs a script headless to its end; returns the exit code (0 all held, 1 failed).</summary>
    public int RunHeadless(HeadlessHost host, float maxGameSeconds = 3600)
    {
        // Turns game seconds into a number of frames: 60 seconds at 0.5 a frame allow 120.
        int frames = (int)(maxGameSeconds / host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            // The script acts before the step, so the frame sees the input just set.
            if (!BeforeFrame(host.Runtime)) break;
            host.Step();
        }
        // Out of frames: the line it was stuck on is reported. The index can already be past the
        // end if the last line was a key or capture waiting for its frame, hence the Min; 0 stands
        // for a script without lines.
        if (!Finished) { Failure = "the script did not finish in time"; FailedLine = lines.Count > 0 ? lines[Math.Min(index, lines.Count - 1)].number : 0; Finished = true; }
        return Failure == null ? 0 : 1;
    }
}
