/*
 * Builds the match scene's world objects and interface in code, then links them to the components
 * that run them. Build is the way in: it calls the private builders, which hang their parts on the
 * board, the head-up display or the overlay canvas and either return references or assign them
 * straight to the game, the ranking bar, the feedback or a panel. The class keeps no mutable
 * state, so those assignments are the wiring. Their order follows the data: a part must exist
 * before the one that receives it. MatchKeys then runs every frame and passes Back and Pause on to
 * the panels and the game.
 */
using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.UI;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>
/// The match screen of "Main": the board in the world, the head-up display, the ranking bar, the
/// announcer, the elimination banner and the three panels. The simulation part of the scene is
/// built first (see <see cref="MainScene"/>).
/// </summary>
public static class MainView
{
    /// <summary>Half the camera's vertical extent: the whole board fits at 9:21 with the narrowest band.</summary>
    public const float CameraSize = 9f;
    /// <summary>World height of the board's centre.</summary>
    public const float BoardY = 0.45f;
    /// <summary>
    /// Canvas units per world unit. The camera's size is half its height, so 2 * 9 = 18 world units
    /// fill the canvas's reference height. BoardCanvasY uses this to place interface text over a
    /// point in the world.
    /// </summary>
    private const float UnitsPerWorld = Canvas.ReferenceHeight / (2 * CameraSize);

    /// <summary>World size of the board's backing: the nine cells and a narrow rim.</summary>
    public const float FrameSize = 10f;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The calls are ordered by what each needs: the board's pieces come before the game that
    /// refers to them, the pause menu before the header whose button opens it, the announcer and
    /// the rim before they are handed to the feedback. Moving a call means checking both the
    /// references it takes and what it is drawn over.
    /// </summary>
    public static void Build()
    {
        var rt = Runtime.Current;
        // The centre of the view is world height 0, which BoardCanvasY relies on when it counts
        // from half the canvas's height. Moving the camera would part the announcer from the
        // board.
        rt.camera.position = Vector3.Zero;
        rt.camera.orthographicSize = CameraSize;

        var backdrop = new GameObject("Backdrop");
        var bsr = backdrop.AddComponent<SpriteRenderer>();
        bsr.sprite = Assets.GetSprite("bg/backdrop");
        // Width is 18 * 0.75 + 0.5 = 14 and height 18 + 0.2 = 18.2 world units, so the picture
        // runs 0.1 past the view at top and bottom and leaves no bare edge there.
        bsr.size = new Vector2(CameraSize * 2 * 0.75f + 0.5f, CameraSize * 2 + 0.2f);
        // The furthest back of the world's draw orders. Above it come the danger rim -21, the
        // board's frame -20, the tiles -10, a circle's glow 9 and icon 10, the markers 19 to 21,
        // the flashes 25, the sparks 28 and the bomb beams 30. A new sprite needs a number that
        // fits this ladder.
        bsr.order = -100;

        var audio = new GameObject("Audio");
        var source = audio.AddComponent<AudioSource>();
        var theAudio = audio.AddComponent<TheAudio>();
        // One source, on the same object, is handed over for the four effects below; the banner's
        // swoosh and the end panel's chime have sources of their own.
        theAudio.sound_source = source;
        theAudio.swap_sound = Assets.GetClip("swap");
        theAudio.match_sound = Assets.GetClip("match");
        theAudio.bomb_sound = Assets.GetClip("bomb");
        theAudio.victory_sound = Assets.GetClip("victory");

        var (board, spawnLine, h1, h2, cursor) = BuildBoard();
        // A child of the board, so it moves and scales with it. It is the frame's sprite made 0.5
        // larger and drawn one order behind the frame, so just a red edge 0.25 wide shows on each
        // side.
        var rim = new GameObject("Danger rim", board);
        var rimSr = rim.AddComponent<SpriteRenderer>();
        rimSr.sprite = Assets.GetSprite("board/frame");
        rimSr.size = new Vector2(FrameSize + 0.5f, FrameSize + 0.5f);
        rimSr.color = Palette.Red;
        rimSr.order = -21;

        var spawner = new GameObject("Circle spawner").AddComponent<CircleSpawner>();
        // The spawner gets a template that builds circles and the object marking where the spawn
        // line lies, both made by this class. It reaches the board only through that line, which
        // is the board's child.
        spawner.circle_prefab = CircleTemplate();
        spawner.spawn_line = spawnLine;

        var hud = UIBuild.Canvas("HUD");
        // The higher sort order puts this canvas over the head-up display, so the panels built on
        // it cover the header, the bar and the figures.
        var overlay = UIBuild.Canvas("Overlay", 10);
        var game = new GameObject("Game").AddComponent<TheGame>();
        game.grid_transform = board;
        game.highlight1 = h1;
        game.highlight2 = h2;
        game.cursor = cursor;
        game.cursor_color = Palette.Gold;
        // a picked circle turns the brackets green: the next arrow swaps
        game.cursor_pick_color = Palette.Green;
        // One builder makes both beams; the flag swaps the axes, so the two stay mirror images
        // when a size or a key is changed.
        game.explosion_h_prefab = ExplosionTemplate(horizontal: true);
        game.explosion_v_prefab = ExplosionTemplate(horizontal: false);

        var menu = BuildPauseMenu(overlay);
        BuildHeader(hud, game, menu);
        BuildRankingBar(hud);
        var announcer = BuildAnnouncer(hud);
        BuildKillBanner(hud);
        BuildEndPanel(overlay);
        var settings = SettingsView.Build(overlay);
        // The menu is built before the settings panel exists, so its Settings button is made
        // without an action and gets one here. The button is a nullable field of the menu, hence
        // the conditional call.
        menu.settings_button?.AddClick(() => settings.Show(false));
        var feedback = BuildFeedback(hud, game);
        // BuildFeedback sets all the links it can make itself; these two belong to parts built
        // elsewhere, so they are joined here.
        feedback.danger_rim = rimSr;
        feedback.announcer = announcer;
        // Made after the pause, end and settings panels on the same canvas, so it lies over them
        // while the match is being found.
        game.load_panel = BuildLoadPanel(overlay);
        SettingsView.MuteNotice(overlay);
        // the opponents' boards, which a wide window shows around the player's
        new GameObject("Field").AddComponent<FieldView>().colours =
            new FieldColours { gold = Palette.Gold, red = Palette.Red, dim = Palette.Dim, caption = Palette.Caption };
        SettingsView.FocusRing();
        new GameObject("Keys").AddComponent<MatchKeys>();
        new GameObject("Match record").AddComponent<MatchRecorder>();
        // The match music sits on the music player's own object. The two stings are separate
        // clips, not further layers.
        var theme = SceneParts.MusicPlayer().gameObject.AddComponent<MatchMusic>();
        // Loads "music/match0" to "music/match3" in that order, so a layer's index in the array is
        // the digit in its clip's name. The cast only gives the array its nullable element type.
        theme.layers = Enumerable.Range(0, 4).Select(i => (AudioClip?)Assets.GetClip("music/match" + i)).ToArray();
        theme.victory_sting = Assets.GetClip("music/victory");
        theme.knockout_sting = Assets.GetClip("music/knockout");
        new GameObject("Frame time").AddComponent<fps>();
        new GameObject("Clicks").AddComponent<UiClicks>().click = Assets.GetClip("click");
    }

