namespace Haulmere;

/// <summary>The command line of a run of the game.</summary>
public sealed class Options
{
    public string DataDir;
    public bool Headless;
    public string ScriptPath;
    public string Scene;
    public bool Fullscreen;
    public int Width = 1280, Height = 720;
    public float FrameTime = 1f / 60f;
    /// <summary>Stops a windowed run after this many seconds (smoke tests); 0 = run until closed.</summary>
    public float QuitAfter;
    public bool HiddenWindow;

    public const string Usage =
        "usage: Haulmere [--data-dir DIR] [--scene NAME] [--script FILE] [--headless] [--fullscreen] [--size WxH] [--quit-after SECONDS]\n" +
        "       Haulmere save dump FILE | save write JSON OUT | promo dump FILE | promo write JSON OUT";

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": o.DataDir = Path.GetFullPath(Next()); break;
                case "--headless": o.Headless = true; break;
                case "--script": o.ScriptPath = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--hidden-window": o.HiddenWindow = true; break;
                case "--quit-after": o.QuitAfter = float.Parse(Next(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--size":
                {
                    var p = Next().Split('x');
                    if (p.Length != 2 || !int.TryParse(p[0], out o.Width) || !int.TryParse(p[1], out o.Height) || o.Width < 320 || o.Height < 200)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, at least 320x200");
                    break;
                }
                case "-h": case "--help": throw new ArgumentException("help");
                default: throw new ArgumentException($"unknown argument '{a}'");
            }
        }
        o.DataDir ??= Haulmere.Engine.DesktopPlatform.DefaultDataDir();
        return o;
    }
}
