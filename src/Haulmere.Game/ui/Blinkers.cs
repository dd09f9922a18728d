using System.Collections;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Flashes a widget's drawing: 0.3 s on, 0.3 s off, in game time, for as long as its object is on.</summary>
public abstract class Blinker<TWidget> : Behaviour where TWidget : Graphic
{
    public TWidget flashingText;

    public override void OnEnable() => StartCoroutine(Blink());

    IEnumerator Blink()
    {
        while (true)
        {
            if (flashingText != null) flashingText.enabled = true;
            yield return new WaitForSeconds(0.3f);
            if (flashingText != null) flashingText.enabled = false;
            yield return new WaitForSeconds(0.3f);
        }
    }
}

public class BlinkText : Blinker<Text> { }

public class BlinkImage : Blinker<Image> { }

/// <summary>Switches its object off a fixed time after each switching on.</summary>
public class SelfDecativator : Behaviour
{
    public float deactiveTime = 10f;
    public override void OnEnable() => Invoke(nameof(Deactive), deactiveTime);
    public void Deactive() => gameObject.SetActive(false);
}

/// <summary>Holds a reference only; nothing is moved.</summary>
public class ObjectRepositioner : Behaviour
{
    public GameObject enemy;
    public override void Start() { }
}

/// <summary>Holds the plug-in template objects; no component reads them.</summary>
public class PluginReferencesScript : Behaviour
{
    public static PluginReferencesScript Instance;
    public GameObject adsControllerTemplate;
    public GameObject mainThreadDispatcherTemplate;
    public bool threshholdTime;
    public override void Awake() => Instance = this;
}

/// <summary>Marks where the ads plug-in's files live; no behaviour.</summary>
public class FindAdsPluginFolder : Behaviour { }

/// <summary>Editor hint for picture fields: the preview height in pixels.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PreviewSpriteAttribute : Attribute
{
    public readonly int _height;
    public PreviewSpriteAttribute(int height) => _height = height;
}