    // ------------------------------------------------------------------ board

    private static (GameObject board, GameObject spawnLine, Hightlight h1, Hightlight h2, Hightlight cursor) BuildBoard()
    {
        // Frame, cells, rim and spawn line are children of this object, so their positions are in
        // board units, with the centre of the middle cell at 0,0, and a change to the board's
        // position or scale carries them along.
        var board = new GameObject("Board") { localPosition = new Vector3(0, BoardY, 0) };
        board.AddComponent<GridResize>();

        var frame = new GameObject("Frame", board);
        var fsr = frame.AddComponent<SpriteRenderer>();
        fsr.sprite = Assets.GetSprite("board/frame");
        fsr.size = new Vector2(FrameSize, FrameSize);
        fsr.order = -20;

        for (int y = 0; y < 9; y++)
        for (int x = 0; x < 9; x++)
        {
            // Cells are one unit apart and centred: column 0 lies at x = -4 and column 8 at 4.
            // Rows count downwards while world height counts upwards, so row 0 lies at y = 4 and
            // row 8 at -4. The grid numbers given to GridSpace below must keep matching this
            // placing.
            var cell = new GameObject($"Cell {x},{y}", board) { localPosition = new Vector3(x - 4, 4 - y, 0) };
            var marker = cell.AddComponent<SpriteRenderer>();
            marker.sprite = Assets.GetSprite("board/cell");
            var gs = cell.AddComponent<GridSpace>();
            gs.pos_x = x;
            gs.pos_y = y;
            // the visible tile is a child, so it scales with the cell while the marker stays off
            var tile = new GameObject("Tile", cell);
            var tsr = tile.AddComponent<SpriteRenderer>();
            tsr.sprite = Assets.GetSprite("board/cell");
            // Slightly less than the one-unit pitch, which leaves a gap of 0.04 between
            // neighbouring tiles.
            tsr.size = new Vector2(0.96f, 0.96f);
            // A chequered pattern: 0,0 sums to 0 and is light, 1,0 sums to 1 and is dark. With
            // nine cells a side, the four corners come out light.
            tsr.color = (x + y) % 2 == 0 ? Palette.CellLight : Palette.CellDark;
            tsr.order = -10;
        }

        // The top row's cells end at y = 4.5 and the frame at 5, so this line is 0.3 above the
        // frame.
        var spawnLine = new GameObject("Spawn line", board) { localPosition = new Vector3(0, 5.3f, 0) };

        // The markers are loose in the world rather than children of the board, so they don't
        // inherit its position or scale. Each is a little larger than a cell, so its edge shows
        // around the tile, and all three are drawn over the circles.
        Hightlight Marker(string name, string sprite, Color color, int order, float size) =>
            WorldSprite(name, sprite, color, order, new Vector2(size, size)).gameObject.AddComponent<Hightlight>();
        var h1 = Marker("Highlight pressed", "board/highlight", new Color(1, 1, 1, 0.95f), 20, 1.08f);
        var h2 = Marker("Highlight pointer", "board/highlight2", new Color(1, 0.95f, 0.6f, 0.75f), 19, 1.02f);
        var cursor = Marker("Cursor", "board/cursor", Palette.Gold, 21, 1.12f);
        return (board, spawnLine, h1, h2, cursor);
    }

    /// <summary>
    /// Pairs a name with a function that builds one whole circle, so each run of it makes a
    /// separate icon, glow, animator and set of clips. Nothing in it is shared between circles.
    /// </summary>
    private static Template CircleTemplate() => new("Circle", () =>
    {
        var go = new GameObject("Circle");
        // the icon sits on a child, so shakes and pulses never move the view the rules read
        var iconGo = new GameObject("Icon", go);
        // No sprite is set here: both renderers are handed to CircleDot below. The glow hangs
        // under the icon, so it follows the icon's movement, and one order lower keeps it behind.
        // It starts switched off.
        var sr = iconGo.AddComponent<SpriteRenderer>();
        sr.order = 10;
        var glowGo = new GameObject("Glow", iconGo);
        var glow = glowGo.AddComponent<SpriteRenderer>();
        glow.order = 9;
        glow.enabled = false;
        var dot = go.AddComponent<CircleDot>();
        dot.render = sr;
        dot.bomb_glow = glow;
        var anim = go.AddComponent<Animator>();
        var vanish = new AnimClip("Vanish", 0.32f);
        // The scale is relative, so the keys multiply the size the circle has when the clip starts
        // instead of replacing it. It swells to 1.22 within 0.08 s, then shrinks to a twentieth by
        // 0.32 s.
        vanish.Track(AnimProperty.LocalScale, relative: true).Key(0, Vector3.One).Key(0.08f, new Vector3(1.22f, 1.22f, 1), Ease.Out).Key(0.32f, new Vector3(0.05f, 0.05f, 1), Ease.In);
        // The second argument names the child to fade, so renaming "Icon" or "Glow" above breaks
        // these tracks. The icon stays opaque until 0.12 s, past the peak of the swelling; the
        // glow is already gone at 0.2 s.
        vanish.Track(AnimProperty.Alpha, "Icon").Key(0, 1f).Key(0.12f, 1f).Key(0.32f, 0f);
        vanish.Track(AnimProperty.Alpha, "Glow").Key(0, 1f).Key(0.2f, 0f);
        // The clip hangs on a trigger and no entry is set, since a new circle must not begin by
        // vanishing. The explosion does the reverse and names its clip as the entry.
        anim.AddClip(vanish).AddTrigger("Vanish", "Vanish");
        var fx = go.AddComponent<CircleFX>();
        fx.icon = iconGo;
        return go;
    });

