using System.Collections;
using System.Net;
using System.Net.Sockets;
using Haulmere.Engine;

namespace Haulmere.Game;

/// <summary>Starts one ping to the build's ping target when created and polls it every two seconds of real time until it is done.</summary>
public class PingTester : Behaviour
{
    Ping ping;

    public override void Awake() => StartCoroutine(StartPing());

    IEnumerator StartPing()
    {
        ping = new Ping(BuildSettings.PingTarget);
        while (!ping.isDone) yield return new WaitForSecondsRealtime(2f);
        _ = ping.time;
    }

    /// <summary>The first IPv4 address of a host name, by the system's resolver; null when it has none.</summary>
    public static string gethostbyname(string aURL)
    {
        if (IPAddress.TryParse(aURL, out var literal)) return literal.ToString();
        try
        {
            var addresses = Dns.GetHostAddresses(aURL);
            var v4 = addresses.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? addresses.FirstOrDefault();
            return v4?.ToString();
        }
        catch (SocketException) { return null; }
        catch (ArgumentException) { return null; }
    }
}
