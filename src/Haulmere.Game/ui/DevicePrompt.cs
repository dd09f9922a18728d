using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A prompt that names the pad's buttons while the gamepad is in use and the keys while the keyboard is.</summary>
public class DevicePrompt : Behaviour
{
    public Text label;
    public string keyboardText = "", padText = "";

    public override void Awake() => ActiveDevice.Of(GameRuntime.Current);
    public override void OnEnable() => Draw();
    public override void LateUpdate() => Draw();

    void Draw()
    {
        if (label == null) return;
        var text = ActiveDevice.Current.padInUse ? padText : keyboardText;
        if (label.text != text) label.text = text;
    }
}
