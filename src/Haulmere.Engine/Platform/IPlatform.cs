namespace Haulmere.Engine;

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>A ping in flight: done when a reply came or the attempt failed (time then stays -1).</summary>
public interface IPingRequest { bool isDone { get; } int time { get; } string ip { get; } }

/// <summary>What the game needs of the machine it runs on. Desktop and test implementations exist.</summary>
public interface IPlatform
{
    string PersistentDataPath { get; }
    void Log(string line);
    void LogWarning(string line);
    void LogError(string line);
    /// <summary>Opens an address in the user's browser or store client.</summary>
    void OpenURL(string url);
    void Quit();
    bool QuitRequested { get; }
    float Dpi { get; }
    /// <summary>Saves a picture of the game window at <paramref name="superSize"/> times its size.</summary>
    void CaptureScreenshot(string path, int superSize);
    NetworkReachability Reachability { get; }
    IPingRequest StartPing(string address);
    /// <summary>Puts text on the system clipboard (the desktop form of sharing).</summary>
    void SetClipboard(string text);
    /// <summary>Why nothing can be stored in the data folder (it cannot be created or written), or null.</summary>
    string DataFolderProblem => null;
    /// <summary>
    /// An address given to <see cref="OpenURL"/> that could not be opened (no opener, or the opener failed), oldest first,
    /// each given once. Failures may be found after OpenURL returned; poll from the main thread.
    /// </summary>
    bool TryTakeUnopenedUrl(out string url);
}

/// <summary>A platform that does nothing: the default for plain object tests.</summary>
public class NullPlatform : IPlatform
{
    public virtual string PersistentDataPath { get; set; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "haulmere-null");
    public virtual void Log(string line) { }
    public virtual void LogWarning(string line) { }
    public virtual void LogError(string line) { }
    public virtual void OpenURL(string url) { }
    public virtual void Quit() => QuitRequested = true;
    public bool QuitRequested { get; protected set; }
    public virtual float Dpi => 96f;
    public virtual void CaptureScreenshot(string path, int superSize) { }
    public virtual NetworkReachability Reachability => NetworkReachability.NotReachable;
    public virtual IPingRequest StartPing(string address) => new FailedPing(address);
    public virtual void SetClipboard(string text) { }
    public string DataFolderProblem { get; set; }
    public virtual bool TryTakeUnopenedUrl(out string url) { url = null; return false; }

    sealed class FailedPing : IPingRequest
    {
        public FailedPing(string ip) => this.ip = ip;
        public bool isDone => true;
        public int time => -1;
        public string ip { get; }
    }
}

/// <summary>A recording platform for tests: logs, opened addresses, captures and clipboard are kept; reachability and pings are set by the test.</summary>
public class TestPlatform : NullPlatform
{
    readonly object gate = new();
    public List<string> Logs { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public List<(string path, int superSize)> Captures { get; } = new();
    public string Clipboard { get; private set; }
    public NetworkReachability ReachabilityValue { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public Func<string, IPingRequest> PingFactory { get; set; }
    public bool EchoToConsole { get; set; }

    public TestPlatform(string dataDir = null)
    {
        PersistentDataPath = dataDir ?? System.IO.Path.Combine(System.IO.Path.GetTempPath(), "haulmere-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public override void Log(string line) { lock (gate) Logs.Add(line); if (EchoToConsole) Console.WriteLine(line); }
    public override void LogWarning(string line) => Log("Warning: " + line);
    public override void LogError(string line) => Log("Error: " + line);
    /// <summary>When set, every address "fails" to open, as on a machine without a browser.</summary>
    public bool UrlsFailToOpen { get; set; }
    readonly Queue<string> unopened = new();
    public override void OpenURL(string url) { lock (gate) { OpenedUrls.Add(url); if (UrlsFailToOpen) unopened.Enqueue(url); } }
    public override bool TryTakeUnopenedUrl(out string url) { lock (gate) return unopened.TryDequeue(out url); }
    public override void CaptureScreenshot(string path, int superSize) { lock (gate) Captures.Add((path, superSize)); }
    public override NetworkReachability Reachability => ReachabilityValue;
    public override IPingRequest StartPing(string address) => PingFactory?.Invoke(address) ?? base.StartPing(address);
    public override void SetClipboard(string text) => Clipboard = text;
    public string[] LogSnapshot() { lock (gate) return Logs.ToArray(); }
}
