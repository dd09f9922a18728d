using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The selection screen's heading names the mode it was opened for.</summary>
public class ModeTitle : Behaviour
{
    public Text title;

    public override void OnEnable()
    {
        if (title != null) title.text = MConstants.CurrentGameMode == MConstants.GAME_MODES.MOUNTAIN_LEVELS ? "MOUNTAIN LEVELS" : "LEVELS";
    }
}
