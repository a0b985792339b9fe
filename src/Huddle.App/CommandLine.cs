using System.Globalization;

namespace Huddle.App;

/// <summary>The app's options. Unknown or malformed options are reported, never guessed.</summary>
internal sealed class CommandLine
{
    public bool Headless;
    public bool ListGames;
    public bool Help;
    public string? Scene;
    public int Frames = -1;
    public string? DataDir;
    public int Seed = 12345;
    public int Players = -1;
    public int BotsFrom = -1;
    public string? Skill;
    public int Width = 1280, Height = 720;
    public string? Screenshot;
    /// <summary>Draw as fast as the machine can (no vsync, no frame-rate cap), for measuring.</summary>
    public bool Uncapped;
    /// <summary>Start hosting with one local seat.</summary>
    public bool Host;
    /// <summary>Join a host: its address, or "" to search the local network.</summary>
    public string? Join;
    public List<string> Errors { get; } = new();

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Length) return args[++i];
                c.Errors.Add(a + " needs a value");
                return null;
            }
            switch (a)
            {
                case "--help" or "-h": c.Help = true; break;
                case "--headless": c.Headless = true; break;
                case "--list-games": c.ListGames = true; break;
                case "--scene": c.Scene = Next(); break;
                case "--frames":
                    {
                        var v = Next();
                        if (v != null && (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Frames) || c.Frames < 0))
                            c.Errors.Add("--frames needs a whole number of at least 0, not " + v);
                        break;
                    }
                case "--seed":
                    {
                        var v = Next();
                        if (v != null && !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out c.Seed))
                            c.Errors.Add("--seed needs a whole number, not " + v);
                        break;
                    }
                case "--data-dir":
                    {
                        var v = Next();
                        if (v != null && string.IsNullOrWhiteSpace(v)) c.Errors.Add("--data-dir needs a folder, not an empty name");
                        else c.DataDir = v;
                        break;
                    }
                case "--players": c.Players = WholeNumber(c, a, Next(), 1, 4); break;
                case "--bots-from": c.BotsFrom = WholeNumber(c, a, Next(), 0, 4); break;
                case "--skill":
                    {
                        var v = Next();
                        if (v != null && v is not ("easy" or "normal" or "hard")) c.Errors.Add("--skill needs easy, normal or hard, not " + v);
                        else c.Skill = v;
                        break;
                    }
                case "--screenshot": c.Screenshot = Next(); break;
                case "--uncapped": c.Uncapped = true; break;
                case "--host": c.Host = true; break;
                case "--join":
                    c.Join = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : "";
                    break;
                case "--windowed":
                    {
                        var v = Next();
                        if (v != null && !TryParseSize(v, out c.Width, out c.Height))
                            c.Errors.Add("--windowed needs a size like 1280x720, not " + v);
                        break;
                    }
                default: c.Errors.Add("unknown option " + a); break;
            }
        }
        return c;
    }

    static int WholeNumber(CommandLine c, string option, string? v, int min, int max)
    {
        if (v == null) return -1;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        c.Errors.Add(option + " needs a whole number from " + min + " to " + max + ", not " + v);
        return -1;
    }

    static bool TryParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        var parts = v.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 320 && h >= 240 && w <= 16384 && h <= 16384;
    }

    /// <summary>Printed as it stands: it ends with a newline.</summary>
    public const string Usage =
        "usage: huddle --list-games\n" +
        "       huddle [--scene NAME] [--windowed WxH] [--data-dir DIR] [--screenshot FILE.png --frames N] [--uncapped]\n" +
        "       huddle --headless [--scene NAME] --frames N [--data-dir DIR] [--seed N]\n" +
        "       match options: [--players N] [--bots-from K] [--skill easy|normal|hard]\n" +
        "       network play: [--host] or [--join [ADDRESS]] (without an address the local network is searched)\n" +
        "       huddle --help\n" +
        "Without --scene both start at the first scene (the preloader); --list-games names the scenes.\n";
}
