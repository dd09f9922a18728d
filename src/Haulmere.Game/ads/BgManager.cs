using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// Holder of the frames that may be drawn behind banners, with their margins, kept across scene loads. The desktop
/// adverts carry their own card, so hiding and placing the frames does nothing.
/// </summary>
public class BgManager : Behaviour
{
    public RectTransform rectTransformTop;
    public RectTransform rectTransformTopRight;
    public RectTransform rectTransformBottomLeftNative;
    public float initialAnchorPosTopX = 0;
    public float initialAnchorPosTopRightX = 0;
    [ThreadStatic] public static BgManager instance;
    public int widthMargin = 50;
    public int heightMargin = 20;
    public int widthMarginNative = 50;
    public int heightMarginNative = 10;

    public override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void HideBg() { }
    public void HideNativeBg() { }
    public void SetPosition(float bannerWith, float bannerHeigt, AdPlacement adPosition) { }
    public void SetNativePosition(float bannerWith, float bannerHeigt, AdPlacement adPosition) { }

    /// <summary>Density-independent units to screen pixels: whole multiples of 160 dpi, a half going to the even neighbour.</summary>
    internal int bannerSizeToPixels(int size)
    {
        float dpi = Screen.dpi;
        Debug.Log("Screen.dpi " + dpi);
        int scale = (int)Math.Round(dpi / 160f, MidpointRounding.ToEven);
        return size * scale;
    }
}
