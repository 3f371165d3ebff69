using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.View;

namespace Kestrune.Scenes;

/// <summary>
/// The match screen of "Main": the board in the world, the head-up display, the ranking bar, the
/// announcer, the elimination banner and the three panels. The simulation part of the scene is
/// built first (see <see cref="MainScene"/>). Each region has a file of its own in this folder;
/// the numbers the regions share are in <c>Layout.cs</c>.
/// </summary>
public static partial class MainView
{
    /// <summary>The parts in the order they are made: later ones draw over earlier ones.</summary>
    /// <param name="replay">A replay's screen: no board input, no pause menu's way in, no history entry.</param>
    public static void Build(bool replay = false)
    {
        var rt = Runtime.Current;
        rt.camera.position = Vector3.Zero;
        rt.camera.orthographicSize = CameraSize;

        BuildBackdrop();
        BuildAudio();
        var (board, spawnLine, h1, h2, cursor) = BuildBoard();
        var rim = BuildDangerRim(board);
        var spawner = new GameObject("Circle spawner").AddComponent<CircleSpawner>();
        spawner.circle_prefab = CircleTemplate();
        spawner.spawn_line = spawnLine;

        var hud = UIBuild.Canvas("HUD");
        var overlay = UIBuild.Canvas("Overlay", 10);
        var game = new GameObject("Game").AddComponent<TheGame>();
        game.grid_transform = board;
        game.highlight1 = h1;
        game.highlight2 = h2;
        game.cursor = cursor;
        game.cursor_color = Palette.Gold;
        // a picked circle turns the brackets green: the next arrow swaps
        game.cursor_pick_color = Palette.Green;
        game.explosion_h_prefab = ExplosionTemplate(horizontal: true);
        game.explosion_v_prefab = ExplosionTemplate(horizontal: false);

        var menu = BuildPauseMenu(overlay);
        BuildHeader(hud, game, menu);
        var bar = BuildRankingBar(hud);
        BuildFigures(hud, bar);
        var announcer = BuildAnnouncer(hud);
        BuildKillBanner(hud);
        BuildEndPanel(overlay);
        var settings = SettingsView.Build(overlay);
        menu.settings_button?.AddClick(() => settings.Show(false));
        var feedback = BuildFeedback(hud, game);
        BuildCutBand(hud, feedback);
        BuildTips(hud, game, replay);
        var watch = BuildWatchBand(hud);
        feedback.danger_rim = rim;
        feedback.announcer = announcer;
        game.load_panel = BuildLoadPanel(overlay);
        SettingsView.MuteNotice(overlay);

        // the opponents' boards, which a wide window shows around the player's
        new GameObject("Field").AddComponent<FieldView>().colours =
            new FieldColours { gold = Palette.Gold, red = Palette.Red, dim = Palette.Dim, caption = Palette.Caption, watched = Color.white };

        SettingsView.FocusRing();
        if (!replay)
        {
            new GameObject("Keys").AddComponent<MatchKeys>();
            new GameObject("Match record").AddComponent<MatchRecorder>();
        }
        else
        {
            game.replay = true;
            // after the knock-out the viewer watches the leader; its own bar sets the speed
            watch.replay = true;
            foreach (var o in Runtime.Current.objects)
                if (!o.isDestroyed && o.name is "Speed" or "Results" && o.parent?.name == "Watch band") o.SetActive(false);
            // the viewer's bar is the way out; the menu's Restart would spend a life
            Runtime.Current.objects.FirstOrDefault(o => o.name == "Pause" && !o.isDestroyed)?.SetActive(false);
        }
        BuildMusic();
        new GameObject("Frame time").AddComponent<fps>();
        new GameObject("Clicks").AddComponent<UiClicks>().click = Assets.GetClip("click");
    }

    private static void BuildBackdrop()
    {
        var backdrop = new GameObject("Backdrop");
        var bsr = backdrop.AddComponent<SpriteRenderer>();
        // as wide as the widest window that is the game column alone, and a little more
        bsr.sprite = Assets.GetSprite("bg/backdrop");
        bsr.size = new Vector2(CameraSize * 2 * FieldLayout.PortraitAspect + 0.5f, CameraSize * 2 + 0.2f);
        bsr.order = -100;
    }

    private static void BuildAudio()
    {
        var audio = new GameObject("Audio");
        var source = audio.AddComponent<AudioSource>();
        var theAudio = audio.AddComponent<TheAudio>();
        theAudio.sound_source = source;
        theAudio.swap_sound = Assets.GetClip("swap");
        theAudio.match_sound = Assets.GetClip("match");
        theAudio.bomb_sound = Assets.GetClip("bomb");
        theAudio.victory_sound = Assets.GetClip("victory");
    }

    private static void BuildMusic()
    {
        var theme = SceneParts.MusicPlayer().gameObject.AddComponent<MatchMusic>();
        theme.layers = Enumerable.Range(0, 4).Select(i => (AudioClip?)Assets.GetClip("music/match" + i)).ToArray();
        theme.victory_sting = Assets.GetClip("music/victory");
        theme.knockout_sting = Assets.GetClip("music/knockout");
    }

    // ------------------------------------------------------------------ pieces the regions share

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A bold line of text filling a span of its parent (anchors as fractions).</summary>
    private static Label Caption(GameObject parent, string text, Vector2 anchorMin, Vector2 anchorMax, int size = 34, Color? color = null)
    {
        var go = new GameObject(text, parent);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax; r.sizeDelta = Vector2.Zero;
        var l = UIBuild.Text(go, text, size, color ?? Palette.Caption);
        l.bold = true;
        return l;
    }

    /// <summary>A span of its parent (anchors as fractions), less an inset on every side.</summary>
    private static GameObject Area(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, float inset = 0)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent<UIRect>();
        r.anchorMin = anchorMin; r.anchorMax = anchorMax;
        r.sizeDelta = new Vector2(-2 * inset, -2 * inset);
        return go;
    }

    /// <summary>
    /// A strip across the whole width of the head-up display, <paramref name="margin"/> in from
    /// each side: at the top, <paramref name="y"/> down from it; else at the foot, <paramref name="y"/> up from it.
    /// </summary>
    private static GameObject Strip(GameObject hud, string name, bool atTop, float y, float height, float margin)
    {
        var go = atTop
            ? UIBuild.Rect(hud, name, V(0.5f, 1), V(0, -y), V(0, height))
            : UIBuild.Rect(hud, name, V(0.5f, 0), V(0, y), V(0, height), V(0.5f, 0));
        var r = go.GetComponent<UIRect>()!;
        r.anchorMin = V(0, atTop ? 1 : 0); r.anchorMax = V(1, atTop ? 1 : 0); r.sizeDelta = V(-2 * margin, height);
        return go;
    }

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
}
