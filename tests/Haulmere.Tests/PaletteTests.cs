/*
 * Measures how far apart the interface's state colours stay for colour-blind players. Closest maps
 * each pair of States through a palette, simulates each deficiency on both colours and keeps the
 * smallest difference with the pair that gave it. One test holds the safe palette to a minimum and
 * expects the standard one to clash; the other checks that mapping leaves alpha and unrelated
 * colours alone.
 */
using Haulmere.Game;
using static Haulmere.Tests.ColourVision;
using EColor = Haulmere.Engine.Color;

namespace Haulmere.Tests;

public class PaletteTests
{
    // The colours that tell states apart, by what they mean.
    static readonly (string name, EColor colour)[] States =
    {
        ("accent", UiPalette.Amber), ("gold", UiPalette.Gold), ("cash", UiPalette.Cash), ("failure", UiPalette.FailRed), ("warning", UiPalette.Warn),
    };

    /// <summary>The smallest difference between two state colours (failure and warning mean the same), over every deficiency.</summary>
    static (float least, string pair) Closest(UiPaletteKind kind)
    {
        float least = float.MaxValue; string pair = "";
        for (int i = 0; i < States.Length; i++)
            for (int j = i + 1; j < States.Length; j++)
            {
                // Testing one order is enough, because j runs above i and failure stands before
                // warning in States. Of the ten pairs nine are compared; moving those two entries
                // would bring the tenth back.
                if (States[i].name is "failure" && States[j].name is "warning") continue;
                var a = Bytes(UiPalette.Map(States[i].colour, kind)); var b = Bytes(UiPalette.Map(States[j].colour, kind));
                foreach (var k in All)
                {
                    float d = Difference(Simulate(a, k), Simulate(b, k));
                    if (d < least) { least = d; pair = $"{States[i].name}/{States[j].name} ({k})"; }
                }
            }
        return (least, pair);
    }

    [Fact]
    public void The_safe_palette_keeps_every_state_colour_apart_for_protanopes_deuteranopes_and_tritanopes_where_the_standard_one_does_not()
    {
        var (safe, safePair) = Closest(UiPaletteKind.ColourBlindSafe);
        var (standard, standardPair) = Closest(UiPaletteKind.Standard);
        Console.WriteLine($"palette.closest_safe: {safe:F1} dE ({safePair})");
        Console.WriteLine($"palette.closest_standard: {standard:F1} dE ({standardPair})");
        Assert.True(safe >= 30f, $"{safePair}: only {safe:F1} apart");
        // This upper limit shows that the measure can detect a clash at all; without it, a
        // simulation that changed nothing might go unnoticed.
        Assert.True(standard < 15f, $"the standard palette was expected to clash; closest {standardPair} at {standard:F1}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_safe_palette_replaces_only_the_state_hues_and_keeps_their_alpha(float alpha)
    {
        var amber = UiPalette.Amber.WithAlpha(alpha);
        Assert.Equal(UiPalette.SafeAccent.WithAlpha(alpha), UiPalette.Map(amber, UiPaletteKind.ColourBlindSafe));
        Assert.Equal(amber, UiPalette.Map(amber, UiPaletteKind.Standard));
        // Slate is no state colour, so even the safe palette must return it unchanged.
        var slate = EColor.FromBytes(54, 64, 82, (byte)(alpha * 255));
        Assert.Equal(slate, UiPalette.Map(slate, UiPaletteKind.ColourBlindSafe));
    }
}
