using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Keyboard and gamepad focus for a menu or popup: its first button takes the focus when it opens, and a menu
/// gets back the button it had when a popup over it closes.
/// </summary>
public class MenuFocus : Behaviour
{
    public Selectable first;
    public bool isPopup;
    Selectable remembered;
    bool pending;

    // The buttons beneath are switched on after this object, so the focus is given at the end of the frame.
    public override void OnEnable() => pending = true;

    public override void LateUpdate()
    {
        if (pending) { pending = false; Restore(); }
        if (isPopup) return;
        var f = UISystem.Current.Focused;
        if (f != null && f.transform.IsChildOf(transform)) remembered = f;
    }

    public override void OnDisable()
    {
        if (!isPopup) return;
        var menu = MainMenuManager.Instance;
        if (menu == null) return;
        int i = (int)menu.currentMenuName;
        if (i < 0 || i >= menu.menusList.Count || menu.menusList[i] == null) return;
        var focus = menu.menusList[i].GetComponent<MenuFocus>();
        if (focus != null && focus.isActiveAndEnabled) focus.pending = true;
    }

    public void Restore()
    {
        var target = remembered != null && remembered.IsInteractable() ? remembered : first;
        if (target != null && target.IsInteractable()) UISystem.Current.Focus(target);
        else if (first != null) UISystem.Current.ClearFocus();
    }
}
