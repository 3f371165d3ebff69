namespace Kestrune.Desktop;

/// <summary>Command-line options; none of them changes play.</summary>
public sealed class Options
{
    public string? dataDir;
    public string? scene;
    public string? screenshot;
    public int frames = -1;
    public int width, height;

    public const string Usage =
        "usage: Kestrune.Desktop [--data-dir DIR] [--scene NAME] [--screenshot FILE --frames N] [--window WxH]";

    /// <summary>Parses the arguments; null with a message when they are wrong.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.dataDir = Next(); if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data-dir needs a folder"; return null; } break;
                case "--scene": o.scene = Next(); if (string.IsNullOrWhiteSpace(o.scene)) { error = "--scene needs a scene name"; return null; } break;
                case "--screenshot": o.screenshot = Next(); if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot needs a file"; return null; } break;
                case "--frames":
                    if (!int.TryParse(Next(), out o.frames) || o.frames < 1) { error = "--frames needs a positive count"; return null; }
                    break;
                case "--window":
                    var v = Next() ?? "";
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.width) || !int.TryParse(parts[1], out o.height) || o.width < 1 || o.height < 1)
                    { error = "--window needs WIDTHxHEIGHT"; return null; }
                    break;
                case "-h": case "--help": error = ""; return null;
                default: error = $"unknown option \"{a}\""; return null;
            }
        }
        if (o.screenshot != null && o.frames < 0) o.frames = 60;
        if (o.frames > 0 && o.screenshot == null) { error = "--frames goes with --screenshot"; return null; }
        return o;
    }

    /// <summary>The per-user data folder of the game.</summary>
    public static string DefaultDataDir()
    {
        string root;
        if (OperatingSystem.IsWindows())
            root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        else if (OperatingSystem.IsMacOS())
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support");
        else
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(root, "Kestrune");
    }
}
