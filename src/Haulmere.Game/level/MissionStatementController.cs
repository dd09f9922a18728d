/*
 * Picks one text by game mode when the component starts and copies it to each label that is set;
 * SetMissionText can be called again to refresh them.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Writes the mission text (the level's, or the free-drive line) into the mission labels.</summary>
public class MissionStatementController : Behaviour
{
    public Text[] missionText = Array.Empty<Text>();

    public const string FreeDriveText = "Collect Coins to unlock new trucks.";

    public override void Start() => SetMissionText();

    public void SetMissionText()
    {
        string text;
        if (MConstants.CurrentGameMode == MConstants.GAME_MODES.FREE) text = FreeDriveText;
        else
        {
            var lm = LevelsManager.instance;
            // Without a level manager the labels keep their present text. Level numbers count from
            // 1, so level 1 reads Levels[0].
            if (lm == null) return;
            text = lm.Levels[MConstants.CurrentLevelNumber - 1].MissionInfo;
        }
        foreach (var label in missionText) if (label != null) label.text = text;
    }
}