    private static Template ExplosionTemplate(bool horizontal) => new(horizontal ? "Explosion H" : "Explosion V", () =>
    {
        var go = new GameObject(horizontal ? "Explosion H" : "Explosion V");
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.GetSprite(horizontal ? "fx/beam_h" : "fx/beam_v");
        // The beam is 10.6 long against the 10 of the frame, so it reaches 0.3 past the frame at
        // both ends, whichever cell of its row or column it is centred across. It is 1.15 thick, a
        // little more than a cell.
        sr.size = horizontal ? new Vector2(10.6f, 1.15f) : new Vector2(1.15f, 10.6f);
        sr.order = 30;
        var anim = go.AddComponent<Animator>();
        var blast = new AnimClip("Blast", 0.6f);
        // Only the thickness changes much. From 1.15 it goes to 0.23 at the start, about 1.55 at
        // 0.1 s and about 0.06 at 0.6 s, while the length grows by no more than 4 %.
        var thin = horizontal ? new Vector3(1, 0.2f, 1) : new Vector3(0.2f, 1, 1);
        var wide = horizontal ? new Vector3(1.02f, 1.35f, 1) : new Vector3(1.35f, 1.02f, 1);
        var gone = horizontal ? new Vector3(1.04f, 0.05f, 1) : new Vector3(0.05f, 1.04f, 1);
        blast.Track(AnimProperty.LocalScale).Key(0, thin).Key(0.1f, wide, Ease.Out).Key(0.6f, gone, Ease.In);
        blast.Track(AnimProperty.Alpha).Key(0, 1f).Key(0.25f, 0.95f).Key(0.6f, 0f);
        anim.AddClip(blast);
        // The entry is looked up by the clip's name, so the two strings must stay the same.
        anim.entry = "Blast";
        go.AddComponent<ExplosionFX>();
        return go;
    });

    // ------------------------------------------------------------------ head-up display

    private static Label Caption(GameObject parent, string text, Vector2 anchorMin, Vector2 anchorMax, int size = 34, Color? color = null)
    {
        // The object takes the text as its name. With a size delta of zero the rectangle is
        // exactly the anchors' span; anchors outside 0 to 1 are allowed and place the text beyond
        // the parent, as the ranking bar's LAST and FIRST do.
        var go = new GameObject(text, parent);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.sizeDelta = Vector2.Zero;
        var l = UIBuild.Text(go, text, size, color ?? Palette.Caption);
        l.bold = true;
        return l;
    }

