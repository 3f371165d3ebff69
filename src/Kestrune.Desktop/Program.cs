/*
 * Starts the desktop game from the command line and turns the outcome into an exit code. Options
 * are parsed first, and those that only ask for an answer or manage the Linux menu entry return
 * before a runtime exists. Otherwise the scenes are registered, a scene and a data folder are
 * settled, and the host runs until it returns its own code. A bad command line or an unknown scene
 * gives 2, and an exception caught during the run gives 1.
 */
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
        // A null result means the arguments were refused, and error then holds the reason. The
        // checks below run in order, so help wins over version when both are given.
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
        if (opt.printDesktopEntry)
        {
            Console.Write(DesktopEntry.PackageEntryText());
            return 0;
        }
        if (opt.installDesktopEntry || opt.uninstallDesktopEntry)
            return DesktopEntryCommand(opt.installDesktopEntry, opt.force);

        var rt = new Runtime();
        Runtime.Current = rt;
        GameScenes.RegisterAll(rt);
        // the start screen when the game has one; otherwise the first scene it does have
        if (opt.replay != null) ReplayScene.path = Path.GetFullPath(opt.replay);
        // A replay wins over a named scene, and without either the first registered of the three
        // is taken. First throws if none of them is registered, and that happens outside the try
        // below, so it is not logged.
        string scene = opt.replay != null ? GameScenes.Replay : opt.scene ?? new[] { GameScenes.Start, GameScenes.Main, GameScenes.Gallery }.First(rt.HasScene);
        if (!rt.HasScene(scene))
        {
            Console.Error.WriteLine($"Kestrune: unknown scene \"{scene}\"; scenes: {string.Join(", ", rt.sceneNames.OrderBy(n => n))}");
            return 2;
        }

        string? dataDir = opt.dataDir != null ? Path.GetFullPath(opt.dataDir) : Options.DefaultDataDir();
        // no home to keep anything in: the game plays, and what it writes goes with it at the exit
        string? scratch = null;
        // Scratch is set only for a folder created here, which is what lets the finally block
        // delete it without touching a folder the player named.
        if (dataDir == null) dataDir = scratch = Directory.CreateTempSubdirectory("kestrune-").FullName;
        try
        {
            // Declared inside the outer try, so the log is disposed before the finally block
            // deletes the folder, yet is still open when the inner catch reports an error.
            using var log = new DesktopLog(dataDir);
            if (scratch != null)
                Log.Line($"No data folder: {UserFolders.NoDataFolder(UserFolders.Env, ReminderScheduler.Current())}; this run keeps nothing (--data-dir DIR keeps it in DIR)");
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
        finally
        {
            if (scratch != null)
            {
                // A failed delete is swallowed for these two kinds of exception so that the run's
                // exit code still stands.
                try { Directory.Delete(scratch, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>The version set in the project file; the build adds nothing of its own to it.</summary>
    public static string Version
    {
        get
        {
            // Build metadata after a plus sign is cut off, so "1.4.0+abc" gives "1.4.0"; without
            // the attribute the version is "0".
            var v = typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            int plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    private const int AttachParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern bool AttachConsole(int processId);

    /// <summary>
    /// Returns 2 off Linux, 1 when there is no folder or the work fails, and otherwise 0. If both
    /// options were given, the caller passes install as true, so nothing is removed.
    /// </summary>
    private static int DesktopEntryCommand(bool install, bool force)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.Error.WriteLine("Kestrune: desktop entries are for Linux; the Windows and macOS builds carry their icon already");
            return 2;
        }
        string? home = DesktopEntry.DataHome();
        if (home == null)
        {
            Console.Error.WriteLine($"Kestrune: no folder for the menu entry: {UserFolders.NoDataFolder(UserFolders.Env, DesktopKind.Linux)}");
            return 1;
        }
        try
        {
            if (install)
            {
                foreach (var path in DesktopEntry.Install(home, DesktopEntry.ThisCommand(), force)) Console.WriteLine("wrote " + path);
                return 0;
            }
            var r = DesktopEntry.Uninstall(home);
            foreach (var path in r.removed) Console.WriteLine("removed " + path);
            if (r.kept != null) Console.WriteLine($"kept {r.kept}: this game did not write it");
            foreach (var path in r.untouched) Console.WriteLine($"kept {path}: this game did not write it, or it is reached through a link");
            // Finding nothing to remove still counts as success, so uninstalling twice is not an
            // error.
            if (r.removed.Count == 0 && r.kept == null && r.untouched.Count == 0) Console.WriteLine("no desktop entry of Kestrune under " + home);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"Kestrune: could not {(install ? "install" : "remove")} the desktop entry under {home}: {e.Message}");
            return 1;
        }
    }
}
