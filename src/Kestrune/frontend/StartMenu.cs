using System.Numerics;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.UI;

namespace Kestrune.Frontend;

/// <summary>
/// The start screen: level, lives, hearts, the time to the next life and the name; starts matches,
/// offers the rewarded video, edits the name, pages the guide, opens the about page and quits.
/// </summary>
public sealed class StartMenu : Component
{
    public const string VideoPlacement = "rewardedVideo";

    public UIPanel? main_panel;
    public UIPanel? ads_panel;
    public UIPanel? name_panel;
    public UIPanel? how_play_panel;
    public Label? level;
    public Label? lives;
    public Label? lives_timer;
    public UIImage?[] hearts = [];
    public UIImage?[] hearts_empty = [];
    public Sprite? empty_normal;
    public Sprite? empty_lock;
    public Sprite?[] how_play_list = [];
    public UIImage? how_play_img;
    public Button? how_play_start;
    public GameObject? how_play_swipe;
    public Button? how_play_left;
    public Button? how_play_right;
    public Label? username;
    public InputField? username_field;
    /// <summary>Lives granted for a video watched to the end.</summary>
    public int ads_life_bonus = 3;
    /// <summary>Taps on the logo since the screen was created.</summary>
    public int logo_count;
    /// <summary>Index of the guide's current page.</summary>
    public int how_play_current;
    /// <summary>Captions of the guide's pages, shown under the picture.</summary>
    public Label? how_play_caption;
    /// <summary>Our addition: the clock beside the timer, shown only while a life is coming.</summary>
    public GameObject? lives_clock;
    public string[] how_play_texts = [];
    /// <summary>Our addition: the player's record, from the Stats button.</summary>
    public UIPanel? stats_panel;
    public StatsPage? stats_page;
    /// <summary>Our addition: the settings, over the main panel.</summary>
    public SettingsPanel? settings_panel;
    /// <summary>Our addition: the about page's address, shown when no browser could be started.</summary>
    public UIPanel? about_panel;
    public Label? about_address;
    /// <summary>Our addition: why the video offer is open (out of lives, and when the next one comes).</summary>
    public Label? ads_reason;
    /// <summary>The reason's colour when the player is out of lives, and otherwise.</summary>
    public Color urgent_color = Color.red;
    public Color calm_color = Color.white;
    /// <summary>Our addition: a short line on the main panel, such as what the last video gave.</summary>
    public Label? notice;
    public AlphaGroup? notice_group;
    /// <summary>Seconds a notice stays before it fades.</summary>
    public float notice_time = 3.5f;
    /// <summary>Our addition: one dot per guide page, the current one lit.</summary>
    public UIImage?[] how_play_dots = [];
    public Color dot_on = Color.white;
    public Color dot_off = Color.white;
    /// <summary>Set before the start screen loads to open it on the video offer (Play again without lives).</summary>
    public static bool offer_video_next;
    /// <summary>Our addition: under each heart slot, the level at which a padlocked one opens.</summary>
    public Label?[] hearts_level = [];
    /// <summary>Our addition: at full lives, where the timer stands, when the cap grows next ("More lives at level 5").</summary>
    public Label? lives_next;
    /// <summary>What the Lives button says when no life is missing.</summary>
    public const string LivesFull = "Lives are full";

    /// <summary>Our addition: the About panel's version, what the game is made with, and a line on what Open or Copy did.</summary>
    public Label? about_version;
    public Label? about_made_with;
    public Label? about_status;
    /// <summary>Our addition: each package's own licence text, a page each, over the About panel.</summary>
    public UIPanel? licences_panel;
    public Label? licences_title;
    public Label? licences_text;
    /// <summary>The packages the About panel lists, read from the host once.</summary>
    public List<PackageLicence> licences = new();
    public int licence_page;

    // the offer was opened to play: a video watched to the end starts the match
    private bool _playAfterVideo;
    private int _capShown = -1;
    // the timer and the offer's reason are rebuilt only when the second they show (or the lives) moves
    private long _timerSecond = long.MinValue;
    private (int nb, int cap, long second) _reasonShown = (-1, -1, long.MinValue);

    private volatile bool _browserFailed;
    private float _noticeAge = -1;

    private int _lastLevel = int.MinValue;

    protected internal override void Start()
    {
        HideAll();
        main_panel?.Show(false);
        notice_group?.gameObject.SetActive(false);
        if (offer_video_next)
        {
            offer_video_next = false;
            OpenAdsPanel();
            _playAfterVideo = true;
        }
        if (username_field != null)
        {
            username_field.onSubmit += _ => OnClickNameOK();
            username_field.onCancel += OnCancelName;
        }
    }

