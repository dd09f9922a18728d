using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Holds the promoted-games table for the promo card and buttons; survives scene loads.</summary>
public class PromoController : Behaviour
{
    [ThreadStatic] public static PromoController instance;

    public AdsList[] adsList = Array.Empty<AdsList>();

    public override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
    }
}
