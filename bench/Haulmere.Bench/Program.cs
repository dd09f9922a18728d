/*
 * Maps group names to benchmark entry points and runs the one named by the first argument,
 * ignoring case. Groups that take options receive the arguments with the group name still first,
 * so their own start at index 1.
 */
using Haulmere.Bench;

// Benchmarks print one line per figure, "name: median unit". They never assert on time.
var groups = new Dictionary<string, Action>(StringComparer.OrdinalIgnoreCase)
{
    ["engine"] = EngineBench.Run,
    ["save"] = SaveBench.Run,
    ["world"] = WorldBench.Run,
    ["render"] = RenderBench.Run,
    ["physics"] = PhysicsBench.Run,
    ["level"] = LevelBench.Run,
    ["campaign"] = () => { if (args.Length > 1 && args[1] == "limits") CampaignLimits.Run(args[1..]); else CampaignBench.Run(); },
    ["startup"] = StartupBench.Run,
    ["fuzz"] = FuzzBench.Run,
    ["levelframes"] = LevelFrameBench.Run,
    ["camera"] = CameraBench.Run,
    ["leveltrace"] = () => LevelTrace.Run(args),
    ["feelai"] = () => FeelAi.Run(args),
    ["feelcircle"] = () => FeelCircle.Run(args),
    ["feeltrace"] = () => FeelTrace.Run(args),
    ["feel"] = () => FeelBench.Run(args.Length > 1 ? args[1].ToLowerInvariant() : null),
};

// A missing or unknown name prints the group list to the error stream and exits with 2, before
// anything runs.
if (args.Length == 0 || !groups.TryGetValue(args[0], out var run))
{
    Console.Error.WriteLine($"usage: Haulmere.Bench GROUP   (groups: {string.Join(", ", groups.Keys)})");
    return 2;
}
run();
return 0;
