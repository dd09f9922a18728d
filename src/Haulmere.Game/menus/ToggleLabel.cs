using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Writes a toggle's state as words ("ON"/"OFF"), so the switch does not rely on colour.</summary>
public class ToggleLabel : Behaviour
{
    public Toggle toggle;
    public Text label;
    public string onText = "ON", offText = "OFF";

    public override void LateUpdate() => Draw();
    public override void OnEnable() => Draw();

    void Draw()
    {
        if (toggle != null && label != null) label.text = toggle.isOn ? onText : offText;
    }
}
