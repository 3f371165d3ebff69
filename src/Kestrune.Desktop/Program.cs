using Kestrune.Desktop.Host;
using System.Reflection;
using System.Runtime.InteropServices;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The Windows build has no console of its own: answers go to the one it was started from.
        if (OperatingSystem.IsWindows() && args.Length > 0) AttachConsole(AttachParentProcess);
        var opt = Options.Parse(args, out var error);
        if (opt == null)
        {
            Console.Error.WriteLine("Kestrune: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (opt.help)
        {
            Console.WriteLine(Options.Help);
            return 0;
        }
        if (opt.version)
        {
            Console.WriteLine("Kestrune " + Version);
            return 0;
        }
        if (opt.looks)
        {
            foreach (var line in Kestrune.View.Looks.Listing()) Console.WriteLine(line);
            return 0;
        }
        if (opt.installDesktopEntry || opt.uninstallDesktopEntry)
            return DesktopEntryCommand(opt.installDesktopEntry);

        var rt = new Runtime();
        Runtime.Current = rt;
        GameScenes.RegisterAll(rt);
        // the start screen when the game has one; otherwise the first scene it does have
        if (opt.replay != null) ReplayScene.path = Path.GetFullPath(opt.replay);
        string scene = opt.replay != null ? GameScenes.Replay : opt.scene ?? new[] { GameScenes.Start, GameScenes.Main, GameScenes.Gallery }.First(rt.HasScene);
        if (!rt.HasScene(scene))
        {
            Console.Error.WriteLine($"Kestrune: unknown scene \"{scene}\"; scenes: {string.Join(", ", rt.sceneNames.OrderBy(n => n))}");
            return 2;
        }

        string dataDir = opt.dataDir != null ? Path.GetFullPath(opt.dataDir) : Options.DefaultDataDir();
        using var log = new DesktopLog(dataDir);
        try
        {
            return DesktopHost.Create(opt, rt, dataDir, log).Run(scene);
        }
        catch (Exception e)
        {
            Log.Line("Kestrune stopped on an error: " + e);
            return 1;
        }
    }

    /// <summary>The version set in the project file; the build adds nothing of its own to it.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    private static int DesktopEntryCommand(bool install)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Kestrune: desktop entries are for Linux; the Windows and macOS builds carry their icon already");
            return 2;
        }
        string home = DesktopEntry.DataHome();
        try
        {
            if (install)
            {
                foreach (var path in DesktopEntry.Install(home, DesktopEntry.ThisCommand())) Console.WriteLine("wrote " + path);
                return 0;
            }
            var r = DesktopEntry.Uninstall(home);
            foreach (var path in r.removed) Console.WriteLine("removed " + path);
            if (r.kept != null) Console.WriteLine($"kept {r.kept}: this game did not write it");
            if (r.removed.Count == 0 && r.kept == null) Console.WriteLine("no desktop entry of Kestrune under " + home);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Kestrune: could not {(install ? "install" : "remove")} the desktop entry under {home}: {e.Message}");
            return 1;
        }
    }
}
