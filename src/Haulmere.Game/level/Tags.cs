namespace Haulmere.Game;

/// <summary>The tags the game tests on colliders and objects.</summary>
public static class Tags
{
    public const string PlayerCollider = "PlayerCollider";
    public const string PlayerTrigger = "PlayerTrigger";
    public const string PlayerMain = "PlayerMain";
    public const string Player = "Player";
    public const string AICarCollider = "AICarCollider";
    public const string MainCamera = "MainCamera";
    public const string Water = "Water";
}
