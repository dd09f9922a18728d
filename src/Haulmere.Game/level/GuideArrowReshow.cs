using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Beside the guidance pointer (<see cref="Helper"/>): the pointer hides its mesh when the truck comes close to the
/// checkpoint it points at, and nothing shows it again, so after the first checkpoint the player drove on without
/// guidance. Once the target is farther than the hiding distance (the next checkpoint of the chain), the mesh is shown
/// again.
/// </summary>
public class GuideArrowReshow : Behaviour
{
    public Helper pointer;
    MeshRenderer mesh;

    public override void LateUpdate()
    {
        pointer ??= GetComponent<Helper>();
        if (pointer == null || pointer.Target == null) return;
        mesh ??= GetComponentInChildren<MeshRenderer>(true);
        if (mesh == null || mesh.enabled) return;
        if (System.Numerics.Vector3.Distance(pointer.transform.position, pointer.Target.transform.position) > pointer.DistanceToHide)
            mesh.enabled = true;
    }
}