    private static GameObject Area(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float inset = 0)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax;
        // Between stretched anchors the size delta is added to the span, so an inset of 8 gives
        // -16, which takes 8 off each side.
        r.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return go;
    }

    private static void BuildHeader(GameObject hud, TheGame game, MenuPanel menu)
    {
        var header = UIBuild.Rect(hud, "Header", V(0.5f, 1), V(0, -22), V(0, 262));
        var hr = header.GetComponent<UIRect>()!;
        // The rectangle is made with no width and then stretched between the canvas's sides: -44
        // leaves 22 on each. It starts 22 down and is 262 high, so it ends at 284, 22 above the
        // ranking bar at 306. Changing either height means moving the other.
        hr.anchorMin = V(0, 1); hr.anchorMax = V(1, 1); hr.sizeDelta = V(-44, 262);
        UIBuild.Image(header, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);

        var score = Area(header, "Score", V(0.02f, 0.34f), V(0.3f, 1f), 8);
        Caption(score, "SCORE", V(0, 0.62f), V(1, 0.95f));
        game.score_text = Caption(score, "0", V(0, 0.02f), V(1, 0.66f), 76, Color.white);
        // The roll sits on the label's own object, and the game gets both: the label and the
        // component that animates its number.
        game.score_roll = game.score_text.gameObject.AddComponent<NumberRollFX>();

        var rank = Area(header, "Rank", V(0.31f, 0.34f), V(0.57f, 1f), 8);
        Caption(rank, "RANK", V(0, 0.62f), V(1, 0.95f));
        game.rank_text = Caption(rank, "-", V(0, 0.02f), V(1, 0.66f), 84, Color.white);

        var alive = Area(header, "Alive", V(0.58f, 0.34f), V(0.82f, 1f), 8);
        Caption(alive, "ALIVE", V(0, 0.62f), V(1, 0.95f));
        // A starting text, equal to the default number of participants in
        // MainScene.BuildSimulation. Another number of players does not change it here.
        game.alive_text = Caption(alive, "100", V(0, 0.02f), V(1, 0.66f), 76, Color.white);

        var leader = Area(header, "Leader", V(0.04f, 0.04f), V(0.82f, 0.32f), 2);
        var crown = UIBuild.Rect(leader, "Crown", V(0, 0.5f), V(0, 0), V(64, 64));
        UIBuild.Image(crown, Assets.GetSprite("ui/crown"), Palette.Gold).preserveAspect = true;
        var nameGo = Area(leader, "Name", V(0, 0), V(0.7f, 1));
        // Makes room for the crown: the name is narrowed by 84 and moved right by half of that, so
        // its right edge stays where it was and its left edge moves in by the full 84.
        nameGo.GetComponent<UIRect>()!.sizeDelta = V(-84, 0);
        nameGo.GetComponent<UIRect>()!.anchoredPosition = V(42, 0);
        game.top_name = UIBuild.Text(nameGo, "", 40, Color.white, TextAnchor.MiddleLeft);
        var scoreGo = Area(leader, "Score", V(0.7f, 0), V(1, 1));
        game.top_score = UIBuild.Text(scoreGo, "0", 40, Palette.Gold, TextAnchor.MiddleRight);
        game.top_score.bold = true;
        // the LEADER figure rolls; a header jumping ahead of it would show two scores for one player
        game.top_roll = game.top_score.gameObject.AddComponent<NumberRollFX>();

        var pauseArea = Area(header, "Pause area", V(0.83f, 0.12f), V(0.99f, 0.88f));
        var pause = UIBuild.Button(pauseArea, "Pause", "", V(0.5f, 0.5f), Vector2.Zero, V(128, 128), Palette.Violet, () => menu.Show(false), "ui/button_round");
        // Esc and Start open the menu; the arrows belong to the board
        pause.focusable = false;
        // An inset of 36 in a button of 128 leaves a picture 56 across.
        var icon = UIBuild.Fill(pause.gameObject, "Icon", 36);
        UIBuild.Image(icon, Assets.GetSprite("ui/pause"), Color.white).preserveAspect = true;
    }

    private static void BuildRankingBar(GameObject hud)
    {
        // Stretched like the header, with 60 free on each side. The cut band's upper limit in
        // BuildFeedback repeats this 306 and 70, so the three places must change together.
        var barGo = UIBuild.Rect(hud, "Ranking bar", V(0.5f, 1), V(0, -306), V(0, 70));
        var br = barGo.GetComponent<UIRect>()!;
        br.anchorMin = V(0, 1); br.anchorMax = V(1, 1); br.sizeDelta = V(-120, 70);
        var bar = barGo.AddComponent<RankingBarUI>();

        var track = UIBuild.Fill(barGo, "Track", 0);
        // 20 wider than the bar at each end and 30 lower, so 40 high. A player's dot, 26 wide and
        // centred on either end of the bar, therefore still lies wholly on the track.
        track.GetComponent<UIRect>()!.sizeDelta = V(40, -30);
        UIBuild.Image(track, Assets.GetSprite("ui/bar_bg"), Color.FromHex(0x0E0A2A, 0.7f), ImageType.Sliced);
        Caption(barGo, "LAST", V(-0.06f, 0.55f), V(0.06f, 1.6f), 26, Palette.Red);
        Caption(barGo, "FIRST", V(0.94f, 0.55f), V(1.06f, 1.6f), 26, Palette.Gold);

        // the bar runs from x = 0 to its width, inside a container as wide as the bar
        var container = UIBuild.Fill(barGo, "Dots");
        // Taking the full height of 70 away leaves a flat line through the middle of the bar. Its
        // width is the bar's width, so a position along it is a position on the bar.
        container.GetComponent<UIRect>()!.sizeDelta = V(0, -70);
        var others = UIBuild.Rect(container, "Others", V(0, 0.5f), Vector2.Zero, V(0, 0), V(0, 0.5f));
        bar.dots_container = container.GetComponent<UIRect>();
        bar.dots_other_container = others.GetComponent<UIRect>();
        // Each dot is anchored to the left end of that line and pivots on its own centre, so its x
        // is the distance of its middle from the LAST end: 0 is last, the container's width is
        // first.
        bar.dot_prefab = new Template("Dot", () =>
        {
            var d = new GameObject("Dot");
            var r = d.AddComponent<UIRect>();
            r.anchorMin = r.anchorMax = V(0, 0.5f);
            r.pivot = V(0.5f, 0.5f);
            r.sizeDelta = V(26, 26);
            UIBuild.Image(d, Assets.GetSprite("ui/dot"), new Color(1, 1, 1, 0.85f));
            return d;
        });
        // Made after the container of the other dots, so the player's larger dot is drawn over
        // them. Its anchor and pivot match theirs, so the same x means the same place for both.
        var main = UIBuild.Rect(container, "You", V(0, 0.5f), Vector2.Zero, V(54, 54), V(0.5f, 0.5f));
        UIBuild.Image(main, Assets.GetSprite("ui/dot_player"), Palette.Gold);
        bar.main_dot = main.GetComponent<UIRect>();

        // the three figures under the board
        var cards = UIBuild.Rect(hud, "Figures", V(0.5f, 0), V(0, 28), V(0, 236), V(0.5f, 0));
        // The card spans the foot of the screen, 22 in from each side. It starts 28 up and is 236
        // high, so it ends at 264, just under the elimination banner at 290.
        var cr = cards.GetComponent<UIRect>()!;
        cr.anchorMin = V(0, 0); cr.anchorMax = V(1, 0); cr.sizeDelta = V(-44, 236);
        UIBuild.Image(cards, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);

        (Label rank, Label? name, NumberRollFX score) Figure(string title, float from, float to, Color titleColor, bool withName)
        {
            // With a name, the rank is squeezed into the left 27 % and set to the right, so it
            // reads as one line with the name that begins at 32 %. Without one, the rank takes the
            // whole width and the returned name is null.
            var area = Area(cards, title, V(from, 0.06f), V(to, 0.94f), 10);
            Caption(area, title, V(0, 0.72f), V(1, 1), 30, titleColor);
            var rank = Caption(area, "-", V(0, 0.4f), V(withName ? 0.27f : 1, 0.74f), 48, Color.white);
            if (withName) rank.alignment = TextAnchor.MiddleRight;
            Label? name = null;
            if (withName)
            {
                var ng = Area(area, "Name", V(0.32f, 0.4f), V(1, 0.74f));
                name = UIBuild.Text(ng, "", 34, Color.white, TextAnchor.MiddleLeft);
            }
            var sg = Area(area, "Score", V(0, 0.02f), V(1, 0.4f));
            var sl = UIBuild.Text(sg, "0", 44, titleColor);
            sl.bold = true;
            var roll = sg.AddComponent<NumberRollFX>();
            return (rank, name, roll);
        }
        var you = Figure("YOU", 0.0f, 0.28f, Palette.Green, false);
        var first = Figure("LEADER", 0.28f, 0.64f, Palette.Gold, true);
        var last = Figure("IN DANGER", 0.64f, 1f, Palette.Red, true);
        // The three columns differ only here, in which of the bar's fields they fill. The player's
        // own column has no name to hand over.
        bar.rank_current = you.rank; bar.score_current = you.score;
        bar.rank_first = first.rank; bar.name_first = first.name; bar.score_first = first.score;
        bar.rank_last = last.rank; bar.name_last = last.name; bar.score_last = last.score;
    }

    /// <summary>
    /// The board's centre, counted up from the canvas's foot: half the height plus 0.45 world
    /// units, which makes 0.525 of the reference height. It comes from the constant, so it does not
    /// follow a board that is moved later.
    /// </summary>
    private static float BoardCanvasY => Canvas.ReferenceHeight * 0.5f + BoardY * UnitsPerWorld;

    /// <summary>
    /// Centred on the board through its middle pivot. The rectangle is returned because Build hands
    /// it to the feedback.
    /// </summary>
    private static UIRect BuildAnnouncer(GameObject hud)
    {
        var go = UIBuild.Rect(hud, "Announcer", V(0.5f, 0), V(0, BoardCanvasY), V(1000, 240), V(0.5f, 0.5f));
        go.AddComponent<AlphaGroup>();
        var label = go.AddComponent<RichLabel>();
        label.fontSize = 120;
        label.bold = true;
        // a full-strength dark edge: white text then reads over the lightest pieces
        label.outline = Color.FromHex(0x1B1640);
        label.outlineWidth = 9;
        var text = go.AddComponent<LivelyText>();
        text.id = 0;
        // a little longer on screen than the default, so an announcement can be read mid-swap
        text.time_value = 3f;
        return go.GetComponent<UIRect>()!;
    }

    private static void BuildKillBanner(GameObject hud)
    {
        // between the board and the figures, where it hides no circle
        var banner = UIBuild.Rect(hud, "Kill banner", V(0.5f, 0), V(0, 290), V(980, 150), V(0.5f, 0));
        banner.AddComponent<AlphaGroup>();
        UIBuild.Image(banner, Assets.GetSprite("ui/panel"), Color.FromHex(0x2A0F3A, 0.92f), ImageType.Sliced);
        var kill = banner.AddComponent<PlayerKillUI>();
        var skull = UIBuild.Rect(banner, "Skull", V(0.5f, 0.5f), V(0, 8), V(84, 84));
        UIBuild.Image(skull, Assets.GetSprite("ui/skull"), Color.white).preserveAspect = true;
        // The names lean towards the skull: the killer's ends at 44 % of the width and the
        // victim's begins at 56 %. Of 980 that leaves about 118 for the skull's 84, so a wider
        // skull would touch the names.
        kill.killing_player = UIBuild.Text(Area(banner, "Killer", V(0.03f, 0.3f), V(0.44f, 0.95f)), "", 40, Palette.Gold, TextAnchor.MiddleRight);
        kill.killed_player = UIBuild.Text(Area(banner, "Killed", V(0.56f, 0.3f), V(0.97f, 0.95f)), "", 40, Color.FromHex(0xFF9AAE), TextAnchor.MiddleLeft);
        Caption(banner, "ELIMINATED", V(0, 0.02f), V(1, 0.32f), 28, Palette.Caption);
        // the banner's animation plays its own swoosh through the audio source beside it
        var swoosh = banner.AddComponent<AudioSource>();
        swoosh.clip = Assets.GetClip("kill");
        swoosh.volume = 0.5f;
        var voice = banner.AddComponent<PlayAudioAnim>();
        var anim = banner.AddComponent<Animator>();
        var clip = new AnimClip("Banner", 2.8f);
        // The sound is an event of the clip, so it comes again with each playing of the banner and
        // needs no caller of its own.
        clip.Event(0.02f, voice.PlayAudioSource);
        // Grows from 0.7 with a slight overshoot in a quarter of a second, holds until 2.4 s, then
        // shrinks. The fade below starts at 2.3 s and ends with the clip at 2.8 s, so the banner
        // is invisible when the clip stops.
        clip.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.7f, 0.7f, 1)).Key(0.25f, Vector3.One, Ease.Back).Key(2.4f, Vector3.One).Key(2.8f, new Vector3(0.9f, 0.9f, 1));
        clip.Track(AnimProperty.Alpha).Key(0, 0f).Key(0.18f, 1f).Key(2.3f, 1f).Key(2.8f, 0f);
        anim.AddClip(clip);
        anim.entry = "Banner";
    }

    // ------------------------------------------------------------------ match feedback

    /// <summary>A loose sprite in the world, not under the board.</summary>
    private static SpriteRenderer WorldSprite(string name, string sprite, Color color, int order, Vector2 size)
    {
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Assets.GetSprite(sprite);
        sr.color = color;
        sr.order = order;
        sr.size = size;
        return sr;
    }

    private static MatchFeedback BuildFeedback(GameObject hud, TheGame game)
    {
        var fb = new GameObject("Feedback").AddComponent<MatchFeedback>();
        // The game and the feedback refer to each other, and both links are set here, before
        // either is handed to anything else.
        fb.game = game;
        game.feedback = fb;
        // The array counts from 0 and the pieces from 1, so piece n has its colour at index n - 1:
        // index 0 holds piece 1 and index 6 holds piece 7.
        fb.piece_colors = [Palette.Piece(1), Palette.Piece(2), Palette.Piece(3), Palette.Piece(4), Palette.Piece(5), Palette.Piece(6), Palette.Piece(7)];
        fb.caption_color = Palette.Caption;
        fb.warning_color = Palette.Red;

        fb.hint_marker1 = WorldSprite("Hint 1", "board/highlight", Palette.Gold, 21, V(1.08f, 1.08f));
        fb.hint_marker2 = WorldSprite("Hint 2", "board/highlight", Palette.Gold, 21, V(1.08f, 1.08f));
        // Flashes, sparks and texts are made once, in fixed numbers: 4, 180 and 6. An effect that
        // wants more at the same moment needs a larger array here.
        fb.flashes = new SpriteRenderer[4];
        for (int i = 0; i < fb.flashes.Length; i++) fb.flashes[i] = WorldSprite("Flash", "board/cell", Color.white, 25, V(1, 1));
        fb.particles = new SpriteRenderer[180];
        for (int i = 0; i < fb.particles.Length; i++) fb.particles[i] = WorldSprite("Spark", "fx/spark", Color.white, 28, V(0.55f, 0.55f));

        PopText Pop(string name, float fontSize)
        {
            // Anchored to the display's lower left corner with a pivot in the middle, so a
            // position given to it is the text's centre, in canvas units from that corner.
            var go = UIBuild.Rect(hud, name, V(0, 0), Vector2.Zero, V(700, 200), V(0.5f, 0.5f));
            var label = go.AddComponent<RichLabel>();
            label.fontSize = fontSize;
            label.bold = true;
            label.outline = Palette.Night;
            label.outlineWidth = 7;
            go.AddComponent<AlphaGroup>();
            return go.AddComponent<PopText>();
        }
        fb.pops = new PopText[6];
        for (int i = 0; i < fb.pops.Length; i++)
        {
            // it stays put: the announcer takes over the same text in the same place
            fb.pops[i] = Pop("Pop", 120);
            fb.pops[i].rise = 0;
            fb.pops[i].lifetime = 0.8f;
        }
        // Built like the other texts but smaller and longer on screen, and its rise is left at the
        // component's own value.
        fb.chain_callout = Pop("Chain", 96);
        fb.chain_callout.lifetime = 1.3f;

        // the band just above the board: the next cut, and the danger tag
        var band = UIBuild.Rect(hud, "Cut band", V(0.5f, 0), V(0, 1500), V(0, 64), V(0.5f, 0));
        // The height of 1500 is only where the band starts, since the feedback gets its rectangle.
        // The limit set below applies to its foot: at 306 + 70 + 56 = 432 from the top, a band 64
        // high reaches up to 368, just under the track, which ends at 361.
        var br = band.GetComponent<UIRect>()!;
        br.anchorMin = V(0, 0); br.anchorMax = V(1, 0); br.sizeDelta = V(-96, 64);
        fb.cut_band = br;
        // dark glass like the header's, so it reads wherever the board's fitting puts it
        UIBuild.Image(band, Assets.GetSprite("ui/panel"), Palette.HudGlass, ImageType.Sliced);
        // never over the ranking bar's track
        fb.cut_band_max_y = Canvas.ReferenceHeight - 306 - 70 - 56;
        var caption = Area(band, "Caption", V(0.02f, 0), V(0.2f, 1));
        fb.cut_caption = UIBuild.Text(caption, "NEXT CUT", 30, Palette.Caption, TextAnchor.MiddleLeft);
        fb.cut_caption.bold = true;
        fb.cut_caption.outline = Palette.Night.WithAlpha(0.8f);
        var value = Area(band, "Value", V(0.2f, 0), V(0.34f, 1));
        fb.cut_value = UIBuild.Text(value, "5,000", 34, Palette.Gold, TextAnchor.MiddleLeft);
        fb.cut_value.bold = true;
        fb.cut_value.outline = Palette.Night.WithAlpha(0.8f);
        var bar = Area(band, "Bar", V(0.35f, 0.3f), V(0.6f, 0.7f));
        UIBuild.Image(bar, Assets.GetSprite("ui/bar_bg"), Color.FromHex(0x0E0A2A, 0.75f), ImageType.Sliced);
        var fill = UIBuild.Fill(bar, "Fill", 3);
        fb.cut_fill = UIBuild.Image(fill, Assets.GetSprite("ui/bar_fill"), Palette.Gold, ImageType.Sliced);
        // The fill is cut off horizontally by a share between 0 and 1, so the sliced picture is
        // not squeezed. It starts empty.
        fb.cut_fill.fillMethod = FillMethod.Horizontal;
        fb.cut_fill.fillAmount = 0;

        var tag = Area(band, "Danger", V(0.62f, 0.06f), V(0.995f, 0.94f));
        UIBuild.Image(tag, Assets.GetSprite("ui/panel"), Palette.Red, ImageType.Sliced);
        var word = Area(tag, "Word", V(0.03f, 0), V(0.42f, 1));
        UIBuild.Text(word, "DANGER", 30, Color.white).bold = true;
        var pass = Area(tag, "Points", V(0.42f, 0), V(0.97f, 1));
        fb.danger_points = UIBuild.Text(pass, "", 28, Color.white, TextAnchor.MiddleRight);
        fb.danger_points.bold = true;
        // The whole tag is handed over, not only its text: switching off this one object hides the
        // red plate, the word and the points together.
        fb.danger_tag = tag;
        return fb;
    }

    // ------------------------------------------------------------------ panels

    private static UIPanel BuildLoadPanel(GameObject overlay)
    {
        var panel = SceneParts.Panel<UIPanel>(overlay, "Loading");
        var go = panel.gameObject;
        var bg = UIBuild.Fill(go, "Backdrop");
        // it does not catch the pointer: while it fades out the board is already live
        UIBuild.Image(bg, Assets.GetSprite("bg/backdrop"), Color.white);
        var logo = UIBuild.Rect(go, "Logo", V(0.5f, 0.5f), V(0, 160), V(420, 420));
        UIBuild.Image(logo, Assets.GetSprite("ui/logo"), Color.white).preserveAspect = true;
        var pulse = logo.AddComponent<Animator>();
        var clip = new AnimClip("Pulse", 1.2f, loop: true) { decorative = true };
        // The first and last keys are equal, so the loop closes without a jump: 0.94, up to 1.04
        // at 0.6 s and back at 1.2 s.
        clip.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.94f, 0.94f, 1)).Key(0.6f, new Vector3(1.04f, 1.04f, 1), Ease.InOut).Key(1.2f, new Vector3(0.94f, 0.94f, 1), Ease.InOut);
        pulse.AddClip(clip);
        pulse.entry = "Pulse";
        // The number is written into the text and agrees with the default of 100 participants less
        // the player. It does not follow another number of players.
        var t = UIBuild.Text(go, "Text", "Finding 99 opponents...", 56, V(0.5f, 0.5f), V(0, -150), V(900, 90), Color.white);
        t.bold = true;
        return panel;
    }

    private static MenuPanel BuildPauseMenu(GameObject overlay)
    {
        var menu = SceneParts.Panel<MenuPanel>(overlay, "Pause menu");
        SceneParts.Dimmer(menu.gameObject);
        var card = SceneParts.Card(menu.gameObject, V(760, 980), Vector2.Zero);
        var title = UIBuild.Text(card, "Title", "Paused", 84, V(0.5f, 1), V(0, -60), V(680, 110), Palette.Ink);
        title.bold = true;
        UIBuild.Text(card, "Hint", "The match goes on without you!", 38, V(0.5f, 1), V(0, -170), V(680, 60), Palette.InkSoft);
        // The buttons step down by 160 and are 130 high, which leaves 30 between them: -260, -420,
        // -580, -740. A fifth row would start at -900 and run past the card's 980.
        UIBuild.Button(card, "Resume", "Resume", V(0.5f, 1), V(0, -260), V(560, 130), Palette.Green, menu.OnClickResume).isDefault = true;
        UIBuild.Button(card, "Restart", "Restart  (1 life)", V(0.5f, 1), V(0, -420), V(560, 130), Palette.Blue, menu.OnClickRestart, fontSize: 50);
        // Made without an action, as the settings panel does not exist yet; Build adds the click
        // once it does.
        menu.settings_button = UIBuild.Button(card, "Settings", "Settings", V(0.5f, 1), V(0, -580), V(560, 130), Palette.Violet);
        UIBuild.Button(card, "Quit", "Quit", V(0.5f, 1), V(0, -740), V(560, 130), Palette.Red, menu.OnClickQuitAsk);

        // asked once before leaving: the life the match cost is not given back
        var ask = UIBuild.Fill(menu.gameObject, "Quit question");
        // The question has a dimmer of its own and is made after the card, so it lies over the
        // menu it belongs to. As the menu's child it disappears with the menu.
        SceneParts.Dimmer(ask);
        var box = SceneParts.Card(ask, V(720, 520), Vector2.Zero);
        UIBuild.Text(box, "Title", "Leave the match?", 68, V(0.5f, 1), V(0, -55), V(660, 90), Palette.Ink).bold = true;
        UIBuild.Text(box, "Text", "The life it cost is not given back.", 40, V(0.5f, 1), V(0, -160), V(640, 110), Palette.InkSoft).wrap = true;
        UIBuild.Button(box, "Leave", "Leave", V(0.5f, 0), V(-160, 60), V(280, 130), Palette.Red, menu.OnClickQuit);
        // Enter on the question keeps the match: leaving takes a deliberate choice
        UIBuild.Button(box, "Stay", "Stay", V(0.5f, 0), V(160, 60), V(280, 130), Palette.Green, menu.OnClickQuitStay).isDefault = true;
        // Starts hidden, so opening the menu shows the buttons first. The menu keeps the reference
        // and brings the question up itself.
        ask.SetActive(false);
        menu.quit_confirm = ask;
        return menu;
    }

    private static void BuildEndPanel(GameObject overlay)
    {
        var end = SceneParts.Panel<EndGamePanel>(overlay, "End of match");
        SceneParts.Dimmer(end.gameObject);
        var card = SceneParts.Card(end.gameObject, V(860, 1240), V(0, 20));
        var anim = card.AddComponent<Animator>();
        var pop = new AnimClip("Pop", 0.45f);
        pop.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.82f, 0.82f, 1)).Key(0.45f, Vector3.One, Ease.Back);
        anim.AddClip(pop);
        anim.entry = "Pop";
        // The panel gets the animator, so it can play the card's entrance when the result is
        // shown, not only when the scene is built.
        end.gameover = anim;
        var chime = card.AddComponent<AudioSource>();
        chime.clip = Assets.GetClip("levelup");
        chime.volume = 0.7f;
        end.level_up = chime;

        var top = V(0.5f, 1);
        var trophy = UIBuild.Rect(card, "Trophy", top, V(0, -40), V(300, 300));
        UIBuild.Image(trophy, Assets.GetSprite("ui/trophy"), Color.white).preserveAspect = true;
        // The trophy with the victory text and the skull with the killer's name share the top of
        // the card, so showing both sets would draw one over the other. Each text is a child of
        // the card, not of its picture, so hiding a picture leaves its text on screen; the panel
        // therefore gets all four references.
        end.trophy = trophy;
        end.win_text = UIBuild.Text(card, "Win", "Victory!", 92, top, V(0, -340), V(780, 120), Palette.Gold);
        end.win_text.bold = true;
        end.win_text.outline = Color.FromHex(0x7A4A00, 0.5f);

        var killedBy = UIBuild.Rect(card, "Killed by", top, V(0, -60), V(780, 400));
        var skull = UIBuild.Rect(killedBy, "Skull", top, V(0, 0), V(200, 200));
        UIBuild.Image(skull, Assets.GetSprite("ui/skull"), Palette.Ink).preserveAspect = true;
        UIBuild.Text(killedBy, "Caption", "Eliminated by", 44, top, V(0, -215), V(760, 60), Palette.InkSoft);
        end.killed_by = killedBy;
        end.killed_by_text = UIBuild.Text(card, "Killer", "", 64, top, V(0, -340), V(780, 100), Palette.Red);
        end.killed_by_text.bold = true;

        // From here the blocks follow down the card: the stats from 470 to 670, the level from 720
        // to 840, the figures from 870 to 1020. A taller block has to push down the ones below it.
        var stats = UIBuild.Rect(card, "Stats", top, V(0, -470), V(780, 200));
        UIBuild.Image(stats, Assets.GetSprite("ui/panel"), Color.FromHex(0xEEEAFD), ImageType.Sliced);
        var rankCol = Area(stats, "Rank column", V(0, 0), V(0.5f, 1), 10);
        Caption(rankCol, "RANK", V(0, 0.68f), V(1, 0.92f), 36, Palette.InkSoft);
        end.rank = Caption(rankCol, "", V(0, 0.05f), V(1, 0.7f), 92, Palette.Ink);
        var scoreCol = Area(stats, "Score column", V(0.5f, 0), V(1, 1), 10);
        Caption(scoreCol, "SCORE", V(0, 0.68f), V(1, 0.92f), 36, Palette.InkSoft);
        end.score = Caption(scoreCol, "", V(0, 0.05f), V(1, 0.7f), 80, Palette.Ink);

        var level = UIBuild.Rect(card, "Level", top, V(0, -720), V(760, 120));
        var badge = UIBuild.Rect(level, "Badge", V(0, 0.5f), V(0, 0), V(120, 120));
        UIBuild.Image(badge, Assets.GetSprite("ui/circle"), Palette.Violet);
        end.level_text = UIBuild.Text(UIBuild.Fill(badge, "Number", 14), "0", 56, Color.white);
        end.level_text.bold = true;
        // Starts at 140 to clear the badge, and with 600 of width ends at 740 in a row of 760. Its
        // pivot is on the left edge, so a change of width keeps that start.
        var barBg = UIBuild.Rect(level, "Bar", V(0, 0.5f), V(140, -8), V(600, 60), V(0, 0.5f));
        UIBuild.Image(barBg, Assets.GetSprite("ui/bar_bg"), Color.FromHex(0xD9D3F5), ImageType.Sliced);
        var fill = UIBuild.Fill(barBg, "Fill", 6);
        end.level_fill = UIBuild.Image(fill, Assets.GetSprite("ui/bar_fill"), Palette.Green, ImageType.Sliced);
        end.level_fill.fillMethod = FillMethod.Horizontal;
        end.max_level = UIBuild.Text(level, "Caption", "XP", 34, V(0, 1), V(150, 6), V(400, 44), Palette.InkSoft, TextAnchor.MiddleLeft);
        end.max_level.bold = true;

        end.xp_gained = UIBuild.Text(level, "Gained", "", 36, V(1, 1), V(-10, 6), V(300, 44), Palette.Green, TextAnchor.MiddleRight);
        end.xp_gained.bold = true;
        // Reaches from 676 to 786, over the upper part of the level row, and is made after that
        // row so that it is drawn on top of the bar.
        var burst = UIBuild.Rect(card, "Level up", top, V(0, -676), V(700, 110));
        var burstLabel = burst.AddComponent<RichLabel>();
        burstLabel.fontSize = 72;
        burstLabel.bold = true;
        burstLabel.outline = Color.FromHex(0x7A4A00, 0.7f);
        burstLabel.outlineWidth = 6;
        burst.AddComponent<AlphaGroup>();
        end.level_up_burst = burst.AddComponent<PopText>();
        end.level_up_burst.lifetime = 1.6f;
        end.level_up_burst.rise = 40f;

        var figuresGo = UIBuild.Rect(card, "Figures", top, V(0, -870), V(780, 150));
        UIBuild.Image(figuresGo, Assets.GetSprite("ui/panel"), Color.FromHex(0xF4F1FF), ImageType.Sliced);
        var figures = figuresGo.AddComponent<EndFigures>();
        Label Figure(int i, string caption)
        {
            // Five equal columns: figure 2 spans 0.4 to 0.6 of the width. The division must be by
            // a float, since with whole numbers the first four would all start at 0. A sixth
            // figure means changing both fives.
            var col = Area(figuresGo, caption, V(i / 5f, 0), V((i + 1) / 5f, 1), 6);
            Caption(col, caption, V(0, 0.06f), V(1, 0.36f), 24, Palette.InkSoft);
            return Caption(col, "0", V(0, 0.36f), V(1, 0.94f), 50, Palette.Ink);
        }
        figures.time_survived = Figure(0, "SURVIVED");
        figures.lines_made = Figure(1, "LINES");
        figures.best_chain = Figure(2, "BEST CHAIN");
        figures.bombs_fired = Figure(3, "BOMBS");
        figures.outlasted = Figure(4, "OUTLASTED");
        end.figures = figures;

        UIBuild.Button(card, "Restart", "Play again", V(0.5f, 0), V(-195, 70), V(360, 140), Palette.Green, end.OnClickRestart);
        UIBuild.Button(card, "Quit", "Menu", V(0.5f, 0), V(195, 70), V(360, 140), Palette.Blue, end.OnClickQuit);
    }
}

