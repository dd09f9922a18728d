using Xunit.Abstractions;

namespace Haulmere.Tests;

/// <summary>
/// The whole campaign is winnable: the autopilot drives all forty-five levels (fifteen in each landscape) to a win in the
/// real executable, and where a clock runs it finishes with 15 to 40 % of it left, so a good run earns its stars and the clock still matters.
/// Survival levels are won by the clock running out; lap races count up (their laps follow the player's rank).
/// </summary>
public class CampaignTests
{
    readonly ITestOutputHelper output;
    public CampaignTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_autopilot_wins_every_level_of_every_landscape_with_the_clock_still_mattering()
    {
        var outcomes = CampaignPlay.PlayAll();
        output.WriteLine(CampaignPlay.Table(outcomes));
        var problems = new List<string>();
        foreach (var o in outcomes)
        {
            string name = $"{o.Mode} environment {o.Environment} level {o.Level}";
            if (o.Error != null) { problems.Add($"{name}: {o.Error}"); continue; }
            if (!o.Won) { problems.Add($"{name}: lost ({o.Reason}) after {o.GameSeconds:0.0} s"); continue; }
            // 15 % or more left on the clock (or under a lap race's par) is two stars at least.
            if (o.Stars < 2) problems.Add($"{name}: won with {o.Stars} star(s)");
            if (o.TimeLimit is not { } limit) continue;
            if (Math.Abs(o.GameSeconds - limit) < 0.5) continue; // survival: won as the clock ran out
            if (o.Spare is < 0.15 or > 0.40) problems.Add($"{name}: {o.GameSeconds:0.0} s of {limit:0} s leaves {o.Spare * 100:0.0} % of the clock");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(45, outcomes.Length);
    }
}
