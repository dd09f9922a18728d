/*
 * Searches the engine and game assemblies by reflection for static fields that can be reassigned
 * and are shared by all threads. What remains after the filters is compared by name with the
 * Allowed list, and a name missing there fails the test and is printed.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using Haulmere.Engine;

namespace Haulmere.Game.Tests;

/// <summary>
/// A game runs per thread (tests side by side, the start-up warm-up beside the player's game), so the engine and the
/// game keep no writable process-wide value but the ones listed here, each either written once at start or a cache of
/// pure data. A new one must be [ThreadStatic] (or live on the runtime), or be added here with its reason.
/// </summary>
public class ProcessWideStateTests
{
    /// <summary>
    /// The key is the type's full name, a dot and the field's name; a static auto-property appears
    /// under its backing field, &lt;Name&gt;k__BackingField. The value is the reason, written for
    /// the reader and not checked by the test.
    /// </summary>
    static readonly Dictionary<string, string> Allowed = new()
    {
        ["Haulmere.Engine.Application.<version>k__BackingField"] = "only read",
        ["Haulmere.Engine.Application.<identifier>k__BackingField"] = "only read",
        ["Haulmere.Engine.Application.<targetFrameRate>k__BackingField"] = "never used",
        ["Haulmere.Engine.Screen.<sleepTimeout>k__BackingField"] = "never used",
        ["Haulmere.Game.TruckTemplates.cached"] = "templates read from content, never changed",
        ["Haulmere.Game.RankTable.current"] = "the rank table read from content, never changed",
        ["Haulmere.Game.StoredFile.statxMissing"] = "what the machine's C library offers",
        ["Haulmere.Game.VehicleMenuManager.MAX_SPEED"] = "a constant of the garage bars",
        ["Haulmere.Game.VehicleMenuManager.MAX_ACC"] = "a constant of the garage bars",
        ["Haulmere.Game.VehicleMenuManager.MAX_CTRL"] = "a constant of the garage bars",
        ["Haulmere.Game.VehicleMenuManager.MAX_N2O"] = "a constant of the garage bars",
        ["Haulmere.Game.AdsManager.INTERSTITIAL_ID"] = "a constant name",
        ["Haulmere.Game.AdsManager.BANNER_ID"] = "a constant name",
        ["Haulmere.Game.AdsManager.Native_ID"] = "a constant name",
        ["Haulmere.Game.AdsManager.Zone_ID"] = "a constant name",
        ["Haulmere.Game.AdsManager.adsCounter"] = "never used",
        ["Haulmere.Game.AdsManager.count"] = "never used",
        ["Haulmere.Game.NoVideoAlertDialogManager.descriptionText"] = "never set",
        ["Haulmere.Game.PluginReferencesScript.Instance"] = "a component no scene builds",
        ["Haulmere.Game.EnvironmentPreviewScene.TruckIndex"] = "the preview tool's choice (command line)",
        ["Haulmere.Game.EnvironmentPreviewScene.StartIndex"] = "the preview tool's choice (command line)",
        ["Haulmere.Game.EnvironmentPreviewScene.<Last>k__BackingField"] = "the preview tool's last scene",
    };

    [Fact]
    public void No_writable_process_wide_value_but_the_listed_ones()
    {
        var found = new List<string>();
        // One type from each assembly is enough to reach all the types in it.
        foreach (var asm in new[] { typeof(GameRuntime).Assembly, typeof(LevelScene).Assembly })
            foreach (var t in asm.GetTypes())
            {
                // Types made by the compiler, such as those holding lambdas, keep static caches
                // that nobody wrote by hand, so they are passed over whole.
                if (t.IsDefined(typeof(CompilerGeneratedAttribute)) || t.Name.Contains('<')) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants and readonly fields cannot be reassigned, and a ThreadStatic field
                    // has a separate value on each thread.
                    if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                    // Compiler-made fields are dropped too, except the backing fields of
                    // auto-properties: a static property with a setter is as writable as a plain
                    // field. One without a setter has a readonly backing field and was dropped
                    // above.
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !f.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                    found.Add($"{t.FullName}.{f.Name}");
                }
            }
        // Names are compared as exact text, so renaming a listed field, its type or its namespace
        // makes it count as new until the key is changed too.
        var unlisted = found.Except(Allowed.Keys).OrderBy(x => x).ToList();
        Assert.True(unlisted.Count == 0, "writable process-wide values: " + string.Join(", ", unlisted));
    }
}
