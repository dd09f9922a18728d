using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Places a copy of a checkpoint template at a position, under a parent; for scene events and editing tools.</summary>
public class CreateCheckPoint : Behaviour
{
    public GameObject parent;
    public GameObject clone;
    public Transform transformPos;

    public void createObject()
    {
        var copy = Instantiate(clone);
        copy.transform.position = transformPos.position;
        copy.transform.SetParent(parent.transform, true);
    }
}
