/*
 * Opens the no-video alert on a headless host, checks the text it displays, then clicks its button
 * and expects the dialog gone.
 */
using Haulmere.Engine;

namespace Haulmere.Game.Tests.Ads;

public sealed class NoVideoAlertDialogTests
{
    [Fact]
    public void Ok_destroys_the_whole_dialog_and_its_text_is_the_one_it_was_made_with()
    {
        using var rig = new AdsRig();
        var dialog = NoVideoAlertDialogManager.Create("Nothing to watch yet.");
        rig.Host.Step();
        Assert.Equal("Nothing to watch yet.", UiDriver.TextOf("Description"));
        Assert.Null(NoVideoAlertDialogManager.descriptionText); // nothing fills it

        UiDriver.Click("okButtonClicked");
        // The dialog is looked for only after this frame has run.
        rig.Host.Step();

        Assert.Null(UiDriver.Find("NoVideoAlertDialog"));
        Assert.True(dialog == null);
    }
}
