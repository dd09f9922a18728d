using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A choice that cannot be taken while its lock cover is shown (by pointer, keyboard or script).</summary>
public class LockCoverGate : Behaviour
{
    public Selectable target;
    public GameObject cover;

    public override void OnEnable() => Apply();
    public override void Update() => Apply();

    void Apply()
    {
        if (target != null) target.interactable = cover == null || !cover.activeSelf;
    }
}
