using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// The pause menu's own settings: the sound switch and the steering scheme, saved at once like the settings popup's. The
/// game stays silent while it is paused; the switch decides whether the sound comes back (at the master volume) on
/// leaving the menu. A new scheme takes effect on the level's driving controls straight away.
/// </summary>
public class PauseMenuOptions : Behaviour
{
    public Toggle soundToggle;
    public Text schemeName, schemeAbout;
    bool refreshing;

    public override void Awake()
    {
        if (soundToggle != null) soundToggle.onValueChanged.AddListener(SetSound);
    }

    public override void OnEnable() => Refresh();

    void Refresh()
    {
        var store = PlayerDataController.Instance;
        if (store == null) return;
        refreshing = true;
        try { if (soundToggle != null) soundToggle.isOn = store.playerData.isSoundOn; }
        finally { refreshing = false; }
        ShowScheme(ControlScheme.Clamp(store.playerData.SelectedControl));
    }

    public void SetSound(bool on)
    {
        var store = PlayerDataController.Instance;
        if (refreshing || store == null) return;
        store.playerData.isSoundOn = on;
        store.Save();
    }

    /// <summary>The steering button: the next scheme, in the settings cards' order.</summary>
    public void NextScheme()
    {
        var store = PlayerDataController.Instance;
        if (store == null) return;
        int code = (ControlScheme.Clamp(store.playerData.SelectedControl) + 1) % ControlScheme.Count;
        store.playerData.SelectedControl = code;
        ControlScheme.Apply(code);
        store.Save();
        var controls = MobileDriveButtons.Current;
        if (controls != null && controls.enabled) controls.ApplySteeringScheme();
        MenuAnalytics.Send("ChangeController", ("ControllerType", ControlScheme.EventNames[code]));
        ShowScheme(code);
    }

    void ShowScheme(int code)
    {
        if (schemeName != null) schemeName.text = ControlScheme.Names[code];
        if (schemeAbout != null) schemeAbout.text = ControlScheme.About[code];
    }
}
