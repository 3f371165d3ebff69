using System.Diagnostics;
using Kestrune.Platform;
using Raylib_cs;

namespace Kestrune.Desktop;

/// <summary>Log to standard error and to a file in the save folder.</summary>
public sealed class DesktopLog : ILog, IDisposable
{
    private StreamWriter? _file;

    public DesktopLog(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, "kestrune.log");
            // keep the last run's log readable but never let it grow without bound
            if (File.Exists(path) && new FileInfo(path).Length > 1_000_000) File.Move(path, path + ".old", true);
            _file = new StreamWriter(SafeFile.OpenAppend(path)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Log file unavailable: " + e.Message);
        }
    }

    public void Line(string line)
    {
        Console.Error.WriteLine(line);
        try { _file?.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss ") + line); }
        catch (IOException) { _file = null; }
    }

    public void Dispose() => _file?.Dispose();
}

/// <summary>Application services of the desktop.</summary>
internal sealed class DesktopApp : IAppServices
{
    public DesktopApp(string dataFolder) { DataFolder = dataFolder; }

    public string DataFolder { get; }
    public bool IsDevelopment => false;
    // set from a signal's thread, read by the frame loop
    private volatile bool _quit;
    public bool quitRequested => _quit;

    public void Quit() => _quit = true;

    /// <summary>Opens only http and https addresses, through the desktop's opener with an argument list.</summary>
    public bool OpenUrl(string url)
    {
        using var p = Launch(url);
        return p != null;
    }

    /// <summary>Also reports an opener that starts but finds no browser (it exits with an error).</summary>
    public void OpenUrl(string url, Action onFailed)
    {
        var p = Launch(url);
        if (p == null) { onFailed(); return; }
        int told = 0;
        void Check()
        {
            int code;
            try { code = p.ExitCode; } catch (InvalidOperationException) { return; }
            if (code == 0 || Interlocked.Exchange(ref told, 1) != 0) return;
            Log.Line($"The browser opener exited with code {code}");
            onFailed();
        }
        try
        {
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => Check();
            // it may have ended before the handler was attached
            if (p.HasExited) Check();
        }
        catch (InvalidOperationException) { }
    }

    private static Process? Launch(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Line($"Refused to open \"{url}\": only http and https addresses are opened");
            return null;
        }
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
            if (OperatingSystem.IsWindows())
            {
                // "start" is a cmd built-in; rundll32 opens the default browser without a shell
                psi.FileName = "rundll32";
                psi.ArgumentList.Add("url.dll,FileProtocolHandler");
            }
            else psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            psi.ArgumentList.Add(uri.AbsoluteUri);
            return Process.Start(psi);
        }
        catch (Exception e)
        {
            Log.Line($"Could not open \"{uri.AbsoluteUri}\": {e.Message}");
            return null;
        }
    }

    public string GetClipboard()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception) { return ""; }
    }

    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");

    public string Version => Program.Version;

    private string? _licences;

    /// <summary>The licences the build read from the packages it ships (Licences.targets), read once.</summary>
    public string Licences => _licences ??= ReadLicences();

    private static string ReadLicences()
    {
        try
        {
            using var s = typeof(DesktopApp).Assembly.GetManifestResourceStream("Kestrune.Desktop.licences.txt");
            if (s == null)
            {
                Log.Line("This build carries no list of licences");
                return "";
            }
            using var r = new StreamReader(s);
            return r.ReadToEnd();
        }
        catch (IOException e)
        {
            Log.Line("The list of licences could not be read: " + e.Message);
            return "";
        }
    }
}