    protected internal override void Update(float dt)
    {
        var users = UserManager.Get();
        var profile = UserData.Get();
        if (profile == null || users == null) return;
        if (level != null && profile.level != _lastLevel)
        {
            _lastLevel = profile.level;
            level.text = "LEVEL " + profile.level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        int nb = users.GetNbLife();
        lives?.SetNumber(nb);
        long second = users.GetLifeTimeRemainingSecond();
        if (lives_timer != null && second != _timerSecond)
        {
            _timerSecond = second;
            lives_timer.text = users.GetLifeTimeRemainingText();
            lives_clock?.SetActive(lives_timer.text.Length > 0);
        }
        if (username != null) username.text = profile.username;
        int last = how_play_list.Length - 1;
        if (how_play_left != null) how_play_left.interactable = how_play_current > 0;
        if (how_play_right != null) how_play_right.interactable = how_play_current < last;
        for (int i = 0; i < hearts.Length; i++)
            if (hearts[i] != null) hearts[i]!.enabled = nb > i;
        int cap = users.GetMaxLives();
        for (int i = 0; i < hearts_empty.Length; i++)
            if (hearts_empty[i] != null) hearts_empty[i]!.sprite = cap > i ? empty_normal : empty_lock;
        if (cap != _capShown) ShowLocks(cap);
        lives_next?.gameObject.SetActive(lives_next.text.Length > 0 && lives_timer != null && lives_timer.text.Length == 0);
        if (ads_panel != null && ads_panel.IsVisible() && (nb, cap, second) != _reasonShown) ShowReason(users);
        if (_browserFailed)
        {
            _browserFailed = false;
            if (about_panel == null || !about_panel.IsVisible()) ShowAbout();
            if (about_status != null) about_status.text = "No web browser could be opened: Copy takes the address.";
        }
        FadeNotice(dt);
        HandleKeys();
    }

    /// <summary>Each padlocked heart's level, and the next one beside the lives; built only when the cap changes.</summary>
    private void ShowLocks(int cap)
    {
        _capShown = cap;
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 0; i < hearts_level.Length; i++)
        {
            var label = hearts_level[i];
            if (label == null) continue;
            int opens = cap > i ? -1 : UserManager.LevelForMaxLives(i + 1);
            label.text = opens >= 0 ? "Lv " + opens.ToString(ci) : "";
        }
        int next = UserManager.LevelForMaxLives(cap + 1);
        if (lives_next != null) lives_next.text = next >= 0 ? "More lives at level " + next.ToString(ci) : "";
    }

    private void ShowReason(UserManager users)
    {
        if (ads_reason == null) return;
        _reasonShown = (users.GetNbLife(), users.GetMaxLives(), users.GetLifeTimeRemainingSecond());
        ads_reason.text = AdsReason(users);
        ads_reason.color = users.GetNbLife() <= 0 ? urgent_color : calm_color;
    }

    /// <summary>Why the offer is open: "Out of lives: next in 0:12:34", or how many lives there are.</summary>
    public static string AdsReason(UserManager users)
    {
        int nb = users.GetNbLife(), cap = users.GetMaxLives();
        if (nb >= cap) return "Your lives are full.";
        string next = TimeText.Clock(Math.Max(0f, users.GetLifeTimeRemaining()));
        return nb <= 0 ? "Out of lives: next in " + next : $"{nb} of {cap} lives: next in {next}";
    }

    public void ShowNotice(string text)
    {
        if (notice == null) return;
        notice.text = text;
        _noticeAge = 0;
        notice_group?.gameObject.SetActive(true);
        if (notice_group != null) notice_group.alpha = 1;
    }

    private void FadeNotice(float dt)
    {
        if (_noticeAge < 0 || notice_group == null) return;
        _noticeAge += dt;
        notice_group.alpha = Math.Clamp(1 - (_noticeAge - notice_time) / 0.5f, 0, 1);
        if (notice_group.alpha > 0) return;
        _noticeAge = -1;
        notice_group.gameObject.SetActive(false);
    }