/// <summary>
/// Back (Esc, B) and Pause (Start) in a match: close the settings, else close the pause menu,
/// else drop the picked circle (Back only), else open the pause menu.
/// </summary>
public sealed class MatchKeys : Component
{
    /// <summary>
    /// Runs every frame but goes on only when Back or Pause was pressed. Each branch returns after
    /// one action, so one press closes one layer: with the settings open over the menu, the first
    /// Esc leaves the settings and the second leaves the menu.
    /// </summary>
    protected internal override void Update(float dt)
    {
        var actions = gameObject.runtime.actions;
        bool back = actions.Pressed(GameAction.Back), pause = actions.Pressed(GameAction.Pause);
        if (!back && !pause) return;
        // Both are consumed before anything is decided, so other readers of these actions do not
        // act on the same press, even when nothing below responds to it.
        actions.Consume(GameAction.Back);
        actions.Consume(GameAction.Pause);
        var settings = SettingsPanel.Get();
        if (settings != null && settings.IsVisible()) { settings.OnClickDone(); return; }
        var menu = MenuPanel.Get();
        if (menu == null) return;
        // Must come before the visibility test: the question is part of the menu, so testing the
        // menu first would resume the match instead of going back from the question to the menu.
        if (menu.IsAskingToQuit()) { menu.OnClickQuitStay(); return; }
        if (menu.IsVisible()) { menu.OnClickResume(); return; }
        var game = TheGame.Get();
        // Only Back gives up a picked circle, and it then stops here, so the menu takes a second
        // press. Pause skips the call and opens the menu with the circle still picked.
        if (back && game != null && game.DropPick()) return;
        // After the end of the match the press does nothing, which keeps the pause menu off the
        // result. With no game object the state is null, which differs from Ended, so the menu
        // still opens.
        if (game?.GetState() != GameState.Ended) menu.Show(false);
    }
}
