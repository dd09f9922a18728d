using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One default environment row; the same fields as <see cref="PlayerEnvironment"/>.</summary>
public class PlayerEnvironmentDefaultData : Behaviour
{
    public int ID;
    public int UnlockPrice;
    public bool isLocked;
}