    /// <summary>Back (Esc, B) goes back, Left and Right page the guide.</summary>
    private void HandleKeys()
    {
        var actions = gameObject.runtime.actions;
        if (how_play_panel != null && how_play_panel.IsVisible())
        {
            // like the page buttons, the keys stop at the first and last page
            if (actions.Pressed(GameAction.Left) && how_play_current > 0) OnClickHowNext(-1);
            if (actions.Pressed(GameAction.Right) && how_play_current < how_play_list.Length - 1) OnClickHowNext(1);
        }
        // a gamepad's Start plays from the start screen, as Enter does
        if (actions.Pressed(GameAction.Pause))
        {
            actions.Consume(GameAction.Pause);
            if (main_panel != null && main_panel.IsVisible() && !Showing(settings_panel, name_panel, ads_panel, how_play_panel, stats_panel, about_panel, licences_panel))
                OnClickStart();
        }
        if (!actions.Pressed(GameAction.Back)) return;
        actions.Consume(GameAction.Back);
        if (settings_panel != null && settings_panel.IsVisible()) settings_panel.OnClickDone();
        else if (name_panel != null && name_panel.IsVisible()) OnCancelName();
        else if (ads_panel != null && ads_panel.IsVisible()) OnClickAdsNo();
        else if (how_play_panel != null && how_play_panel.IsVisible()) OnClickHowBack();
        else if (stats_panel != null && stats_panel.IsVisible()) OnClickBack();
        else if (licences_panel != null && licences_panel.IsVisible()) ShowAbout();
        else if (about_panel != null && about_panel.IsVisible()) OnClickBack();
    }

    private static bool Showing(params UIPanel?[] panels) => panels.Any(p => p != null && p.IsVisible());

    public void OnClickStart()
    {
        var users = UserManager.Get();
        if (users.CanPlayGame())
        {
            users.PlayGame();
            SceneManager.LoadScene("Main");
        }
        else
        {
            OpenAdsPanel();
            _playAfterVideo = true;
        }
    }

    /// <summary>The Lives button: the video offer, unless no life is missing; then it says so and plays nothing.</summary>
    public void OnClickLives()
    {
        var users = UserManager.Get();
        if (users != null && users.GetNbLife() >= users.GetMaxLives())
        {
            ShowNotice(LivesFull);
            return;
        }
        OpenAdsPanel();
    }

    public void OpenAdsPanel()
    {
        var users = UserManager.Get();
        if (users != null) ShowReason(users);
        _playAfterVideo = false;
        ads_panel?.Show(false);
    }

    public void OnClickAdsYes()
    {
        // lives may have come back while the offer stood open: a film then would give nothing
        var users = UserManager.Get();
        if (users != null && users.GetNbLife() >= users.GetMaxLives())
        {
            ads_panel?.Hide(false);
            ShowNotice(LivesFull);
            return;
        }
        var video = Services.Video;
        if (video == null || !video.IsReady(VideoPlacement)) return;
        video.Show(VideoPlacement, AdsCompleted);
        ads_panel?.Hide(false);
    }

    public void AdsCompleted(VideoResult result)
    {
        if (result != VideoResult.Finished)
        {
            ShowNotice(result == VideoResult.Skipped ? "Video skipped: no lives this time." : "The video could not be shown: no lives added.");
            return;
        }
        var users = UserManager.Get();
        int before = users.GetNbLife();
        users.AddLife(ads_life_bonus);
        users.Save();
        int gained = users.GetNbLife() - before;
        ShowNotice(gained > 0 ? $"+{gained} {(gained == 1 ? "life" : "lives")}!" : "Your lives were already full: the video added none.");
        // the player asked to play and watched for it: the match they asked for starts
        if (_playAfterVideo && users.CanPlayGame()) OnClickStart();
        _playAfterVideo = false;
    }

    public void OnClickAdsNo()
    {
        _playAfterVideo = false;
        ads_panel?.Hide(false);
    }

    public void OnClickLogo()
    {
        logo_count++;
        if (logo_count != 5) return;
        var profile = UserData.Get();
        var now = Services.Clock.Now;
        if (now.Ticks > profile.last_cheat_used.Ticks + TimeSpan.TicksPerDay)
        {
            profile.last_cheat_used = now;
            UserManager.Get().AddLife(3);
        }
    }

    public void OnClickName()
    {
        if (username_field != null) username_field.text = UserData.Get().username;
        name_panel?.Show(false);
        username_field?.Focus();
        // typing replaces the name; an arrow keeps it for editing
        username_field?.SelectAll();
    }

    public void OnClickNameOK()
    {
        if (username_field != null) UserData.Get().username = username_field.text;
        name_panel?.Hide(false);
    }

    /// <summary>Esc in the name entry: the name stays as it was.</summary>
    public void OnCancelName() => name_panel?.Hide(false);

