using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Marks a modal panel (a popup, a question, an in-level menu): while one is on screen the standard banner is hidden, so
/// it never covers the panel's top edge; it comes back when the last one closes.
/// </summary>
public sealed class HidesBanner : Behaviour
{
    DesktopAdsService counted; // the service told, so the close reaches the same one (also while a runtime shuts down)

    public override void OnEnable()
    {
        if (counted != null) return;
        counted = DesktopAdsService.Current;
        counted.ModalPanelChanged(+1);
    }

    public override void OnDisable()
    {
        if (counted == null) return;
        counted.ModalPanelChanged(-1);
        counted = null;
    }
}
