using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A short note at the bottom of the screen that fades out by itself (real time, so a paused game still shows it).</summary>
public class MenuToast : Behaviour
{
    public Text message;
    public CanvasGroup group;
    public GameObject panel;
    public float shownSeconds = 2.5f, fadeSeconds = 0.4f;
    float shownAt = float.NegativeInfinity;

    public bool IsShowing => panel != null && panel.activeSelf;

    public void Show(string text)
    {
        if (message != null) message.text = text;
        shownAt = Time.unscaledTime;
        if (group != null) group.alpha = 1f;
        if (panel != null) panel.SetActive(true);
    }

    public override void Update()
    {
        if (panel == null || !panel.activeSelf) return;
        float age = Time.unscaledTime - shownAt;
        if (group != null) group.alpha = Math.Clamp((shownSeconds + fadeSeconds - age) / fadeSeconds, 0f, 1f);
        if (age >= shownSeconds + fadeSeconds) panel.SetActive(false);
    }
}
