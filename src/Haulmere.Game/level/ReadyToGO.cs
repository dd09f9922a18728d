using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The start of a drive: the free-drive start button, and the four-step countdown of the first level of a run.</summary>
public class ReadyToGO : Behaviour
{
    /// <summary>Countdown step; process-wide, so only the first level of a run counts down.</summary>
    public static int count;

    public GameObject[] TextArray = Array.Empty<GameObject>();
    public GameObject blackImage;
    public GameObject MissionInfo;

    public void StartGame() { }
    public void readyToGo() { }
    public void Counter() { }
}
