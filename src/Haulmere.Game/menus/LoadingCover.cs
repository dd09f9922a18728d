using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The loading cover's bar: the background load's progress, or a sweep for a load that reports none.</summary>
public class LoadingCover : Behaviour
{
    public Image bar;
    public Text percent;

    public override void OnEnable() => Draw();
    public override void Update() => Draw();

    void Draw()
    {
        float p = MenuSceneLoad.Progress;
        if (p < 0)
        {
            if (bar != null) bar.fillAmount = Time.unscaledTime * 0.7f % 1f;
            if (percent != null) percent.text = "";
            return;
        }
        if (bar != null) bar.fillAmount = p;
        if (percent != null) percent.text = HudTexts.Percent((int)MathF.Round(p * 100));
    }
}
