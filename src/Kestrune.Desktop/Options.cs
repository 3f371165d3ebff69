/*
 * Turns the command line into a checked set of values and works out where the game's data goes
 * when no folder is given. Parse walks the arguments once, filling a fresh object, then tests the
 * combinations that only make sense when the whole line is known. A wrong line gives null and one
 * message, so a caller must test the result before using it. DefaultDataDir stands apart from
 * parsing: it reads environment variables through a lookup function and picks a per-user root by
 * operating system.
 */
namespace Kestrune.Desktop;

/// <summary>Command-line options; none of them changes play.</summary>
public sealed class Options
{
    public string? dataDir;
    public string? scene;
    /// <summary>A replay's file to open in the replay viewer.</summary>
    public string? replay;
    public string? screenshot;
    /// <summary>
    /// -1 means not given; Parse accepts only 1 and up, so a negative count can't come from the
    /// user.
    /// </summary>
    public int frames = -1;
    /// <summary>
    /// Zero means no size was asked: WindowSetup.Open then takes the default and may grow it by the
    /// desktop's scale.
    /// </summary>
    public int width, height;
    /// <summary>Things the command line does instead of playing; each exits without opening a window.</summary>
    public bool help, version, installDesktopEntry, uninstallDesktopEntry;
    /// <summary>With --install-desktop-entry: replace an entry of the same name that the game did not write.</summary>
    public bool force;
    /// <summary>Print every look and piece set with the level it needs, and exit.</summary>
    public bool looks;
    /// <summary>Print the menu entry a system package installs, and exit.</summary>
    public bool printDesktopEntry;

    public const string Usage =
        "usage: kestrune [--data-dir DIR] [--scene NAME | --replay FILE] [--screenshot FILE --frames N] [--window WxH]\n" +
        "       kestrune --install-desktop-entry [--force] | --uninstall-desktop-entry | --print-desktop-entry | --looks | --version | --help";

    /// <summary>
    /// The two empty lines at the top of the raw string matter: the first line break ends the last
    /// usage line, the second leaves a blank line before the options.
    /// </summary>
    public const string Help = Usage + """


        Options:
          --data-dir DIR             keep the save, settings and log in DIR
          --scene NAME               open another scene: Start (the default), Main, Daily (today's match), or Gallery
          --replay FILE              watch a replay (a .kreplay file) in the replay viewer
          --screenshot FILE          write the window to FILE as a PNG after --frames frames, then exit
          --frames N                 frames (at a fixed 1/60 s) before the screenshot; 60 unless given
          --window WxH               open the window at this size
          --install-desktop-entry    add the game and its icon to the desktop's menu (Linux, no root needed)
          --force                    with --install-desktop-entry: replace a kestrune.desktop the game did not write
          --uninstall-desktop-entry  remove exactly what --install-desktop-entry wrote
          --print-desktop-entry      print the menu entry a system package installs (it starts kestrune from PATH)
          --looks                    print each look and piece set: its settings.cfg value, a tab, the level it needs
          --version                  print the version and exit
          -h, --help                 print this help and exit
        """;

    /// <summary>Parses the arguments; null with a message when they are wrong.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Takes the following argument as the option's value, whatever it looks like, and
            // moves the loop's own index past it so that it isn't read as an option too. At the
            // end of the line it gives null, which each caller turns into its own message.
            string? Next()
            {
                if (i + 1 >= args.Length) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.dataDir = Next(); if (string.IsNullOrWhiteSpace(o.dataDir)) { error = "--data-dir needs a folder"; return null; } break;
                case "--scene": o.scene = Next(); if (string.IsNullOrWhiteSpace(o.scene)) { error = "--scene needs a scene name"; return null; } break;
                case "--replay": o.replay = Next(); if (string.IsNullOrWhiteSpace(o.replay)) { error = "--replay needs a file"; return null; } break;
                case "--screenshot": o.screenshot = Next(); if (string.IsNullOrWhiteSpace(o.screenshot)) { error = "--screenshot needs a file"; return null; } break;
                case "--frames":
                    // A missing value reaches TryParse as null, which fails like any text that is
                    // not a number.
                    if (!int.TryParse(Next(), out o.frames) || o.frames < 1) { error = "--frames needs a positive count"; return null; }
                    break;
                case "--window":
                    var v = Next() ?? "";
                    var parts = v.Split('x', 'X');
                    // "1280x720" splits into two parts and gives 1280 and 720; a missing value
                    // becomes "" with one part, and "1x2x3" has three, so both are refused before
                    // any number is read.
                    if (parts.Length != 2 || !int.TryParse(parts[0], out o.width) || !int.TryParse(parts[1], out o.height) || o.width < 1 || o.height < 1)
                    { error = "--window needs WIDTHxHEIGHT"; return null; }
                    break;
                case "-h": case "--help": o.help = true; break;
                case "--version": o.version = true; break;
                case "--looks": o.looks = true; break;
                case "--install-desktop-entry": o.installDesktopEntry = true; break;
                case "--uninstall-desktop-entry": o.uninstallDesktopEntry = true; break;
                case "--print-desktop-entry": o.printDesktopEntry = true; break;
                case "--force": o.force = true; break;
                default: error = $"unknown option \"{a}\""; return null;
            }
        }
        // These checks wait until the loop is done so that options may come in any order. An unset
        // scene stays null here, so even naming the default scene conflicts with a replay.
        if (o.replay != null && o.scene != null) { error = "--replay opens the replay viewer: it goes without --scene"; return null; }
        if (o.screenshot != null && o.frames < 0) o.frames = 60;
        if (o.frames > 0 && o.screenshot == null) { error = "--frames goes with --screenshot"; return null; }
        if (o.force && !o.installDesktopEntry) { error = "--force goes with --install-desktop-entry"; return null; }
        if (o.installDesktopEntry && o.uninstallDesktopEntry) { error = "--install-desktop-entry and --uninstall-desktop-entry go one at a time"; return null; }
        return o;
    }

    /// <summary>The per-user data folder of the game; null when the user has no home to put it in.</summary>
    public static string? DefaultDataDir() => DefaultDataDir(UserFolders.Env);

    public static string? DefaultDataDir(Func<string, string?> env)
    {
        string? root;
        if (OperatingSystem.IsWindows())
        {
            root = env("APPDATA");
            // A relative root would make the save folder depend on the directory the game was
            // started from, so it counts as none.
            if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root)) root = null;
        }
        else if (OperatingSystem.IsMacOS())
            root = UserFolders.Home(env) is { } home ? Path.Combine(home, "Library", "Application Support") : null;
        else
            root = DesktopEntry.DataHome(env);
        return root == null ? null : Path.Combine(root, "Kestrune");
    }
}
