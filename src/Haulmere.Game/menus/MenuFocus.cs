using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Keyboard and gamepad focus for a full-screen menu: its first button takes the focus when the menu opens, and it gets
/// back the button it had when the player returns to it. Popups over a menu are layers (<see cref="UILayer"/>), which
/// hand the focus back themselves when they close.
/// </summary>
public class MenuFocus : Behaviour
{
    public Selectable first;
    Selectable remembered;
    bool pending;

    // The buttons beneath are switched on after this object, so the focus is given at the end of the frame.
    public override void OnEnable() => pending = true;

    public override void LateUpdate()
    {
        if (pending) { pending = false; Restore(); }
        var f = UISystem.Current.Focused;
        if (f != null && f.transform.IsChildOf(transform)) remembered = f;
    }

    /// <summary>Focuses the remembered button (or the first); under an open layer it waits until that layer closes.</summary>
    public void Restore()
    {
        var target = remembered != null && remembered.IsInteractable() ? remembered : first;
        if (target != null && target.IsInteractable()) UISystem.Current.Focus(target);
        else if (first != null && UISystem.Current.TopLayer == null) UISystem.Current.ClearFocus();
    }
}
