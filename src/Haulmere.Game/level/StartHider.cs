using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A volume that disappears once the player's truck has driven through it.</summary>
public class StartHider : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag(Tags.PlayerCollider)) gameObject.SetActive(false);
    }
}
