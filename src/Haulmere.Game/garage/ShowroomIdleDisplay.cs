using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// While the garage is closed, the selected truck stands on the turntable behind the menus (the garage's own trucks
/// are parked out of sight then).
/// </summary>
public class ShowroomIdleDisplay : Behaviour
{
    public GameObject garageMenu;
    public GameObject[] trucks = Array.Empty<GameObject>();
    int shown = -1;

    public override void LateUpdate()
    {
        var store = PlayerDataController.Instance;
        int want = store != null && garageMenu != null && !garageMenu.activeInHierarchy ? store.playerData.CurrentSelectedVehicle - 1 : -1;
        if (want < 0 || want >= trucks.Length) want = -1;
        if (want == shown) return;
        for (int i = 0; i < trucks.Length; i++) if (i != want && trucks[i] != null) trucks[i].SetActive(false);
        shown = want;
        if (want < 0) return;
        var t = trucks[want];
        t.SetActive(true);
        var anim = t.GetComponent<Animator>();
        if (anim != null) anim.Play("Arrive");
    }
}
