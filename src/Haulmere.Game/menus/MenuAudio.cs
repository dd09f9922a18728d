using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The sound switch over the desktop's master volume: on plays at the master volume (1 unless the player lowered it),
/// off is silence.
/// </summary>
public static class MenuAudio
{
    public static void ApplySound(bool isOn) => AudioListener.volume = isOn ? DesktopSettings.Current.masterVolume : 0f;
}
