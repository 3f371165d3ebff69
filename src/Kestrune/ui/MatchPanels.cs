using Kestrune.Frontend;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.View;

namespace Kestrune.UI;

/// <summary>The pause menu: resume, restart (a life) or quit. The match keeps running behind it.</summary>
public sealed class MenuPanel : UIPanel
{
    private static MenuPanel? _instance;

    /// <summary>Our addition: opens the settings over the menu.</summary>
    public Button? settings_button;
    /// <summary>Our addition: the question before leaving the match, whose life is already spent.</summary>
    public GameObject? quit_confirm;

    public static MenuPanel Get() => _instance!;

    protected internal override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        quit_confirm?.SetActive(false);
    }

    /// <summary>The Quit button: asks first, since leaving costs the match's life.</summary>
    public void OnClickQuitAsk()
    {
        if (quit_confirm == null) OnClickQuit();
        else quit_confirm.SetActive(true);
    }

    public void OnClickQuitStay() => quit_confirm?.SetActive(false);

    public bool IsAskingToQuit() => quit_confirm != null && quit_confirm.activeSelf;

    public void OnClickResume() => Hide(false);

    public void OnClickRestart() => Restart();

    /// <summary>Leaves without saving.</summary>
    public void OnClickQuit() => SceneManager.LoadScene("Start");

    internal static void Restart()
    {
        var users = UserManager.Get();
        if (users.CanPlayGame())
        {
            users.AddLife(-1);
            users.Save();
            SceneManager.LoadScene("Main");
        }
        else
        {
            // the start screen opens on the video offer, the way to more lives
            StartMenu.offer_video_next = true;
            SceneManager.LoadScene("Start");
        }
    }
}

/// <summary>
/// The end-of-match panel: final rank and score, the win or the eliminating opponent, and the
/// experience bar animated through every level gained in the match.
/// </summary>
public sealed class EndGamePanel : UIPanel
{
    public Label? rank;
    public Label? score;
    public Label? win_text;
    public GameObject? trophy;
    public GameObject? killed_by;
    public Label? killed_by_text;
    public Label? level_text;
    public UIImage? level_fill;
    public Label? max_level;
    public Animator? gameover;
    /// <summary>Our addition: a chime each time the bar steps up a level.</summary>
    public AudioSource? level_up;
    /// <summary>Our addition: the match in figures.</summary>
    public EndFigures? figures;
    /// <summary>Our addition: the experience the match earned, "+N XP".</summary>
    public Label? xp_gained;
    /// <summary>Our addition: bursts with "Level up!" at each level gained.</summary>
    public PopText? level_up_burst;
    /// <summary>Our addition: "New look: ..." under the card once the bar has climbed to a level that unlocks one.</summary>
    public GameObject? new_look;
    public Label? new_look_text;
    /// <summary>Our addition: under the eliminating opponent, why the player went out.</summary>
    public Label? out_reason;
    public bool animate;
    public float timer;
    public int current_level;
    public int current_xp;
    /// <summary>Our addition: watches the rest of the match; shown while at least two are left.</summary>
    public GameObject? watch_button;
    /// <summary>Our addition: names the winner once one participant is left.</summary>
    public Label? winner_text;

    private static EndGamePanel? _instance;
    // the winner last named, so the line is written once
    private int _winnerShown = -1;

    public static EndGamePanel Get() => _instance!;

    protected internal override void Awake()
    {
        base.Awake();
        _instance = this;
    }

    protected internal override void Start() { }

