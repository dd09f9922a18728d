using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>One default promo entry, as scene data; copied into the promo file on the first run.</summary>
public class PromoDataScript : Behaviour
{
    public int Id;
    public string gameLink;
    public bool isPromoClicked;
}
