using Kestrune.Desktop.Host;
using System.Diagnostics;

namespace Kestrune.Tests.Desktop;

/// <summary>Starts the real desktop game as a separate process.</summary>
public static class DesktopRunner
{
    public static bool HasDisplay =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool HasTool(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>The folder of the solution these tests were built from.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Kestrune.sln"))) return d.FullName;
            throw new DirectoryNotFoundException("no Kestrune.sln above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>One cache folder for every game the tests start: the first makes the art, the rest read it.</summary>
    public static readonly string CacheHome = Path.Combine(Path.GetTempPath(), "kestrune-test-cache");

    public static string GameDll => typeof(Kestrune.Desktop.Program).Assembly.Location;

    public sealed record Result(int exitCode, string stdout, string stderr);

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // the games the tests start keep their art cache apart from the machine's own
        psi.Environment["XDG_CACHE_HOME"] = CacheHome;
        return psi;
    }

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, StartInfo(args));

    /// <summary>Runs the game with some environment variables set, or removed where the value is null.</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> env, params string[] args)
    {
        var psi = StartInfo(args);
        foreach (var (k, v) in env)
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        return Run(timeout, psi);
    }

    /// <summary>
    /// Runs the game to its screenshot, with a second screenshot of the same moment drawn whole
    /// (nothing kept from earlier frames), both files in the folder given.
    /// </summary>
    public static (PngReader.Picture asRun, PngReader.Picture whole) DrawnTwice(TimeSpan timeout, string dir, params string[] args)
    {
        string shot = Path.Combine(dir, "as-run.png"), whole = Path.Combine(dir, "whole.png");
        var env = new Dictionary<string, string?> { [Kestrune.Desktop.Host.DesktopHost.WholeScreenshotVariable] = whole };
        var r = Run(timeout, env, [.. args, "--screenshot", shot]);
        Assert.True(r.exitCode == 0, $"exit {r.exitCode}: {r.stderr}");
        var a = PngReader.Read(shot);
        var b = PngReader.Read(whole);
        Assert.Equal((a.width, a.height), (b.width, b.height));
        return (a, b);
    }

    /// <summary>Runs any program to its end, its output read as it comes.</summary>
    public static Result Run(TimeSpan timeout, ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            throw new TimeoutException($"the game did not exit within {timeout.TotalSeconds} s; stderr: {err.Result}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, outp.Result, err.Result);
    }

    /// <summary>Runs a helper program (xdotool, xwininfo, import) and returns what it printed.</summary>
    public static string Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(20000);
        return output;
    }

    /// <summary>Polls until the condition holds or the time is up, looking once more at the end.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            bool late = sw.Elapsed >= timeout;
            if (condition()) return true;
            if (late) return false;
            Thread.Sleep(100);
        }
    }

    /// <summary>The game's log so far, read while the game still writes it.</summary>
    public static string ReadLog(string dataDir)
    {
        try
        {
            using var fs = new FileStream(Path.Combine(dataDir, "kestrune.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }
}