    public override void Show(bool instant = false)
    {
        base.Show(instant);
        var game = TheGame.Get();
        var users = UserManager.Get();
        int l0 = game.GetStartLevel(), x0 = game.GetStartXP();
        int r = game.GetRank();
        rank?.SetNumber(r);
        score?.SetNumber(game.GetScore());
        var client = GameClient.Get();
        var data = client.GetGameData();
        var me = data?.GetPlayer(client.GetPlayerID());
        var killer = me != null ? data!.GetPlayer(me.killer_id) : null;
        if (win_text != null) win_text.enabled = r == 1;
        trophy?.SetActive(r == 1);
        if (killed_by_text != null)
        {
            killed_by_text.enabled = r != 1;
            NameFit.Show(killed_by_text, killer?.GetName() ?? "");
        }
        killed_by?.SetActive(r != 1);
        if (out_reason != null)
        {
            out_reason.enabled = r != 1;
            out_reason.text = OutReason.Get()?.Describe() ?? "";
        }
        gameover?.ResetToStart();
        timer = 0;
        animate = true;
        level_text?.SetNumber(l0);
        if (level_fill != null) level_fill.fillAmount = users.GetLevelPercent(l0, x0);
        if (max_level != null) max_level.text = l0 < TheData.Get().GetMaxLevel() ? "XP" : "MAX LEVEL";
        current_level = l0;
        current_xp = x0;
        figures?.Fill();
        if (xp_gained != null) xp_gained.text = "+" + Math.Max(0, UserData.Get().xp - x0).ToString(System.Globalization.CultureInfo.InvariantCulture) + " XP";
        level_up_burst?.Hide();
        ShowNewLook(l0, false);
        ShowWatchOrWinner();
        users.Save();
    }

    /// <summary>
    /// The panel again after watching, as it was left: the same figures and experience, now with
    /// the winner when there is one. Nothing is added or saved again.
    /// </summary>
    public void ShowResults()
    {
        base.Show(false);
        ShowWatchOrWinner();
    }

    /// <summary>The Watch button: the rest of the match, with the panel out of the way.</summary>
    public void OnClickWatch() => MatchWatch.Get()?.Begin();

    /// <summary>Watch while the match can still be watched; the winner's name once it is over.</summary>
    private void ShowWatchOrWinner()
    {
        var watch = MatchWatch.Get();
        watch_button?.SetActive(watch != null && watch.CanWatch());
        if (winner_text == null) return;
        var data = GameClient.Get()?.GetGameData();
        var winner = TheGame.Get() is { } game && game.CountAlivePlayers() == 1 ? data?.GetFirstPlayer() : null;
        winner_text.enabled = winner != null;
        if (winner == null || winner.player_id == _winnerShown) return;
        _winnerShown = winner.player_id;
        NameFit.Show(winner_text, "Winner: ", winner.GetName(), "");
    }

    /// <summary>The looks and piece sets that the climb from the match's first level unlocked, once the bar is up.</summary>
    private void ShowNewLook(int from, bool shown)
    {
        if (new_look == null) return;
        var unlocked = Looks.UnlockedBetween(from, UserData.Get().level);
        new_look.SetActive(shown && unlocked.Count > 0);
        if (new_look_text != null && unlocked.Count > 0) new_look_text.text = "New look: " + string.Join(", ", unlocked);
    }

    protected internal override void Update(float dt)
    {
        base.Update(dt);
        // the match goes on behind the panel: Watch goes when it can no longer be watched
        ShowWatchOrWinner();
        if (!animate) return;
        var users = UserManager.Get();
        int p = UserData.Get().level;
        timer += dt;
        float target = current_level < p ? 1f : users.GetLevelPercent();
        float start = users.GetLevelPercent(current_level, current_xp);
        float t = Math.Clamp(timer * 0.5f, 0f, 1f);
        level_text?.SetNumber(current_level);
        if (level_fill != null) level_fill.fillAmount = target * t + start * (1 - t);
        if (timer > 2f && current_level < p)
        {
            timer = 0;
            current_level++;
            current_xp = 0;
            level_up?.Play();
            level_up_burst?.ShowHere("Level up!", Color.FromHex(0xFFC53D), 1f, Services.Settings.reduced_motion);
            return;
        }
        if (timer > 3f)
        {
            animate = false;
            ShowNewLook(TheGame.Get().GetStartLevel(), true);
            level_text?.SetNumber(p);
            if (level_fill != null) level_fill.fillAmount = users.GetLevelPercent();
            if (max_level != null) max_level.text = p < TheData.Get().GetMaxLevel() ? "XP" : "Max Level";
        }
    }

    public void OnClickRestart() => MenuPanel.Restart();

    public void OnClickQuit()
    {
        UserManager.Get().Save();
        SceneManager.LoadScene("Start");
    }
}
