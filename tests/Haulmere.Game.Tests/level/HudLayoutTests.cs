/*
 * Plays level 1 in two modes and checks how far down the objective panel sits and which text it
 * carries.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Levels;

[Collection("run state")]
public class HudLayoutTests
{
    [Theory]
    [InlineData(MConstants.GAME_MODES.LEVEL, 30f)]
    [InlineData(MConstants.GAME_MODES.FREE, 140f)] // below the banner the free drive shows at the top centre
    public void The_objective_panel_keeps_clear_of_the_free_drive_banner(MConstants.GAME_MODES mode, float top)
    {
        using var p = new LevelPlay(mode, 1);
        var objective = (RectTransform)UiDriver.Find("Objective").transform;
        Assert.Equal(top, objective.anchoredPosition.Y);
        // Works both ways: the free-drive text must show in FREE and must not show in LEVEL.
        Assert.Equal(MissionStatementController.FreeDriveText == UiDriver.TextOf("Objective/MissionText"), mode == MConstants.GAME_MODES.FREE);
    }
}
