using System.Globalization;
using System.Numerics;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Replay;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>
/// The replay viewer "Replay": the match screen driven by a replay's file, with a bar to play or
/// pause it, change its speed, skip to the player's knock-out and see how far it has gone. A file
/// it cannot play shows the one line that says why, and a way back.
/// </summary>
public static class ReplayScene
{
    /// <summary>The file the next "Replay" scene plays; set by whoever opens it.</summary>
    public static string? path;

    /// <summary>Opens the viewer on a file at the end of this frame.</summary>
    public static void Open(string file)
    {
        path = file;
        SceneManager.LoadScene(GameScenes.Replay);
    }

    /// <summary>The file read and checked, or the line that says why it cannot be played.</summary>
    public static ReplayFile? Load(string? file, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(file))
        {
            reason = "no replay was chosen";
            return null;
        }
        var bytes = ReplayStore.ReadFile(file, out var readError);
        if (bytes == null)
        {
            reason = "this replay could not be read: " + readError;
            return null;
        }
        return ReplayFile.Parse(bytes, out reason);
    }

    internal static void Build()
    {
        var file = Load(path, out var reason);
        if (file == null)
        {
            Log.Line($"Replay \"{Path.GetFileName(path ?? "")}\" not played: {reason}");
            BuildRefusal(reason!);
            return;
        }
        Log.Line($"Replay \"{Path.GetFileName(path!)}\": {file.frames} frames, {file.moves.Count} swaps");
        ReplayCheck.BuildSimulation(file);
        MainView.Build(replay: true);
        Frontend.SaveNotice.Build();
        // after the match's objects and the player's screen, as the player's controller was
        var driver = new GameObject("Replay").AddComponent<ReplayDriver>();
        driver.file = file;
        BuildBar(driver);
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Height of the bar, and how far above the screen's foot it stands (over the gap between the board and the figures).</summary>
    public const float BarHeight = 200, BarBottom = 280;

    private static void BuildBar(ReplayDriver driver)
    {
        var canvas = UIBuild.Canvas("Replay bar", 5);
        var bar = UIBuild.Rect(canvas, "Bar", V(0.5f, 0), V(0, BarBottom), V(0, BarHeight), V(0.5f, 0));
        var r = bar.GetComponent<UIRect>()!;
        r.anchorMin = V(0, 0); r.anchorMax = V(1, 0); r.sizeDelta = V(-2 * MainView.HudMargin, BarHeight);
        UIBuild.Image(bar, Assets.GetSprite("ui/panel"), Palette.Night, ImageType.Sliced).raycastTarget = true;

        var controls = new GameObject("Replay controls").AddComponent<ReplayControls>();
        controls.runs_while_held = true;
        controls.driver = driver;

        // the progress across the top, the time at its right
        var track = UIBuild.Rect(bar, "Track", V(0, 1), V(30, -34), V(700, 26), V(0, 0.5f));
        UIBuild.Image(track, Assets.GetSprite("ui/panel"), Palette.TrackDark, ImageType.Sliced);
        var fill = UIBuild.Fill(track, "Fill", 3);
        controls.progress = UIBuild.Image(fill, Assets.GetSprite("ui/white"), Palette.Gold);
        controls.progress.fillMethod = FillMethod.Horizontal;
        controls.progress.fillAmount = 0;
        var mark = UIBuild.Rect(track, "Knock-out", V(0, 0.5f), V(0, 0), V(8, 44));
        controls.knockout_mark = mark.GetComponent<UIRect>();
        UIBuild.Image(mark, Assets.GetSprite("ui/white"), Palette.Red);
        controls.time_text = UIBuild.Text(bar, "Time", "0:00 / 0:00", 38, V(1, 1), V(-30, -34), V(260, 50), Color.white, TextAnchor.MiddleRight);
        controls.time_text.bold = true;

        // the buttons under it; none takes the arrows, which mean nothing here
        Button Btn(string name, string caption, float x, float width, Color color, Action click)
        {
            var b = UIBuild.Button(bar, name, caption, V(0, 0), V(x, 22), V(width, 104), color, click, fontSize: 40);
            b.gameObject.GetComponent<UIRect>()!.pivot = V(0, 0);
            // Space, the number keys and Esc run the viewer; the arrows mean nothing here
            b.focusable = false;
            return b;
        }
        var play = Btn("Play", "Pause", 24, 180, Palette.Violet, controls.OnClickPlay);
        controls.play_text = play.gameObject.GetComponentInChildren<Label>();
        var speed = Btn("Speed", "1x", 220, 160, Palette.Blue, controls.OnClickSpeed);
        controls.speed_text = speed.gameObject.GetComponentInChildren<Label>();
        controls.skip_button = Btn("Skip", "Skip to my knock-out", 396, 400, Palette.Red, controls.OnClickSkip);
        Btn("Exit", "Exit", 812, 170, Palette.InkSoft, controls.OnClickExit);
    }

    /// <summary>The viewer's answer to a file it cannot play: the one line, and the way back.</summary>
    private static void BuildRefusal(string reason)
    {
        var rt = Runtime.Current;
        rt.camera.position = Vector3.Zero;
        rt.camera.orthographicSize = MainView.CameraSize;
        var canvas = UIBuild.Canvas("Canvas");
        UIBuild.Image(UIBuild.Fill(canvas, "Backdrop"), Assets.GetSprite("bg/backdrop"), Color.white);
        var card = SceneParts.DimmedCard(UIBuild.Fill(canvas, "Refused"), V(900, 620), V(0, 0));
        SceneParts.Title(card, "Replay", 72, -50, V(800, 100));
        var line = UIBuild.Text(card, "Reason", char.ToUpperInvariant(reason[0]) + reason[1..] + ".", 46, V(0.5f, 1), V(0, -250), V(780, 220), Palette.Ink);
        line.wrap = true;
        SceneParts.BackButton(card, "Back", "Back", V(0, 50), V(360, 120), () => SceneManager.LoadScene(GameScenes.Start)).isDefault = true;
        var keys = new GameObject("Replay controls").AddComponent<ReplayControls>();
        keys.runs_while_held = true;
        SettingsView.FocusRing();
    }
}

