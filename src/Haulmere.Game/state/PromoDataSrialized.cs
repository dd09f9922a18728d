namespace Haulmere.Game;

/// <summary>Root of the promo file: the promoted games in their default order.</summary>
public class PromoDataSrialized
{
    public List<PromoDataSerializeableScript> PromoListList = new List<PromoDataSerializeableScript>();
}
