using System.Diagnostics;
using System.Text;

namespace Kestrune.Tests.Desktop;

/// <summary>
/// The real game in a window of its own, played as a player would: its log read as it comes, its
/// window found by its process, and every wait ended by the state it waits for. The bounds only
/// keep a hung game from hanging the tests.
/// </summary>
public sealed class RunningGame : IDisposable
{
    /// <summary>Long enough for a loaded machine; a wait ends as soon as its state shows.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    /// <summary>How long one try of an action is given to show before it is made again.</summary>
    public static readonly TimeSpan Try = TimeSpan.FromSeconds(5);

    /// <summary>What the game logs once the player's match has begun: the opponents are in and the board is live.</summary>
    public const string MatchStarted = "Match started with ";

    /// <summary>A hand's pace between the steps of a click or between keys, so each lands in a frame of its own.</summary>
    private const int PaceMs = 120;

    private readonly Process _game;
    private readonly StringBuilder _log = new();
    private readonly string _dir;

    /// <summary>The window's X id and its place on the screen, once <see cref="FindWindow"/> has found it.</summary>
    public string id { get; private set; } = "";
    public int left { get; private set; }
    public int top { get; private set; }
    public int width { get; private set; }
    public int height { get; private set; }

    public RunningGame(string dataDir, params string[] args)
    {
        _dir = dataDir;
        _game = Process.Start(DesktopRunner.StartInfo(["--data-dir", dataDir, .. args]))!;
        // what the game writes is read as it comes, so a full pipe never stalls it
        _game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (_log) _log.AppendLine(e.Data);
        };
        _game.OutputDataReceived += (_, _) => { };
        _game.BeginErrorReadLine();
        _game.BeginOutputReadLine();
    }

    public bool HasExited => _game.HasExited;

    /// <summary>Sends the game a signal by name ("TERM"), as a session ending or a process manager would.</summary>
    public void Signal(string name) => DesktopRunner.Tool("kill", "-s", name, _game.Id.ToString());

    /// <summary>Waits for the game to end by itself; its exit code, or none if it is still running when the bound is up.</summary>
    public int? WaitForExit(TimeSpan? within = null) => _game.WaitForExit(within ?? Bound) ? _game.ExitCode : null;

    /// <summary>Every line the game has logged so far.</summary>
    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    /// <summary>Waits until the game logs a line holding <paramref name="text"/>; false if it exits or the time is up first.</summary>
    public bool WaitForLog(string text, TimeSpan? within = null) =>
        DesktopRunner.WaitFor(() => Log.Contains(text) || _game.HasExited, within ?? Bound) && Log.Contains(text);

    /// <summary>Repeats an action until its state shows, each try given <see cref="Try"/>: a key or a click the game missed is made again.</summary>
    public bool Until(Action act, Func<bool> state, TimeSpan? each = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < Bound && !_game.HasExited)
        {
            act();
            bool seen = false;
            DesktopRunner.WaitFor(() => (seen = state()) || _game.HasExited, each ?? Try);
            if (seen) return true;
        }
        return false;
    }

    /// <summary>Finds the game's own window by its process, not by its title: an earlier game's may still be closing.</summary>
    public void FindWindow()
    {
        string found = "";
        bool shown = DesktopRunner.WaitFor(() =>
        {
            found = DesktopRunner.Tool("xdotool", "search", "--onlyvisible", "--pid", _game.Id.ToString())
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            return found.Length > 0 || _game.HasExited;
        }, Bound);
        Assert.True(shown && found.Length > 0, "the game's window never showed: " + Log);
        id = found;
        // without a window manager the window's absolute position comes from xwininfo
        var info = DesktopRunner.Tool("xwininfo", "-id", id).Split('\n');
        int Read(string key) => int.Parse(info.First(l => l.Trim().StartsWith(key)).Split(':')[1].Trim());
        (left, top) = (Read("Absolute upper-left X"), Read("Absolute upper-left Y"));
        (width, height) = (Read("Width"), Read("Height"));
    }

    /// <summary>Moves the pointer to a point of the window, in window pixels.</summary>
    public void MoveTo(int x, int y) => DesktopRunner.Tool("xdotool", "mousemove", "--sync", (left + x).ToString(), (top + y).ToString());

    /// <summary>A click at a point of the window: the move, the press and the release each in a frame of their own, as a hand makes them.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Thread.Sleep(PaceMs);
        DesktopRunner.Tool("xdotool", "mousedown", "1");
        Thread.Sleep(PaceMs);
        DesktopRunner.Tool("xdotool", "mouseup", "1");
    }

    /// <summary>Gives the window the keyboard: without a window manager the keys go to the window under the pointer.</summary>
    public void Focus()
    {
        MoveTo(4, 4);
        DesktopRunner.Tool("xdotool", "windowfocus", "--sync", id);
    }

    /// <summary>One key, at a hand's pace.</summary>
    public void Key(string key)
    {
        DesktopRunner.Tool("xdotool", "key", key);
        Thread.Sleep(PaceMs);
    }

    /// <summary>What the window shows now, read with ImageMagick's import.</summary>
    public PngReader.Picture Capture(string name)
    {
        // one file a name, written over: a long wait does not fill the disk
        var path = Path.Combine(_dir, name + ".png");
        DesktopRunner.Tool("import", "-window", id, "PNG32:" + path);
        return PngReader.Read(path);
    }

    /// <summary>Captures until <paramref name="state"/> holds of the picture; the last picture, and whether it held.</summary>
    public (bool held, PngReader.Picture? last) WaitForPicture(string name, Func<PngReader.Picture, bool> state, TimeSpan? within = null)
    {
        PngReader.Picture? last = null;
        bool held = false;
        DesktopRunner.WaitFor(() =>
        {
            if (_game.HasExited) return true;
            last = Capture(name);
            return held = state(last);
        }, within ?? Bound);
        return (held, last);
    }

    public void Dispose()
    {
        if (!_game.HasExited) _game.Kill(true);
        // its window is gone before the next window test looks for one
        _game.WaitForExit(5000);
        _game.Dispose();
    }
}
