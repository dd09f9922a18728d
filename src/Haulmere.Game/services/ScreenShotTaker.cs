using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>A capture tool on three keys: P freezes play, R resumes it, S saves a screenshot at four times the window's size.</summary>
public class ScreenShotTaker : Behaviour
{
    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.P)) Time.timeScale = 0.0001f;
        else if (Input.GetKeyDown(KeyCode.R)) Time.timeScale = 1f;
        else if (Input.GetKeyDown(KeyCode.S)) ScreenCapture.CaptureScreenshot(ScreenShotName(), 4);
    }

    public string ScreenShotName() =>
        Application.persistentDataPath + Path.DirectorySeparatorChar + DateTime.Now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture) + ".png";
}
