using System.Globalization;
using System.Text.Json;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// What a desktop player sets beyond the saved game: fullscreen and the master volume. Kept in settings.json in the
/// persistent-data directory, apart from GameState.Gd, whose format stays as it is. An unreadable file gives the
/// defaults (windowed, full volume) and a warning in the log; it is replaced at the next change.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    public bool fullscreen;
    public float masterVolume = 1f;

    /// <summary>The settings of this run, read from the file on first use.</summary>
    public static DesktopSettings Current => GameRuntime.Current.Service(Load);

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    static DesktopSettings Load()
    {
        var s = new DesktopSettings();
        var path = FilePath;
        if (!File.Exists(path)) return s;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (root.TryGetProperty("fullscreen", out var f))
                s.fullscreen = f.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw new FormatException("'fullscreen' must be true or false") };
            if (root.TryGetProperty("masterVolume", out var v))
            {
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var vol) || !float.IsFinite(vol))
                    throw new FormatException("'masterVolume' must be a number from 0 to 1");
                s.masterVolume = Math.Clamp(vol, 0f, 1f);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName}: {e.Message}; using the default settings");
            return new DesktopSettings();
        }
        return s;
    }

    public void Save()
    {
        var json = "{\n  \"fullscreen\": " + (fullscreen ? "true" : "false") +
                   ",\n  \"masterVolume\": " + masterVolume.ToString("0.###", CultureInfo.InvariantCulture) + "\n}\n";
        try { AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(json)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName}: cannot save ({e.Message})");
        }
    }

    /// <summary>Puts the saved fullscreen choice into effect once per run (a windowed choice leaves a --fullscreen start alone).</summary>
    public static void ApplyAtStart()
    {
        var flag = GameRuntime.Current.Service(() => new AppliedFlag());
        if (flag.done) return;
        flag.done = true;
        if (Current.fullscreen) Screen.fullScreen = true;
    }

    sealed class AppliedFlag { public bool done; }
}