/// <summary>The viewer's bar: play and pause, the speed, the skip to the knock-out, the progress and the time; Space, 1 to 4 and Esc too.</summary>
public sealed class ReplayControls : Component
{
    public ReplayDriver? driver;
    public Label? play_text;
    public Label? speed_text;
    public Label? time_text;
    public UIImage? progress;
    public UIRect? knockout_mark;
    public Button? skip_button;

    // what the bar shows, so its texts are made again only when that changes
    private int _shownSecond = -1, _shownSpeed = -1;
    private bool? _shownPaused;
    private string _total = "0:00";

    protected internal override void Start()
    {
        if (driver?.file == null) return;
        _total = Clock(driver.file.length_seconds);
        bool knockedOut = driver.file.knockout_frame > 0;
        skip_button?.gameObject.SetActive(knockedOut);
        if (knockout_mark != null)
        {
            knockout_mark.gameObject.SetActive(knockedOut);
            var track = knockout_mark.gameObject.parent?.GetComponent<UIRect>();
            float share = driver.file.frames > 0 ? driver.file.knockout_frame / (float)driver.file.frames : 0;
            knockout_mark.anchoredPosition = new Vector2((track?.sizeDelta.X ?? 0) * share, 0);
        }
    }

    public void OnClickPlay()
    {
        if (driver == null) return;
        // at the end, Play starts nothing: a replay goes one way
        driver.paused = !driver.paused;
        driver.skip_to = 0;
    }

    public void OnClickSpeed() => driver?.NextSpeed();

    public void OnClickSkip() => driver?.SkipToKnockout();

    public void OnClickExit() => SceneManager.LoadScene(GameScenes.Start);

    protected internal override void Update(float dt)
    {
        var actions = gameObject.runtime.actions;
        if (actions.Pressed(GameAction.Back) || actions.Pressed(GameAction.Pause) && driver == null)
        {
            actions.Consume(GameAction.Back);
            actions.Consume(GameAction.Pause);
            OnClickExit();
            return;
        }
        if (driver == null) return;
        // the player out, the rest of the match is watched on the leader's board, as in play
        if (MatchWatch.Get() is { watching: false } watch && watch.CanWatch()) watch.Begin();
        var input = gameObject.runtime.input;
        if (actions.Pressed(GameAction.Pause) || input.GetKeyDown(Key.Space))
        {
            actions.Consume(GameAction.Pause);
            input.Consume(Key.Space);
            OnClickPlay();
        }
        if (input.GetKeyDown(Key.D1)) driver.speed = 1;
        else if (input.GetKeyDown(Key.D2)) driver.speed = 2;
        else if (input.GetKeyDown(Key.D3)) driver.speed = 4;
        else if (input.GetKeyDown(Key.D4)) driver.speed = 8;
        if (actions.Pressed(GameAction.Faster)) { actions.Consume(GameAction.Faster); Step(+1); }
        if (actions.Pressed(GameAction.Slower)) { actions.Consume(GameAction.Slower); Step(-1); }
        Show();
    }

    private void Step(int by)
    {
        int i = Array.IndexOf(ReplayDriver.Speeds, driver!.speed);
        driver.speed = ReplayDriver.Speeds[Math.Clamp(i + by, 0, ReplayDriver.Speeds.Length - 1)];
    }

    private void Show()
    {
        var d = driver!;
        var f = d.file;
        if (progress != null) progress.fillAmount = f.frames > 0 ? d.frame / (float)f.frames : 1f;
        int second = (int)d.time;
        if (second != _shownSecond && time_text != null)
        {
            _shownSecond = second;
            time_text.text = Clock(d.time) + " / " + _total;
        }
        bool paused = d.paused || d.done;
        if (paused != _shownPaused && play_text != null)
        {
            _shownPaused = paused;
            play_text.text = d.done ? "End" : paused ? "Play" : "Pause";
        }
        if (d.speed != _shownSpeed && speed_text != null)
        {
            _shownSpeed = d.speed;
            speed_text.text = d.speed.ToString(CultureInfo.InvariantCulture) + "x";
        }
        skip_button?.gameObject.SetActive(f.knockout_frame > d.frame);
    }

    /// <summary>A length of time as the game writes every one.</summary>
    public static string Clock(double seconds) => TimeText.Clock(seconds);
}
