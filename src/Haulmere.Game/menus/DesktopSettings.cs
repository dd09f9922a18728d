using System.Text.Json;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The look of the HUD and menus: the standard colours, or a set that stays apart under every kind of colour blindness.</summary>
public enum UiPaletteKind { Standard, ColourBlindSafe }

/// <summary>
/// What a desktop player sets beyond the saved game: fullscreen, the master volume, the controls (bindings and tuning),
/// the colour palette and the UI scale. Kept in settings.json in the persistent-data directory, apart from GameState.Gd,
/// whose format stays as it is. Each entry stands alone: a missing or bad one gives its default and a warning in the log,
/// and a file that is not JSON gives every default; the file is replaced at the next change.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";
    public const float MinUiScale = 0.8f, MaxUiScale = 1.5f;

    public bool fullscreen;
    public float masterVolume = 1f;
    public ControlSettings controls = new();
    public UiPaletteKind palette = UiPaletteKind.Standard;
    /// <summary>Size of the HUD and menus, 0.8 to 1.5 of their normal size.</summary>
    public float uiScale = 1f;

    /// <summary>The settings of this run, read from the file on first use.</summary>
    public static DesktopSettings Current => GameRuntime.Current.Service(Load);

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    static DesktopSettings Load()
    {
        var path = FilePath;
        if (!File.Exists(path)) return new DesktopSettings();
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName}: {e.Message}; using the default settings");
            return new DesktopSettings();
        }
        return Parse(text, m => Debug.LogWarning(m));
    }

    /// <summary>Reads the file's text; every problem is reported through <paramref name="warn"/> and gives that entry's default.</summary>
    public static DesktopSettings Parse(string text, Action<string> warn)
    {
        var s = new DesktopSettings();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { warn($"{FileName}: {e.Message}; using the default settings"); return s; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { warn($"{FileName}: not a JSON object; using the default settings"); return s; }
            if (root.TryGetProperty("fullscreen", out var f))
            {
                if (f.ValueKind is JsonValueKind.True or JsonValueKind.False) s.fullscreen = f.GetBoolean();
                else warn($"{FileName}: 'fullscreen' must be true or false; using false");
            }
            if (root.TryGetProperty("masterVolume", out var v))
            {
                if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var vol) && float.IsFinite(vol)) s.masterVolume = Math.Clamp(vol, 0f, 1f);
                else warn($"{FileName}: 'masterVolume' must be a number from 0 to 1; using 1");
            }
            if (root.TryGetProperty("controls", out var c)) s.controls = ControlSettings.Read(c, FileName, warn);
            if (root.TryGetProperty("palette", out var p))
            {
                var name = p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                if (name == "standard") s.palette = UiPaletteKind.Standard;
                else if (name == "colourBlindSafe") s.palette = UiPaletteKind.ColourBlindSafe;
                else warn($"{FileName}: 'palette' must be \"standard\" or \"colourBlindSafe\"; using standard");
            }
            if (root.TryGetProperty("uiScale", out var u))
            {
                if (u.ValueKind == JsonValueKind.Number && u.TryGetSingle(out var scale) && float.IsFinite(scale)) s.uiScale = Math.Clamp(scale, MinUiScale, MaxUiScale);
                else warn($"{FileName}: 'uiScale' must be a number from 0.8 to 1.5; using 1");
            }
        }
        return s;
    }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("fullscreen", fullscreen);
            w.WriteNumber("masterVolume", MathF.Round(masterVolume, 3));
            w.WritePropertyName("controls");
            controls.Write(w);
            w.WriteString("palette", palette == UiPaletteKind.ColourBlindSafe ? "colourBlindSafe" : "standard");
            w.WriteNumber("uiScale", MathF.Round(uiScale, 3));
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    public void Save()
    {
        try { AtomicFile.WriteAllBytes(FilePath, System.Text.Encoding.UTF8.GetBytes(ToJson())); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"{FileName}: cannot save ({e.Message})");
        }
    }

    /// <summary>Saves and tells the running game (palette, scale and controls apply at once).</summary>
    public void SaveAndApply()
    {
        Save();
        UiLook.Apply(GameRuntime.Current);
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
