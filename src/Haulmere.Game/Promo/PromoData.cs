using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The default promo list, in the order the promo file gets it.</summary>
public class PromoData : Behaviour
{
    public List<PromoDataScript> PromoListList = new List<PromoDataScript>();
}
