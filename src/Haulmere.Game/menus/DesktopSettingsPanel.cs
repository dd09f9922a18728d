using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The settings popup's desktop rows: the fullscreen switch and the master volume, kept in settings.json.</summary>
public class DesktopSettingsPanel : Behaviour
{
    public Toggle fullscreenToggle;
    public Slider volumeSlider;
    public Text volumeLabel;
    /// <summary>The volume's slider and buttons: usable only while the sound is on (the focus passes them by when off).</summary>
    public Selectable[] volumeControls = Array.Empty<Selectable>();
    bool refreshing;

    public override void Awake()
    {
        if (fullscreenToggle != null) fullscreenToggle.onValueChanged.AddListener(SetFullscreen);
        if (volumeSlider != null) volumeSlider.onValueChanged.AddListener(SetVolume);
    }

    public override void OnEnable()
    {
        refreshing = true;
        try
        {
            // The window may have changed by F11 since the popup was last open.
            if (fullscreenToggle != null) fullscreenToggle.SetIsOnWithoutNotify(Screen.fullScreen);
            if (volumeSlider != null) volumeSlider.value = DesktopSettings.Current.masterVolume;
        }
        finally { refreshing = false; }
        ShowVolume();
        Update();
    }

    public override void Update()
    {
        var store = PlayerDataController.Instance;
        bool soundOn = store == null || store.playerData.isSoundOn;
        foreach (var c in volumeControls) if (c != null) c.interactable = soundOn;
    }

    public void SetFullscreen(bool on)
    {
        Screen.fullScreen = on;
        var s = DesktopSettings.Current;
        s.fullscreen = on;
        s.Save();
    }

    public void SetVolume(float volume)
    {
        ShowVolume();
        if (refreshing) return;
        var s = DesktopSettings.Current;
        s.masterVolume = Math.Clamp(volume, 0f, 1f);
        var store = PlayerDataController.Instance;
        MenuAudio.ApplySound(store == null || store.playerData.isSoundOn);
        s.Save();
    }

    public void VolumeDown() { if (volumeSlider != null) volumeSlider.value = Step(volumeSlider.value, -1); }
    public void VolumeUp() { if (volumeSlider != null) volumeSlider.value = Step(volumeSlider.value, +1); }

    // Whole tenths, so repeated presses land on 0 and 1 exactly.
    static float Step(float v, int dir) => Math.Clamp(MathF.Round(v * 10f + dir) / 10f, 0f, 1f);

    void ShowVolume()
    {
        if (volumeLabel != null && volumeSlider != null)
            volumeLabel.text = ((int)MathF.Round(volumeSlider.value * 100)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}
