/*
 * Puts the start screen together in code and registers that builder with the runtime under the
 * Start scene. Build creates a StartMenu first, then hands it to the private builders, which
 * create the panels and buttons, tie clicks to the menu's handlers and store in its fields the
 * labels, images and objects it works on. The menu is thus the state they share: nothing here
 * reacts to the player beyond passing on clicks and swipes. The menu has to exist before the
 * builders run, because the handlers are bound to that instance while the buttons are being made.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The start screen "Start": the lives service, the reminder wrapper and the four panels.</summary>
public static partial class GameScenes
{
    /// <summary>
    /// Only hands over Build as a delegate, so no object of the scene exists until the runtime
    /// calls it. As a partial method without an access modifier, its calls would silently vanish at
    /// compile time if this body were removed, leaving Start unregistered.
    /// </summary>
    static partial void RegisterStart(Runtime rt) => rt.RegisterScene(Start, StartScene.Build);
}

/// <summary>
/// Keeps no state between builds: the static members are constants and the guide's texts, and the
/// objects of one build live in locals and in the fields of the menu and its stats page. A second
/// call to Build would therefore create a second set of objects.
/// </summary>
public static class StartScene
{
    /// <summary>
    /// Sizes both heart arrays and the loop that fills them. The heart row in BuildMain has its
    /// width written as 6 * 130, so a change here needs that number changed too.
    /// </summary>
    public const int HeartSlots = 6;
    /// <summary>Longest name that fits the name label and the match's head-up display.</summary>
    public const int NameLimit = 16;
    /// <summary>Height of the Play button's centre below the top of the screen, in layout units.</summary>
    public const float PlayButtonY = 1262;

    /// <summary>
    /// The number of texts decides the number of guide pages: BuildGuide derives the pictures and
    /// the dots from it. Text i goes with the sprite "guide/" plus i + 1, so a fifth text needs a
    /// sprite "guide/5". At least one text is required, since the first is shown straight away.
    /// </summary>
    public static readonly string[] GuideTexts =
    [
        "Swap two neighbours to line up three or more of the same icon.",
        "Cleared circles score. Columns fall and new circles drop in from the top.",
        "Bombs arrive with new circles: they clear a row, a column, or both.",
        "Stay out of last place! A match costs one life; lives come back every 30 minutes.",
    ];

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Takes no arguments and returns nothing; it works on Runtime.Current, which must already be
    /// set.
    /// </summary>
    public static void Build()
    {
        var rt = Runtime.Current;
        // The camera belongs to the runtime and is not created here, so its position and size are
        // set explicitly instead of being taken as an earlier scene left them.
        rt.camera.position = Vector3.Zero;
        rt.camera.orthographicSize = MainView.CameraSize;

        var services = new GameObject("Profile");
        services.AddComponent<Notification>();
        services.AddComponent<UserManager>();

        var canvas = UIBuild.Canvas("Canvas");
        var bg = UIBuild.Fill(canvas, "Backdrop");
        UIBuild.Image(bg, Assets.GetSprite("bg/backdrop"), Color.white);

        // Created ahead of the panels: a handler such as menu.OnClickStart is bound to this object
        // when the button is built, so a null menu would fail there and not at the click.
        var menu = new GameObject("Start menu").AddComponent<StartMenu>();
        menu.main_panel = BuildMain(canvas, menu);
        menu.how_play_panel = BuildGuide(canvas, menu);
        menu.ads_panel = BuildAds(canvas, menu);
        menu.name_panel = BuildName(canvas, menu);
        menu.stats_panel = BuildStats(canvas, menu);
        // The settings panel gets no menu, as its Done button calls the panel's own handler. The
        // menu only keeps the reference.
        menu.settings_panel = SettingsView.Build(canvas);
        SettingsView.MuteNotice(canvas);
        // The returned ring needs no variable here, because FocusRing itself stores it in the
        // runtime's interface.
        SettingsView.FocusRing();
        menu.about_panel = BuildAbout(canvas, menu);
        BuildNotice(menu);

        var swipe = new GameObject("Swipes").AddComponent<SwipeControl>();
        // The handler captures the menu and asks for the panel's visibility at the moment of the
        // swipe, so a swipe made while the guide is closed is dropped, not remembered.
        swipe.onSwipe += dir =>
        {
            // only the guide pages on swipes; elsewhere they mean nothing
            if (menu.how_play_panel.IsVisible()) menu.OnSwipeHow(dir);
        };
        new GameObject("Frame time").AddComponent<fps>();
        new GameObject("Clicks").AddComponent<UiClicks>().click = Assets.GetClip("click");
        SaveNotice.Build();
        // MusicCue goes on the same object as the player. The player's music source starts at
        // volume 0, so adding the cue does not by itself make the music audible.
        SceneParts.MusicPlayer().gameObject.AddComponent<MusicCue>().music = Assets.GetClip("music/calm");
    }

    /// <summary>
    /// The button's own text is empty; the icon and the caption are separate children. The caption
    /// sits at -50 from the lower edge, so it hangs below the round face, and the row that holds
    /// these buttons must leave room for it.
    /// </summary>
    private static Button IconButton(GameObject parent, string name, string icon, string caption, Vector2 anchor, Vector2 pos, Color color, Action onClick)
    {
        // five to a row, with a gap between them
        var b = UIBuild.Button(parent, name, "", anchor, pos, V(172, 172), color, onClick, "ui/button_round");
        UIBuild.Image(UIBuild.Rect(b.gameObject, "Icon", V(0.5f, 0.5f), V(0, 4), V(88, 88)), Assets.GetSprite(icon), Color.white).preserveAspect = true;
        UIBuild.Text(b.gameObject, "Caption", caption, 38, V(0.5f, 0), V(0, -50), V(240, 56), Color.white).bold = true;
        return b;
    }

    /// <summary>
    /// Fills the menu's fields for the level, name, hearts, lives and timer. The texts given here,
    /// such as "LEVEL 0" and "3", are only starting values and are not read from the profile.
    /// </summary>
    private static UIPanel BuildMain(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "Main panel");
        var root = panel.gameObject;

        // logo and title; the logo takes the five taps
        var logo = UIBuild.Rect(root, "Logo", V(0.5f, 1), V(0, -60), V(360, 360));
        var logoImg = UIBuild.Image(logo, Assets.GetSprite("ui/logo"), Color.white);
        logoImg.preserveAspect = true;
        // The picture was made first and becomes the button itself, so the Button component is
        // added by hand and told which graphic is its own.
        var logoButton = logo.AddComponent<Button>();
        logoButton.targetGraphic = logoImg;
        // the five taps are a secret, not a stop for the focus
        logoButton.focusable = false;
        logoButton.AddClick(menu.OnClickLogo);
        var title = UIBuild.Text(root, "Title", "Kestrune", 140, V(0.5f, 1), V(0, -420), V(1000, 170), Color.white);
        title.bold = true;
        title.outline = Color.FromHex(0x1B1640, 0.7f);
        title.outlineWidth = 7;
        UIBuild.Text(root, "Tagline", "100 players. One board each. Be the last one standing.", 40, V(0.5f, 1), V(0, -592), V(960, 60), Palette.Caption);

        // the profile card
        var card = UIBuild.Rect(root, "Profile", V(0.5f, 1), V(0, -690), V(920, 450));
        UIBuild.Image(card, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);
        menu.level = UIBuild.Text(card, "Level", "LEVEL 0", 52, V(0, 1), V(50, -34), V(400, 70), Palette.Gold, TextAnchor.MiddleLeft);
        menu.level.bold = true;
        var nameButton = UIBuild.Button(card, "Name", "", V(1, 1), V(-40, -30), V(460, 84), new Color(1, 1, 1, 0.12f), menu.OnClickName, "ui/input");
        var nameText = UIBuild.Fill(nameButton.gameObject, "Text", 18);
        // the name stops short of the pencil, so a long one is cut before it rather than over it
        const float PenRight = 18 + 44 + 12;
        var ntr = nameText.GetComponent<UIRect>()!;
        // The label stretches with its parent, so a negative width means margins: 74 on the left
        // (18 offset, 44 pencil, 12 gap) plus 18 on the right makes -92. In the 460-wide button
        // that leaves 368 for the name.
        ntr.sizeDelta = V(-(PenRight + 18), ntr.sizeDelta.Y);
        // Shrinking works evenly around the middle, so the label is moved right by half the
        // difference of the margins: (74 - 18) / 2 = 28. It then runs from 74 to 442, which is 18
        // short of the right edge.
        ntr.anchoredPosition = V((PenRight - 18) / 2, 0);
        menu.username = UIBuild.Text(nameText, "", 42, Color.white, TextAnchor.MiddleRight);
        var pen = UIBuild.Rect(nameButton.gameObject, "Edit", V(0, 0.5f), V(18, 0), V(44, 44));
        UIBuild.Image(pen, Assets.GetSprite("ui/pencil"), Palette.Caption).preserveAspect = true;

        var hearts = UIBuild.Rect(card, "Hearts", V(0.5f, 0.5f), V(0, -10), V(6 * 130, 120));
        // Both arrays share one index: entry i of each belongs to slot i, counted from the left.
        menu.hearts = new UIImage?[HeartSlots];
        menu.hearts_empty = new UIImage?[HeartSlots];
        menu.empty_normal = Assets.GetSprite("ui/heart_empty");
        menu.empty_lock = Assets.GetSprite("ui/heart_lock");
        for (int i = 0; i < HeartSlots; i++)
        {
            // A slot is 120 wide in a cell of 130, so the 5 centres it and leaves 10 between
            // neighbours. The last one runs from 655 to 775 in a row of 780.
            var slot = UIBuild.Rect(hearts, "Slot " + i, V(0, 0.5f), V(i * 130 + 5, 0), V(120, 120));
            var empty = UIBuild.Image(slot, menu.empty_normal, Color.white);
            empty.preserveAspect = true;
            menu.hearts_empty[i] = empty;
            // The full heart is a child of the empty one's object and so covers it. Hiding the
            // full image uncovers the empty one, whereas deactivating the slot would hide both.
            var full = UIBuild.Image(UIBuild.Fill(slot, "Heart"), Assets.GetSprite("ui/heart"), Color.white);
            full.preserveAspect = true;
            menu.hearts[i] = full;
        }
        var livesRow = UIBuild.Rect(card, "Lives", V(0.5f, 0), V(0, 30), V(840, 80), V(0.5f, 0));
        UIBuild.Text(livesRow, "Caption", "LIVES", 40, V(0, 0.5f), V(10, 0), V(180, 70), Palette.Caption, TextAnchor.MiddleLeft).bold = true;
        menu.lives = UIBuild.Text(livesRow, "Count", "3", 56, V(0, 0.5f), V(160, 0), V(120, 76), Color.white, TextAnchor.MiddleLeft);
        menu.lives.bold = true;
        // The timer's box is 270 wide and ends 10 from the right edge, so it begins at -280; the
        // clock ends at -300, which leaves a gap of 20. Widening the timer means moving the clock
        // as well.
        var clock = UIBuild.Rect(livesRow, "Clock", V(1, 0.5f), V(-300, 0), V(56, 56));
        UIBuild.Image(clock, Assets.GetSprite("ui/clock"), Palette.Caption).preserveAspect = true;
        menu.lives_clock = clock;
        menu.lives_timer = UIBuild.Text(livesRow, "Timer", "", 48, V(1, 0.5f), V(-10, 0), V(270, 70), Color.white, TextAnchor.MiddleRight);

        var play = UIBuild.Button(root, "Play", "PLAY", V(0.5f, 1), V(0, -PlayButtonY), V(640, 190), Palette.Green, menu.OnClickStart, fontSize: 96);
        // With the pivot in the middle, -PlayButtonY places the button's centre, as the constant
        // promises, and the pulse below grows it evenly on all sides instead of away from one
        // edge.
        play.gameObject.GetComponent<UIRect>()!.pivot = V(0.5f, 0.5f);
        play.isDefault = true;
        var pulse = play.gameObject.AddComponent<Animator>();
        var breathe = new AnimClip("Breathe", 1.6f, loop: true) { decorative = true };
        // The scale goes from 1 to 1.04 at 0.8 seconds and back to 1 at 1.6, the clip's length.
        // The first and last keys must stay equal, or the button would jump at each repeat.
        breathe.Track(AnimProperty.LocalScale).Key(0, Vector3.One).Key(0.8f, new Vector3(1.04f, 1.04f, 1), Ease.InOut).Key(1.6f, Vector3.One, Ease.InOut);
        pulse.AddClip(breathe);
        // Names the clip to start with, so it must match the name given to the AnimClip exactly.
        pulse.entry = "Breathe";

        // The five buttons are anchored at 0.1 to 0.9 of this row in steps of 0.2, so their
        // spacing follows the row's width. A sixth would need new fractions, not just another
        // line.
        var row = UIBuild.Rect(root, "Row", V(0.5f, 0), V(0, 170), V(1050, 300), V(0.5f, 0));
        IconButton(row, "Guide", "ui/info", "Guide", V(0.1f, 0.6f), V(0, 0), Palette.Blue, menu.OnClickHowPlay);
        IconButton(row, "Lives", "ui/video", "Lives", V(0.3f, 0.6f), V(0, 0), Palette.Violet, menu.OpenAdsPanel);
        IconButton(row, "Stats", "ui/chart", "Stats", V(0.5f, 0.6f), V(0, 0), Palette.Green, menu.OnClickStats);
        IconButton(row, "About", "ui/star", "About", V(0.7f, 0.6f), V(0, 0), Palette.Gold, menu.OnClickAbout);
        IconButton(row, "Quit", "ui/close", "Quit", V(0.9f, 0.6f), V(0, 0), Palette.Red, menu.OnClickQuit);
        var gear = UIBuild.Button(root, "Settings", "", V(1, 1), V(-36, -40), V(130, 130), Palette.Violet, menu.OnClickSettings, "ui/button_round");
        UIBuild.Image(UIBuild.Fill(gear.gameObject, "Icon", 30), Assets.GetSprite("ui/gear"), Color.white).preserveAspect = true;
        return panel;
    }

    /// <summary>
    /// Leaves the reason line empty and gives the menu the two colours for it, urgent and calm, so
    /// that the choice of both words and colour stays with the menu.
    /// </summary>
    private static UIPanel BuildAds(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "Video offer");
        SceneParts.Dimmer(panel.gameObject);
        var card = SceneParts.Card(panel.gameObject, V(820, 960), V(0, 40));
        var top = V(0.5f, 1);
        UIBuild.Text(card, "Title", "Need lives?", 80, top, V(0, -60), V(740, 110), Palette.Ink).bold = true;
        menu.ads_reason = UIBuild.Text(card, "Reason", "", 42, top, V(0, -172), V(740, 60), Palette.Red);
        menu.ads_reason.bold = true;
        menu.urgent_color = Palette.Red;
        menu.calm_color = Palette.InkSoft;
        UIBuild.Image(UIBuild.Rect(card, "Video", top, V(0, -245), V(200, 200)), Assets.GetSprite("ui/video"), Palette.Violet).preserveAspect = true;
        // The number of lives is read from the menu once, while the panel is built. A later change
        // of ads_life_bonus would not alter this text.
        var t = UIBuild.Text(card, "Text", $"Watch a short video and get {menu.ads_life_bonus} lives.", 44, top, V(0, -455), V(700, 130), Palette.InkSoft);
        t.wrap = true;
        UIBuild.Button(card, "Watch", "Watch", V(0.5f, 0), V(0, 220), V(560, 140), Palette.Green, menu.OnClickAdsYes).isDefault = true;
        UIBuild.Button(card, "No", "Not now", V(0.5f, 0), V(0, 70), V(560, 120), Palette.InkSoft, menu.OnClickAdsNo, fontSize: 48);
        return panel;
    }

    /// <summary>
    /// The menu keeps the input field itself, so the typed name is read from there; the OK and
    /// Cancel buttons pass no text to their handlers.
    /// </summary>
    private static UIPanel BuildName(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "Name entry");
        SceneParts.Dimmer(panel.gameObject);
        var card = SceneParts.Card(panel.gameObject, V(860, 620), V(0, 200));
        var top = V(0.5f, 1);
        UIBuild.Text(card, "Title", "Your name", 76, top, V(0, -60), V(760, 100), Palette.Ink).bold = true;
        var field = UIBuild.Rect(card, "Field", top, V(0, -200), V(720, 120));
        UIBuild.Image(field, Assets.GetSprite("ui/input"), Color.FromHex(0xEEEAFD), ImageType.Sliced);
        var input = field.AddComponent<InputField>();
        input.characterLimit = NameLimit;
        // The typed text and the placeholder below use the same inset, size and alignment, so the
        // first letter appears where the hint stood. Change them together.
        input.textComponent = UIBuild.Text(UIBuild.Fill(field, "Text", 28), "", 56, Palette.Ink, TextAnchor.MiddleLeft);
        input.placeholder = UIBuild.Text(UIBuild.Fill(field, "Placeholder", 28), "Type your name", 56, new Color(0.17f, 0.14f, 0.31f, 0.4f), TextAnchor.MiddleLeft);
        menu.username_field = input;
        UIBuild.Text(card, "Hint", $"Up to {NameLimit} characters", 34, top, V(0, -335), V(720, 50), Palette.InkSoft);
        UIBuild.Button(card, "OK", "OK", V(0.5f, 0), V(170, 60), V(300, 130), Palette.Green, menu.OnClickNameOK);
        UIBuild.Button(card, "Cancel", "Cancel", V(0.5f, 0), V(-170, 60), V(300, 130), Palette.InkSoft, menu.OnCancelName, fontSize: 48);
        return panel;
    }

    /// <summary>The about page's address, for when no browser could show it.</summary>
    private static UIPanel BuildAbout(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "About");
        SceneParts.Dimmer(panel.gameObject);
        var card = SceneParts.Card(panel.gameObject, V(860, 700), V(0, 40));
        var top = V(0.5f, 1);
        UIBuild.Text(card, "Title", "About Kestrune", 76, top, V(0, -60), V(760, 100), Palette.Ink).bold = true;
        UIBuild.Text(card, "Text", "No web browser could be opened. The page is at:", 42, top, V(0, -180), V(760, 120), Palette.InkSoft).wrap = true;
        var box = UIBuild.Rect(card, "Address box", top, V(0, -320), V(760, 110));
        UIBuild.Image(box, Assets.GetSprite("ui/input"), Color.FromHex(0xEEEAFD), ImageType.Sliced);
        // Starts empty; the address is not known to this builder, and the menu gets the label to
        // write it in.
        menu.about_address = UIBuild.Text(UIBuild.Fill(box, "Address", 20), "", 40, Palette.Ink);
        menu.about_address.bold = true;
        UIBuild.Button(card, "Copy", "Copy", V(0.5f, 0), V(-170, 60), V(300, 130), Palette.Blue, menu.OnClickCopyAbout);
        UIBuild.Button(card, "OK", "OK", V(0.5f, 0), V(170, 60), V(300, 130), Palette.Green, menu.OnClickBack).isDefault = true;
        return panel;
    }

    /// <summary>A short line over every panel, fading by itself: what a video gave, an address copied.</summary>
    private static void BuildNotice(StartMenu menu)
    {
        // The notice has its own canvas with a high sorting order, since on the main canvas it
        // would be drawn among the panels and could end up under one.
        var canvas = UIBuild.Canvas("Notice", sortingOrder: 500);
        var box = UIBuild.Rect(canvas, "Box", V(0.5f, 1), V(0, -210), V(920, 110));
        menu.notice_group = box.AddComponent<AlphaGroup>();
        UIBuild.Image(box, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);
        menu.notice = UIBuild.Text(UIBuild.Fill(box, "Text", 16), "", 42, Color.white);
        menu.notice.bold = true;
        // Switched off only after its parts are built and stored, so the empty box does not show.
        // Setting the text alone is not enough later: the box must also be activated.
        box.SetActive(false);
    }

    /// <summary>
    /// Builds the widgets and leaves the figures to the StatsPage on the card. Tiles start as a
    /// dash and bars with no height, so a page that was never filled shows no false numbers.
    /// </summary>
    private static UIPanel BuildStats(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "Stats");
        SceneParts.Dimmer(panel.gameObject);
        var card = SceneParts.Card(panel.gameObject, V(960, 1460), V(0, 0));
        var page = card.AddComponent<StatsPage>();
        menu.stats_page = page;
        var top = V(0.5f, 1);
        UIBuild.Text(card, "Title", "Your record", 80, top, V(0, -50), V(860, 110), Palette.Ink).bold = true;

        // six figures in two rows of three tiles
        var grid = UIBuild.Rect(card, "Figures", top, V(0, -190), V(880, 440));
        // Places a tile by column and row and returns its value label. Steps of 300 and 230 around
        // a 280 by 210 tile leave gaps of 20, and the third column ends at 600 + 280 = 880, the
        // second row at 230 + 210 = 440, exactly the grid's size. Rows count downwards, hence the
        // minus sign.
        Label Tile(string caption, int col, int row)
        {
            var tile = UIBuild.Rect(grid, caption, V(0, 1), V(col * 300, -row * 230), V(280, 210), V(0, 1));
            UIBuild.Image(tile, Assets.GetSprite("ui/panel"), Color.FromHex(0xEEEAFD), ImageType.Sliced);
            UIBuild.Text(tile, "Caption", caption, 32, V(0.5f, 1), V(0, -22), V(260, 50), Palette.InkSoft).bold = true;
            var value = UIBuild.Text(tile, "Value", "-", 72, V(0.5f, 0), V(0, 34), V(260, 100), Palette.Ink);
            value.bold = true;
            return value;
        }
        page.played = Tile("MATCHES", 0, 0);
        page.wins = Tile("WINS", 1, 0);
        page.best_rank = Tile("BEST RANK", 2, 0);
        page.average_rank = Tile("AVERAGE RANK", 0, 1);
        page.best_score = Tile("BEST SCORE", 1, 1);
        page.best_chain = Tile("BEST CHAIN", 2, 1);

        // the last ranks: a win fills the whole height, last place leaves a stub
        const int slots = HistoryStats.ChartLength;
        var chart = UIBuild.Rect(card, "Chart", top, V(0, -660), V(880, 560));
        page.chart = chart;
        UIBuild.Text(chart, "Caption", $"LAST {slots} MATCHES", 34, top, V(0, 0), V(880, 50), Palette.InkSoft).bold = true;
        var frame = UIBuild.Rect(chart, "Frame", V(0.5f, 0), V(40, 30), V(800, 440), V(0.5f, 0));
        UIBuild.Image(frame, Assets.GetSprite("ui/panel"), Color.FromHex(0xF4F1FF), ImageType.Sliced);
        // The bars' area starts 20 above the frame's bottom, which is itself 30 above the chart's,
        // so bars stand between 50 and 450 in the chart. The "1st" label, from 430 to 470, is
        // centred on that upper end.
        var area = UIBuild.Rect(frame, "Bars", V(0.5f, 0), V(0, 20), V(760, 400), V(0.5f, 0));
        page.chart_area = area.GetComponent<UIRect>();
        UIBuild.Text(chart, "Top", "1st", 30, V(0, 0), V(0, 430), V(70, 40), Palette.InkSoft, TextAnchor.MiddleRight);
        UIBuild.Text(chart, "Bottom", "last", 30, V(0, 0), V(0, 50), V(70, 40), Palette.InkSoft, TextAnchor.MiddleRight);
        page.bars = new UIImage?[slots];
        // The 760 is the width of the bars' area and must follow it. It is a float so that the
        // division keeps its fraction; whole numbers would round the step down and leave a gap at
        // the right.
        float pitch = 760f / slots;
        for (int i = 0; i < slots; i++)
        {
            // Anchored at the bottom with its pivot at the bottom centre, so a height set later
            // makes the bar grow upwards. It fills 0.64 of its step and stands in the middle of
            // it: with 20 slots a step would be 38 and a bar about 24 wide.
            var bar = UIBuild.Rect(area, "Bar " + i, V(0, 0), V(i * pitch + pitch * 0.5f, 0), V(pitch * 0.64f, 0), V(0.5f, 0));
            page.bars[i] = UIBuild.Image(bar, Assets.GetSprite("ui/white"), Palette.Blue);
        }
        // The legend below names these same three colours separately, so a change here has to be
        // made there too.
        page.win_color = Palette.Gold;
        page.top_color = Palette.Green;
        page.bar_color = Palette.Blue;
        // what the colours mean, under the chart
        var legend = UIBuild.Rect(chart, "Legend", V(0.5f, 0), V(40, -36), V(800, 44), V(0.5f, 0));
        (string text, Color color)[] keys = [("Win", Palette.Gold), ("Top 10%", Palette.Green), ("Other", Palette.Blue)];
        for (int i = 0; i < keys.Length; i++)
        {
            // A swatch ends at 158 and its caption starts at 170; the caption's 160 units end at
            // 330, just before the next swatch at 340. A longer text needs a wider step than 210.
            var swatch = UIBuild.Rect(legend, keys[i].text, V(0, 0.5f), V(130 + i * 210, 0), V(28, 28));
            UIBuild.Image(swatch, Assets.GetSprite("ui/white"), keys[i].color);
            UIBuild.Text(legend, keys[i].text + " caption", keys[i].text, 30, V(0, 0.5f), V(170 + i * 210, 0), V(160, 40), Palette.InkSoft, TextAnchor.MiddleLeft);
        }
        var empty = UIBuild.Text(card, "Empty", "No matches yet. Your record starts with your first match.", 48, top, V(0, -800), V(760, 200), Palette.InkSoft);
        empty.wrap = true;
        // The note lies over the chart's place, 800 to 1000 down the card within the chart's 660
        // to 1220. The page holds both objects, so it can show one without the other.
        page.empty_note = empty.gameObject;

        UIBuild.Button(card, "Back", "Back", V(0.5f, 0), V(0, 50), V(360, 120), Palette.InkSoft, menu.OnClickBack, fontSize: 48).isDefault = true;
        return panel;
    }

    /// <summary>
    /// Sets up the first page only. The pictures, texts, dots and arrows are stored in the menu,
    /// which turns the pages through OnClickHowNext and, for swipes, OnSwipeHow.
    /// </summary>
    private static UIPanel BuildGuide(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "Guide");
        SceneParts.Dimmer(panel.gameObject);
        var card = SceneParts.Card(panel.gameObject, V(960, 1500), V(0, 0));
        var top = V(0.5f, 1);
        UIBuild.Text(card, "Title", "How to play", 80, top, V(0, -50), V(860, 110), Palette.Ink).bold = true;
        // Sprite names count from 1 but the array from 0: entry 0 holds "guide/1" and entry 3
        // holds "guide/4".
        menu.how_play_list = Enumerable.Range(1, GuideTexts.Length).Select(i => (Sprite?)Assets.GetSprite("guide/" + i)).ToArray();
        menu.how_play_texts = GuideTexts;
        var pic = UIBuild.Rect(card, "Page", top, V(0, -180), V(880, 660));
        menu.how_play_img = UIBuild.Image(pic, menu.how_play_list[0], Color.white);
        menu.how_play_img.preserveAspect = true;
        // one dot per page under the picture, the current one lit
        var dots = UIBuild.Rect(card, "Page dots", top, V(0, -852), V(GuideTexts.Length * 44, 26));
        menu.how_play_dots = new UIImage?[GuideTexts.Length];
        // A dot of 26 in a step of 44 leaves 18, so the 9 centres it in its cell. The dots start
        // in one neutral colour; lighting the current one takes the two colours stored below.
        for (int i = 0; i < GuideTexts.Length; i++)
            menu.how_play_dots[i] = UIBuild.Image(UIBuild.Rect(dots, "Dot " + i, V(0, 0.5f), V(i * 44 + 9, 0), V(26, 26)), Assets.GetSprite("ui/circle"), Palette.Caption);
        menu.dot_on = Palette.Blue;
        menu.dot_off = Color.FromHex(0xD9D3F5);
        var caption = UIBuild.Text(card, "Caption", GuideTexts[0], 48, top, V(0, -890), V(840, 200), Palette.Ink);
        caption.wrap = true;
        menu.how_play_caption = caption;

        // The arrows share one handler and differ only in the step they pass, -1 for back and 1
        // for forward.
        menu.how_play_left = UIBuild.Button(card, "Previous", "", V(0, 0), V(60, 250), V(150, 150), Palette.Blue, () => menu.OnClickHowNext(-1), "ui/button_round");
        UIBuild.Image(UIBuild.Fill(menu.how_play_left.gameObject, "Icon", 40), Assets.GetSprite("ui/arrow_left"), Color.white).preserveAspect = true;
        menu.how_play_right = UIBuild.Button(card, "Next", "", V(1, 0), V(-60, 250), V(150, 150), Palette.Blue, () => menu.OnClickHowNext(1), "ui/button_round");
        menu.how_play_right.isDefault = true;
        UIBuild.Image(UIBuild.Fill(menu.how_play_right.gameObject, "Icon", 40), Assets.GetSprite("ui/arrow_right"), Color.white).preserveAspect = true;
        // Uses the same handler as the main PLAY button, so starting from the guide passes through
        // the same steps.
        menu.how_play_start = UIBuild.Button(card, "Play", "Let's play!", V(0.5f, 0), V(0, 250), V(420, 150), Palette.Green, menu.OnClickStart);
        menu.how_play_start.isDefault = true;
        // Left and Right page the guide; the focus moves up and down
        panel.gameObject.AddComponent<Pager>();

        var swipeHint = UIBuild.Rect(card, "Swipe hint", V(0.5f, 0), V(0, 140), V(110, 110));
        UIBuild.Image(swipeHint, Assets.GetSprite("ui/hand"), new Color(0.17f, 0.14f, 0.31f, 0.5f)).preserveAspect = true;
        var sway = swipeHint.AddComponent<Animator>();
        var clip = new AnimClip("Sway", 2f, loop: true) { decorative = true };
        // The keys are relative, so the hand sways 60 to either side of where it was placed, and
        // moving its rectangle needs no change here. It ends where it began, which keeps the loop
        // smooth.
        clip.Track(AnimProperty.LocalPosition, relative: true).Key(0, new Vector3(60, 0, 0)).Key(1f, new Vector3(-60, 0, 0), Ease.InOut).Key(2f, new Vector3(60, 0, 0), Ease.InOut);
        sway.AddClip(clip);
        sway.entry = "Sway";
        menu.how_play_swipe = swipeHint;

        // The guide leaves through its own handler, not the OnClickBack that the stats and about
        // panels use.
        UIBuild.Button(card, "Back", "Back", V(0.5f, 0), V(0, 40), V(360, 110), Palette.InkSoft, menu.OnClickHowBack, fontSize: 48);
        return panel;
    }
}
