using System.Numerics;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// When an address (a store page, the rating page, the studio's page) could not be opened, for instance on a machine
/// without a browser, it is put on the clipboard and a short note at the bottom of the screen says so: the button did
/// something visible, and the player can paste the address elsewhere. One per run, on its own canvas above the adverts,
/// kept across scene loads.
/// </summary>
public sealed class UnopenedAddressNotice : Behaviour
{
    public const string Message = "No browser opened: the address is copied to the clipboard";
    public const int SortingOrder = AdOverlay.SortingOrder + 1;

    public MenuToast toast;
    /// <summary>The last address put on the clipboard, for tests and tools.</summary>
    public string lastAddress;

    public static UnopenedAddressNotice Create()
    {
        var canvas = UIFactory.Canvas("AddressNotice", SortingOrder);
        canvas.SetActive(false);
        var notice = canvas.AddComponent<UnopenedAddressNotice>();
        var holder = UIFactory.Node(canvas.transform, "Toast");
        var toast = holder.AddComponent<MenuToast>();
        toast.shownSeconds = 3.5f;
        var panel = UIFactory.Panel(holder.transform, "Panel", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(1120, 100), new Color(0.05f, 0.065f, 0.09f, 0.94f), 0.5f);
        var img = panel.GetComponent<Image>();
        img.outlineWidth = 2; img.outlineColor = new Color(1, 0.7f, 0, 0.55f);
        img.raycastTarget = false; // a note, not a button: clicks go through to the screen beneath
        toast.group = panel.AddComponent<CanvasGroup>();
        toast.group.blocksRaycasts = false;
        toast.message = UIFactory.Label(panel.transform, "Message", Message, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 80), 34);
        toast.message.raycastTarget = false;
        toast.panel = panel;
        panel.SetActive(false);
        notice.toast = toast;
        canvas.SetActive(true);
        DontDestroyOnLoad(canvas);
        return notice;
    }

    public override void Update()
    {
        var platform = GameRuntime.Current.Platform;
        string last = null;
        while (platform.TryTakeUnopenedUrl(out var url)) last = url;
        if (last == null) return;
        platform.SetClipboard(last);
        lastAddress = last;
        toast.Show(Message);
    }
}
