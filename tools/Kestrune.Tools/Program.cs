namespace Kestrune.Tools;

/// <summary>Command-line tools. Each command lives in its own file and registers in <see cref="Commands"/>.</summary>
public static partial class Program
{
    private static readonly Dictionary<string, (string usage, Func<string[], int> run)> Commands = new(StringComparer.Ordinal);

    // one registration per command file; a command whose file is absent is simply not offered
    static partial void RegisterSave();
    static partial void RegisterMatch();
    static partial void RegisterIcons();
    static partial void RegisterReplay();
    static partial void RegisterMacOS();
    static partial void RegisterWindows();

    private static void RegisterCommands()
    {
        RegisterSave();
        RegisterMatch();
        RegisterIcons();
        RegisterReplay();
        RegisterMacOS();
        RegisterWindows();
    }

    public static int Main(string[] args)
    {
        RegisterCommands();
        if (args.Length == 0 || !Commands.TryGetValue(args[0], out var cmd))
        {
            Console.Error.WriteLine("usage: Kestrune.Tools COMMAND ...");
            foreach (var (name, c) in Commands.OrderBy(kv => kv.Key)) Console.Error.WriteLine("  " + c.usage);
            return 2;
        }
        return cmd.run(args[1..]);
    }
}
