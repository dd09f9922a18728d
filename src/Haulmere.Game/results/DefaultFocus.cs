using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Gives a screen's main button the keyboard and gamepad focus while the screen is open, so Enter or A confirms it at once,
/// and lets the arrow keys move between the screen's buttons (they steer the truck otherwise). The main button is the first
/// of <see cref="candidates"/> that is on screen and whose entry in <see cref="onlyWith"/> (if any) is on screen too: the
/// results screen prefers "next level" when the level-complete panel shows and "retry" otherwise. When the focus leaves
/// the screen (a popup inside it closed, a cover went away) it comes back here.
/// </summary>
public class DefaultFocus : Behaviour
{
    public Selectable[] candidates = Array.Empty<Selectable>();
    public GameObject[] onlyWith = Array.Empty<GameObject>();
    bool navigationBefore = true;

    public override void OnEnable()
    {
        var ui = UISystem.Current;
        navigationBefore = ui.NavigationEnabled;
        ui.NavigationEnabled = true;
    }

    public override void LateUpdate()
    {
        var ui = UISystem.Current;
        var f = ui.Focused;
        if (f != null && f.isActiveAndEnabled && f.transform.IsChildOf(transform)) return;
        var pick = Main();
        if (pick != null) pick.Select();
    }

    /// <summary>The button that takes the focus now, or none while no candidate is on screen.</summary>
    public Selectable Main()
    {
        for (int i = 0; i < candidates.Length; i++)
        {
            var c = candidates[i];
            if (c == null || !c.IsInteractable()) continue;
            var gate = i < onlyWith.Length ? onlyWith[i] : null;
            if (gate != null && !gate.activeInHierarchy) continue;
            return c;
        }
        return null;
    }

    public override void OnDisable()
    {
        var ui = UISystem.Current;
        ui.NavigationEnabled = navigationBefore;
        if (ui.Focused != null && ui.Focused.transform.IsChildOf(transform)) ui.ClearFocus();
    }
}
