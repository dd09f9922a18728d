using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// A full-screen cover that shows at full strength, fades out and switches itself off. Showing it again (off and on)
/// restarts it, which is how the cut-scenes hide their camera switches. Real time, so a paused game still fades.
/// </summary>
public class CoverFade : Behaviour
{
    public float hold = 0.35f;
    public float fade = 0.6f;
    public CanvasGroup group;
    float shown;

    public override void OnEnable()
    {
        shown = 0f;
        group ??= GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1f;
    }

    public override void Update()
    {
        shown += Time.unscaledDeltaTime;
        if (group != null) group.alpha = shown <= hold ? 1f : Math.Clamp(1f - (shown - hold) / Math.Max(1e-3f, fade), 0f, 1f);
        if (shown >= hold + fade) gameObject.SetActive(false);
    }
}
