using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>What the in-level menus share: they slow the game to a thousandth rather than stopping it, and silence it.</summary>
public static class MenuPause
{
    public const float PausedTimeScale = 0.001f;

    public static void Pause()
    {
        Time.timeScale = PausedTimeScale;
        AudioListener.volume = 0f;
    }

    /// <summary>
    /// Sound comes back only when the saved game says it is on, and at the player's master volume (not at full volume,
    /// which would undo the volume setting after every pause); without a saved game it stays off.
    /// </summary>
    public static void RestoreSound()
    {
        var store = PlayerDataController.Instance;
        if (store != null && store.playerData.isSoundOn) MenuAudio.ApplySound(true);
    }

    public static void SendEvent(string name)
    {
        if (AnalyticsEventsScript.instance != null)
            AnalyticsEventsScript.instance.AddAnalyticsEvent(name, new Dictionary<string, object>());
    }
}
