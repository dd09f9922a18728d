using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A coin on the track: driving through it pays 5 gold at once, plays the coin effect and takes the coin away.</summary>
public class CoinCollector : Behaviour
{
    public const int Gold = 5;

    public override void OnTriggerEnter(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("PlayerCollider")) return;
        // Two truck colliders can enter in the same step; the coin pays once.
        if (!gameObject.activeInHierarchy) return;

        var hud = HudMenuManager.instance;
        if (hud != null && hud.AddGold != null) hud.AddGold.SetActive(true);

        var effect = CoinEffect();
        if (effect != null)
        {
            effect.transform.SetPositionAndRotation(transform.position + Vector3.UnitY, transform.rotation);
            effect.SetActive(true);
        }

        var store = PlayerDataController.Instance;
        if (store != null)
        {
            store.playerData.PlayerGold += Gold;
            store.SaveSoon();   // the disk's part off the frame: a coin must not hitch the drive
        }

        gameObject.SetActive(false);
        Invoke(nameof(stopAnim), 1f);
    }

    public void stopAnim()
    {
        var effect = CoinEffect();
        if (effect != null) effect.SetActive(false);
    }

    static GameObject CoinEffect() => LevelsManager.instance != null ? LevelsManager.instance.coinAnim : null;
}
