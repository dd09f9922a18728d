/*
 * Redraws both labels from the saved selection on enabling and again every frame, so a changed
 * selection shows without any notification.
 */
using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>The selected truck's name and its place in the line-up ("TRUCK 2 OF 5").</summary>
public class GarageTruckLabel : Behaviour
{
    public Text nameText;
    public Text indexText;
    public string[] names = Array.Empty<string>();

    public override void OnEnable() => Draw();
    public override void LateUpdate() => Draw();

    void Draw()
    {
        var store = PlayerDataController.Instance;
        if (store == null) return;
        int n = store.playerData.CurrentSelectedVehicle;
        // The selection counts from 1, hence names[n - 1]; a number outside the names leaves the
        // previous name standing, though the index text still updates.
        if (nameText != null && n >= 1 && n <= names.Length) nameText.text = names[n - 1];
        if (indexText != null) indexText.text = "TRUCK " + n.ToString(CultureInfo.InvariantCulture) + " OF " + store.playerData.CarsList.Count.ToString(CultureInfo.InvariantCulture);
    }
}
