namespace Haulmere.Game;

/// <summary>One environment of the saved game.</summary>
public class PlayerEnvironment
{
    public int ID;
    public int UnlockPrice;
    public bool isLocked;
}
