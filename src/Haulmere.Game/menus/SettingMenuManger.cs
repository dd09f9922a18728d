/*
 * Applies and stores the player's steering scheme and sound choice. Opening the popup replays the
 * saved scheme through ChangeController, so the pictures and the shared VehicleSettings flags
 * agree with the record; that pass also reports and saves like a tap does. Each change goes into
 * the live player record first and is then written out with Save.
 */
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The settings popup: the steering scheme (buttons, tilt, steering wheel) and the sound switch, saved at once.</summary>
public class SettingMenuManger : Behaviour
{
    public Image Tilt;
    public Image Steering;
    public Image buttons;
    public Sprite[] TiltSprite = Array.Empty<Sprite>();
    public Sprite[] SteeringSprite = Array.Empty<Sprite>();
    public Sprite[] buttonsSprite = Array.Empty<Sprite>();
    public Toggle toggleSound;

    public override void OnEnable()
    {
        if (PlayerDataController.Instance == null) return;
        var data = PlayerDataController.Instance.playerData;
        ChangeController(data.SelectedControl);
        toggleSound.isOn = data.isSoundOn;
    }

    /// <summary>
    /// Index 0 is buttons, 1 tilt, 2 steering wheel. Buttons have no flag of their own: they are in
    /// use when both flags are false, so each case must set both. Another index changes and reports
    /// nothing, though the save still runs.
    /// </summary>
    public void ChangeController(int index)
    {
        var settings = VehicleSettings.Instance;
        var data = PlayerDataController.Instance.playerData;
        string name = null;
        switch (index)
        {
            case 2:
                Show(0, 1, 0);
                settings.useAccelerometerForSteering = false;
                settings.useSteeringWheelForSteering = true;
                data.SelectedControl = 2;
                name = "Steering";
                break;
            case 1:
                settings.useAccelerometerForSteering = true;
                settings.useSteeringWheelForSteering = false;
                data.SelectedControl = 1;
                Show(1, 0, 0);
                name = "Tilt";
                break;
            case 0:
                settings.useAccelerometerForSteering = false;
                settings.useSteeringWheelForSteering = false;
                data.SelectedControl = 0;
                Show(0, 0, 1);
                name = "Buttons";
                break;
        }
        if (name != null) MenuAnalytics.Send("ChangeController", ("ControllerType", name));
        PlayerDataController.Instance.Save();
    }

    /// <summary>
    /// Each argument indexes its own sprite array, 1 for the chosen scheme and 0 for the rest, so
    /// each array needs two entries: Show(0, 1, 0) highlights the wheel.
    /// </summary>
    void Show(int tilt, int steering, int button)
    {
        Tilt.sprite = TiltSprite[tilt];
        Steering.sprite = SteeringSprite[steering];
        buttons.sprite = buttonsSprite[button];
    }

    /// <summary>
    /// Reads the state the toggle already has; it does not flip it.
    /// </summary>
    public void ToggleSound()
    {
        bool on = toggleSound.isOn;
        MenuAudio.ApplySound(on);
        PlayerDataController.Instance.playerData.isSoundOn = on;
        PlayerDataController.Instance.Save();
    }
}
