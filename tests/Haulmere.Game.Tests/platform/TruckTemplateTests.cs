/*
 * Checks that the shipped truck templates load with sensible differences, and that a damaged
 * template is refused with an exception naming the template and the field at fault. The refusal
 * tests take the text of one shipped file, change one piece of it in memory and hand it to Parse,
 * so nothing on disk is altered.
 */
using Haulmere.Game;

namespace Haulmere.Game.Tests.platform;

public class TruckTemplateTests
{
    [Fact]
    public void The_five_templates_load_and_differ_from_light_hauler_to_heavy_tractor()
    {
        var all = TruckTemplates.LoadDirectory(TruckTemplates.ContentDirectory);
        Assert.Equal(5, all.Count);
        Assert.Equal(all.Count, all.Select(t => t.Name).Distinct().Count());
        // Relies on the load order: the lightest of this pair comes first and the six-wheeler is
        // at index 4.
        Assert.True(all[0].Mass < all[4].Mass);
        Assert.True(all[0].TopSpeed > all[4].TopSpeed);
        Assert.Equal(6, all[4].Wheels.Length);
        Assert.All(all, t => Assert.True(t.Wheels.Length >= 4));
    }

    /// <summary>
    /// Read again on each use, so a test starts from the shipped text and not from another test's
    /// change.
    /// </summary>
    static string Good => File.ReadAllText(Path.Combine(TruckTemplates.ContentDirectory, "01-ridgeback.json"));

    [Theory]
    [InlineData("\"mass\": 1900", "\"mass\": 0", "mass", "more than zero")]
    [InlineData("\"mass\": 1900", "\"mass\": -5", "mass", "more than zero")]
    [InlineData("\"x\": -0.82", "\"x\": -1.6", "wheels[0].x", "outside the body")]
    [InlineData("\"z\": 1.6", "\"z\": 3.9", "wheels[0].z", "outside the body")]
    [InlineData("\"spring\": 52000", "\"spring\": \"stiff\"", "suspension.spring", "expected a number")]
    [InlineData("\"body\": \"#E8452C\"", "\"body\": \"red\"", "colors.body", "colour")]
    public void An_impossible_value_stops_loading_with_the_template_and_field_named(string from, string to, string field, string problem)
    {
        var json = Good.Replace(from, to);
        // Replace returns the text unchanged when it finds no match. Without this check, an edit
        // to the shipped file would leave a valid template here and a puzzling failure below.
        Assert.NotEqual(Good, json);
        var e = Assert.Throws<TruckTemplateException>(() => TruckTemplates.Parse("bad.json", json));
        Assert.Equal("bad.json", e.Template);
        Assert.Equal(field, e.Field);
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(field, e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void A_template_without_wheels_is_refused()
    {
        // The pattern runs to the first closing bracket, so it empties the list as long as no
        // wheel entry holds a bracket of its own.
        var json = System.Text.RegularExpressions.Regex.Replace(Good, "\"wheels\": \\[[^\\]]*\\]", "\"wheels\": []");
        var e = Assert.Throws<TruckTemplateException>(() => TruckTemplates.Parse("nowheels.json", json));
        Assert.Equal("wheels", e.Field);
        Assert.Contains("needs wheels", e.Message);
    }

    [Fact]
    public void Broken_json_names_the_file()
    {
        // The text stops where a value should follow, so it fails as JSON before any field can be
        // checked; the exception type must still be the template's own.
        var e = Assert.Throws<TruckTemplateException>(() => TruckTemplates.Parse("broken.json", "{ \"name\": "));
        Assert.Contains("broken.json", e.Message);
    }
}
