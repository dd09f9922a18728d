using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The colours of the HUD and menus. The standard look tells some states apart by hue alone (gold against amber, green
/// cash against red failure); the colour-blind-safe set replaces those hues with ones that stay apart under protanopia,
/// deuteranopia and tritanopia: an orange accent, a pale gold, a blue for cash and good news, a magenta for failure and
/// warnings. It is applied when the UI is drawn, so every screen changes at once.
/// </summary>
public static class UiPalette
{
    public static readonly Color Amber = Color.FromBytes(255, 179, 0);
    public static readonly Color Gold = Color.FromBytes(255, 198, 46);
    public static readonly Color Cash = Color.FromBytes(96, 204, 124);
    public static readonly Color Warn = Color.FromBytes(230, 60, 40);
    public static readonly Color FailRed = Color.FromBytes(255, 96, 72);

    public static readonly Color SafeAccent = Color.FromBytes(255, 160, 0);
    public static readonly Color SafeGold = Color.FromBytes(255, 240, 180);
    public static readonly Color SafeGood = Color.FromBytes(80, 170, 255);
    public static readonly Color SafeBad = Color.FromBytes(215, 40, 120);

    /// <summary>The standard colours the safe set replaces, and their replacements (alpha is kept).</summary>
    public static readonly (Color from, Color to)[] SafeSwaps =
    {
        (Amber, SafeAccent), (Gold, SafeGold), (Cash, SafeGood), (Warn, SafeBad), (FailRed, SafeBad),
    };

    /// <summary>A colour as the chosen palette draws it.</summary>
    public static Color Map(Color c, UiPaletteKind kind)
    {
        if (kind != UiPaletteKind.ColourBlindSafe) return c;
        foreach (var (from, to) in SafeSwaps)
            if (Same(c, from)) return to.WithAlpha(c.a);
        return c;
    }

    static bool Same(Color a, Color b) => MathF.Abs(a.r - b.r) < 0.002f && MathF.Abs(a.g - b.g) < 0.002f && MathF.Abs(a.b - b.b) < 0.002f;

    /// <summary>Puts the saved palette into effect for the running game's UI.</summary>
    public static void Apply(GameRuntime rt)
    {
        var kind = DesktopSettings.Current.palette;
        UISystem.Of(rt).ColorFilter = kind == UiPaletteKind.Standard ? null : c => Map(c, kind);
    }
}

/// <summary>The saved look of the UI (palette and size), put into effect for the running game at once.</summary>
public static class UiLook
{
    public static void Apply(GameRuntime rt)
    {
        UiPalette.Apply(rt);
        UISystem.Of(rt).UserScale = Math.Clamp(DesktopSettings.Current.uiScale, DesktopSettings.MinUiScale, DesktopSettings.MaxUiScale);
    }
}
