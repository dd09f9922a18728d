using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Marks a modal panel (a popup, a question, an in-level menu): while one is on screen the standard banner is hidden, so
/// it never covers the panel's top edge; it comes back when the last one closes.
/// </summary>
public sealed class HidesBanner : Behaviour
{
    bool counted;

    public override void OnEnable()
    {
        if (counted) return;
        counted = true;
        DesktopAdsService.Current.ModalPanelChanged(+1);
    }

    public override void OnDisable()
    {
        if (!counted) return;
        counted = false;
        DesktopAdsService.Current.ModalPanelChanged(-1);
    }
}