    public void OnClickHowPlay()
    {
        ShowPage();
        HideAll();
        how_play_panel?.Show(false);
    }

    public void OnClickHowNext(int add)
    {
        int n = how_play_list.Length;
        if (n == 0) return;
        how_play_current = ((how_play_current + add) % n + n) % n;
        ShowPage();
    }

    private void ShowPage()
    {
        int n = how_play_list.Length;
        if (n == 0) return;
        how_play_current = Math.Clamp(how_play_current, 0, n - 1);
        if (how_play_img != null) how_play_img.sprite = how_play_list[how_play_current];
        how_play_start?.gameObject.SetActive(how_play_current == n - 1);
        if (how_play_caption != null && how_play_current < how_play_texts.Length) how_play_caption.text = how_play_texts[how_play_current];
        for (int i = 0; i < how_play_dots.Length; i++)
            if (how_play_dots[i] != null) how_play_dots[i]!.color = i == how_play_current ? dot_on : dot_off;
    }

    public void OnSwipeHow(Vector2 dir)
    {
        if (dir.X > 0.5f) OnClickHowNext(-1);
        else if (dir.X < -0.5f) OnClickHowNext(1);
    }

    public void OnClickHowBack() => OnClickBack();

    public void OnClickBack()
    {
        HideAll();
        main_panel?.Show(false);
    }

    /// <summary>Reads the history afresh, so a match just played is there.</summary>
    public void OnClickStats()
    {
        stats_page?.Fill(MatchHistory.GetStats());
        HideAll();
        stats_panel?.Show(false);
    }

    public void OnClickAbout()
    {
        _browserFailed = false;
        Services.App.OpenUrl(Services.Settings.about_url, () => _browserFailed = true);
    }

    /// <summary>
    /// Our addition: the About panel, the About button's: the version, what the game is made with
    /// and under which licences, and the about page's address with Open and Copy.
    /// </summary>
    public void ShowAbout()
    {
        if (licences.Count == 0) licences = AboutInfo.Parse(Services.App.Licences);
        if (about_address != null) about_address.text = Services.Settings.about_url;
        if (about_version != null) about_version.text = AboutInfo.VersionLine(Services.App.Version);
        if (about_made_with != null)
            about_made_with.text = licences.Count > 0 ? string.Join("\n", licences.Select(l => l.summary)) : "Its own code, and nothing else it could name.";
        if (about_status != null) about_status.text = "";
        HideAll();
        about_panel?.Show(false);
    }

    public void OnClickCopyAbout()
    {
        Services.App.SetClipboard(Services.Settings.about_url);
        if (about_status != null) about_status.text = "Address copied.";
        ShowNotice("Address copied.");
    }

    /// <summary>The licences, a package a page, from the first.</summary>
    public void OnClickLicences()
    {
        if (licences.Count == 0) licences = AboutInfo.Parse(Services.App.Licences);
        licence_page = 0;
        ShowLicence();
        HideAll();
        licences_panel?.Show(false);
    }

    public void OnClickLicenceNext(int add)
    {
        int n = licences.Count;
        if (n == 0) return;
        licence_page = ((licence_page + add) % n + n) % n;
        ShowLicence();
    }

    private void ShowLicence()
    {
        if (licences.Count == 0)
        {
            if (licences_title != null) licences_title.text = "Licences";
            if (licences_text != null) licences_text.text = "This build lists no packages.";
            return;
        }
        var l = licences[Math.Clamp(licence_page, 0, licences.Count - 1)];
        if (licences_title != null) licences_title.text = $"{l.name} {l.version}";
        string by = l.authors.Length > 0 ? "By " + l.authors + (l.url.Length > 0 ? ", " + l.url : "") + "\n" : "";
        string licence = l.licence.Length > 0 ? "Licence: " + l.licence + (l.licence_url.Length > 0 ? " (" + l.licence_url + ")" : "") + "\n" : "";
        if (licences_text != null) licences_text.text = by + licence + (l.text.Length > 0 ? "\n" + l.flowing : "");
    }

    public void OnClickQuit() => Services.App.Quit();

    public void OnClickSettings() => settings_panel?.Show(false);

    private void HideAll()
    {
        main_panel?.Hide(false);
        ads_panel?.Hide(false);
        name_panel?.Hide(false);
        how_play_panel?.Hide(false);
        stats_panel?.Hide(false);
        about_panel?.Hide(false);
        licences_panel?.Hide(false);
    }
}
