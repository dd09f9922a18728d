using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Picks the button a screen opens with, from what it shows: the first of <see cref="candidates"/> that is on screen and
/// whose entry in <see cref="onlyWith"/> (if any) is on screen too. The results screen prefers "next level" when the
/// level-complete panel shows and "retry" otherwise. The screen is a layer (<see cref="UILayer"/>), which owns the keys
/// while it is on top and gives the focus back here when a question or cover over it goes away.
/// </summary>
public class DefaultFocus : Behaviour
{
    public Selectable[] candidates = Array.Empty<Selectable>();
    public GameObject[] onlyWith = Array.Empty<GameObject>();

    public override void Awake()
    {
        var layer = GetComponent<UILayer>() ?? gameObject.AddComponent<UILayer>();
        layer.chooseFirst = Main;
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
}
