using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var opt = Options.Parse(args, out var error);
        if (opt == null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("Kestrune: " + error);
            Console.Error.WriteLine(Options.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }

        var rt = new Runtime();
        Runtime.Current = rt;
        GameScenes.RegisterAll(rt);
        // the start screen when the game has one; otherwise the first scene it does have
        string scene = opt.scene ?? new[] { GameScenes.Start, GameScenes.Main, GameScenes.Gallery }.First(rt.HasScene);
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
}
