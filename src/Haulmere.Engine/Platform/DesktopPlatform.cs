using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Haulmere.Engine;

/// <summary>
/// The platform on a desktop machine. Drawing-related services (capture, clipboard, dpi) are supplied by the window back end
/// through delegates, so this class stays free of any graphics library.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    readonly TextWriter logFile;
    readonly object gate = new();

    public string PersistentDataPath { get; }
    public bool QuitRequested { get; private set; }
    public Action<string, int> Capture { get; set; }
    public Action<string> Clipboard { get; set; }
    public Func<float> DpiSource { get; set; }
    public bool EchoToConsole { get; set; } = true;
    /// <summary>Addresses actually opened, for the record (and for tests that run the real platform).</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>When false, addresses are recorded but not handed to the system opener.</summary>
    public bool LaunchUrls { get; set; } = true;

    public DesktopPlatform(string dataDir)
    {
        PersistentDataPath = dataDir;
        Directory.CreateDirectory(dataDir);
        try { logFile = new StreamWriter(System.IO.Path.Combine(dataDir, "haulmere.log"), append: false) { AutoFlush = true }; }
        catch (IOException) { logFile = null; }
    }

    /// <summary>The default data directory: $XDG_DATA_HOME/Haulmere, or ~/.local/share/Haulmere.</summary>
    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("HAULMERE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "Haulmere");
    }

    public void Log(string line) => Write(line);
    public void LogWarning(string line) => Write("Warning: " + line);
    public void LogError(string line) => Write("Error: " + line);

    void Write(string line)
    {
        lock (gate)
        {
            logFile?.WriteLine(line);
            if (EchoToConsole) Console.Error.WriteLine(line);
        }
    }

    public void OpenURL(string url)
    {
        lock (gate) OpenedUrls.Add(url);
        if (!LaunchUrls) return;
        // Only web addresses, handed to the opener as one argument: never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogWarning($"not opening '{url}': only http and https addresses are opened");
            return;
        }
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { LogWarning($"could not open '{url}': {e.Message}"); }
    }

    public void Quit() => QuitRequested = true;
    public float Dpi => DpiSource?.Invoke() ?? 96f;
    public void CaptureScreenshot(string path, int superSize) => Capture?.Invoke(path, superSize);
    public void SetClipboard(string text) => Clipboard?.Invoke(text);

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException) { }
            return NetworkReachability.NotReachable;
        }
    }

    public IPingRequest StartPing(string address) => new SystemPing(address);

    /// <summary>An ICMP echo through the system's ping support; completes in the background, polled from the main thread.</summary>
    sealed class SystemPing : IPingRequest
    {
        volatile bool done;
        volatile int ms = -1;
        public string ip { get; }
        public bool isDone => done;
        public int time => ms;

        public SystemPing(string address)
        {
            ip = address;
            _ = Run();
        }

        async Task Run()
        {
            try
            {
                using var p = new System.Net.NetworkInformation.Ping();
                var reply = await p.SendPingAsync(ip, 2000).ConfigureAwait(false);
                if (reply.Status == IPStatus.Success) ms = (int)reply.RoundtripTime;
            }
            catch (Exception) { }
            finally { done = true; }
        }
    }
}
