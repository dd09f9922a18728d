using System.Globalization;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>
/// One connectivity probe when it first runs: on a local-area network it pings the build's ping target and logs the
/// reply time and the verdict, giving up after two seconds of game time. Diagnostics only; nothing reads the outcome.
/// </summary>
public class InternetChecker : Behaviour
{
    const bool allowCarrierDataNetwork = false;
    static string pingAddress => BuildSettings.PingTarget;
    const float waitingTime = 2.0f;

    Ping ping;
    float pingStartTime;

    public override void Start()
    {
        bool reachable = Application.internetReachability switch
        {
            NetworkReachability.ReachableViaLocalAreaNetwork => true,
            NetworkReachability.ReachableViaCarrierDataNetwork => allowCarrierDataNetwork,
            _ => false,
        };
        if (!reachable)
        {
            InternetIsNotAvailable();
            return;
        }
        ping = new Ping(pingAddress);
        pingStartTime = Time.time;
    }

    public override void Update()
    {
        if (ping == null) return;
        bool stopCheck = true;
        if (ping.isDone)
        {
            Debug.Log("Ping Time: " + ping.time);
            if (ping.time >= 0) InternetAvailable();
            else InternetIsNotAvailable();
        }
        else if (Time.time - pingStartTime < waitingTime) stopCheck = false;
        else InternetIsNotAvailable();
        Debug.Log("Difference: " + (Time.time - pingStartTime).ToString(CultureInfo.InvariantCulture));
        if (stopCheck) ping = null;
    }

    void InternetIsNotAvailable() => Debug.Log("No Internet :(");

    void InternetAvailable() => Debug.Log("Internet is available! ;)");
}
