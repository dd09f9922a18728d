using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Haulmere.Engine;

/// <summary>
/// The platform on a desktop machine. Drawing-related services (capture, clipboard, dpi) are supplied by the window back end
/// through delegates, so this class stays free of any graphics library.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    TextWriter logFile;
    readonly string logPath;
    readonly object gate = new();

    public string PersistentDataPath { get; }
    public bool QuitRequested { get; private set; }
    public Action<string, int> Capture { get; set; }
    public Action<string> Clipboard { get; set; }
    public Func<float> DpiSource { get; set; }
    /// <summary>False: nothing goes to the terminal (the log file still gets every line).</summary>
    public bool EchoToConsole { get; set; } = true;
    /// <summary>Every log line goes to the terminal too; otherwise only warnings and errors (and everything when there is no log file).</summary>
    public bool Verbose { get; set; }
    /// <summary>Where terminal lines go (stderr; tests may take them).</summary>
    public TextWriter Terminal { get; set; } = Console.Error;
    /// <summary>Addresses actually opened, for the record (and for tests that run the real platform).</summary>
    public List<string> OpenedUrls { get; } = new();
    /// <summary>When false, addresses are recorded but not handed to the system opener.</summary>
    public bool LaunchUrls { get; set; } = true;
    /// <summary>Why the data folder cannot hold files (cannot be created or written), or null.</summary>
    public string DataFolderProblem { get; private set; }
    /// <summary>The log file in use, or null when the log goes to the terminal.</summary>
    public string LogPath => logFile != null ? logPath : null;

    /// <summary>
    /// Opens the data folder and its log. Neither may stop the game: a folder that cannot be created or written is
    /// noted in <see cref="DataFolderProblem"/> (the game plays on in memory), and a log that cannot be opened goes to the terminal.
    /// </summary>
    public DesktopPlatform(string dataDir, bool verbose = false, TextWriter terminal = null)
    {
        PersistentDataPath = dataDir;
        Verbose = verbose;
        if (terminal != null) Terminal = terminal;
        logPath = System.IO.Path.Combine(dataDir, "haulmere.log");
        try
        {
            Directory.CreateDirectory(dataDir);
            ProbeWritable(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DataFolderProblem = $"the data folder {dataDir} cannot be {(Directory.Exists(dataDir) ? "written" : "created")} ({FileInTheWay(dataDir) ?? Reason(e)})";
        }
        try { logFile = new StreamWriter(logPath, append: false) { AutoFlush = true }; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            logFile = null;
            TerminalLine($"Warning: the log {logPath} cannot be opened ({(Directory.Exists(logPath) ? "it is a folder" : Reason(e))}); logging to the terminal");
        }
        if (DataFolderProblem != null) LogWarning($"{DataFolderProblem}: progress is kept in memory only");
    }

    /// <summary>"/x is a file, not a folder" when a file stands where the folder or one above it should be.</summary>
    static string FileInTheWay(string dir)
    {
        for (var d = dir; !string.IsNullOrEmpty(d); d = System.IO.Path.GetDirectoryName(d))
        {
            if (File.Exists(d)) return $"{d} is a file, not a folder";
            if (Directory.Exists(d)) return null;
        }
        return null;
    }

    static void ProbeWritable(string dir)
    {
        string probe = System.IO.Path.Combine(dir, $".haulmere-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
    }

    /// <summary>The system's reason without the path .NET appends ("No space left on device : '/x'").</summary>
    public static string Reason(Exception e)
    {
        if (e is UnauthorizedAccessException) return "permission denied";
        if (e is DirectoryNotFoundException) return "a folder on its path is missing";
        if (e.Message.StartsWith("The file '", StringComparison.Ordinal) && e.Message.EndsWith("' already exists.", StringComparison.Ordinal)) return "a file is in the way";
        var m = System.Text.RegularExpressions.Regex.Match(e.Message, @"^(.*?)\s*:\s*'.*'\.?$");
        return m.Success && m.Groups[1].Length > 0 ? m.Groups[1].Value : e.Message;
    }

    /// <summary>The default data directory: $HAULMERE_DATA_DIR, else $XDG_DATA_HOME/Haulmere, or ~/.local/share/Haulmere.</summary>
    public static string DefaultDataDir()
    {
        var env = Environment.GetEnvironmentVariable("HAULMERE_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(xdg))
            xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "Haulmere");
    }

    public void Log(string line) => Write(false, line);
    public void LogWarning(string line) => Write(true, "Warning: " + line);
    public void LogError(string line) => Write(true, "Error: " + line);

    void Write(bool important, string line)
    {
        lock (gate)
        {
            if (logFile != null)
            {
                try { logFile.WriteLine(line); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A full disk must not stop the game: the log goes on on the terminal.
                    try { logFile.Dispose(); } catch (Exception) { }
                    logFile = null;
                    TerminalLine($"Warning: the log {logPath} cannot be written ({Reason(e)}); logging to the terminal");
                }
            }
            if (logFile == null) { TerminalLine(line); return; }
            if (Verbose) { TerminalLine(line); return; }
            if (!important) return;
            // Stack traces stay in the log; the terminal gets the first line.
            int cut = line.IndexOf('\n');
            TerminalLine(cut < 0 ? line : line[..cut].TrimEnd('\r') + $" (details in {logPath})");
        }
    }

    void TerminalLine(string line)
    {
        if (!EchoToConsole) return;
        try { Terminal.WriteLine(line); }
        catch (IOException) { } // a closed terminal is no reason to stop either
    }

    readonly System.Collections.Concurrent.ConcurrentQueue<string> unopened = new();

    public void OpenURL(string url)
    {
        lock (gate) OpenedUrls.Add(url);
        if (!LaunchUrls) return;
        // Only web addresses, handed to the opener as one argument: never through a shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            LogWarning($"not opening '{url}': only http and https addresses are opened");
            unopened.Enqueue(url);
            return;
        }
        Process p = null;
        try
        {
            var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            // The opener reports a missing browser by its exit code (xdg-open: 3 no tool, 4 the action failed), after
            // this call has returned; explorer's exit code means nothing, so only the start counts there.
            var started = p;
            p.Exited += (_, _) =>
            {
                int code;
                try { code = started.ExitCode; } catch (InvalidOperationException) { code = 0; }
                started.Dispose();
                if (code != 0 && !OperatingSystem.IsWindows())
                {
                    LogWarning($"could not open '{url}': the opener exited with {code}");
                    unopened.Enqueue(url);
                }
            };
            p.Start();
        }
        catch (Exception e)
        {
            p?.Dispose();
            LogWarning($"could not open '{url}': {e.Message}");
            unopened.Enqueue(url);
        }
    }

    public bool TryTakeUnopenedUrl(out string url) => unopened.TryDequeue(out url);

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
