/*
 * Adds the "icons" command to the tool and runs it: it takes one folder, has IconFiles write there
 * and prints each resulting path. The exit code is 0 on success, 1 when writing fails and 2 on
 * wrong usage.
 */
using Kestrune.Art;

namespace Kestrune.Tools;

public static partial class Program
{
    static partial void RegisterIcons() =>
        Commands["icons"] = ("icons DIR", IconsCommand.Run);
}

/// <summary>Writes the application icon files the packages carry (.ico, .icns, PNGs); the build runs it.</summary>
internal static class IconsCommand
{
    public static int Run(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: icons DIR");
            return 2;
        }
        // Only file and access errors become a message and exit code 1; other exceptions pass
        // through to the caller.
        try
        {
            foreach (var path in IconFiles.WriteAll(args[0])) Console.WriteLine(path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"icons: could not write into \"{args[0]}\": {e.Message}");
            return 1;
        }
    }
}
