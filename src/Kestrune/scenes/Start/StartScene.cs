using System.Numerics;
using Kestrune.Frontend;
using Kestrune.Platform;
using Kestrune.Profile;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The start screen "Start": the lives service, the reminder wrapper and the four panels.</summary>
public static partial class GameScenes
{
    static partial void RegisterStart(Runtime rt)
    {
        rt.RegisterScene(Start, StartScene.Build);
        // a visual test page: the start screen with its settings and the Looks page open
        rt.RegisterScene(StartScene.LooksStage, () =>
        {
            StartScene.Build();
            new GameObject("Stage").AddComponent<LooksStage>();
        });
    }
}

/// <summary>
/// The start screen. Each region and each panel has a file of its own in this folder; the
/// numbers of the main panel's column are in <c>Layout.cs</c>.
/// </summary>
public static partial class StartScene
{
    public const int HeartSlots = 6;
    /// <summary>Longest name that fits the name label and the match's head-up display.</summary>
    public const int NameLimit = 16;

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The parts in the order they are made: later panels draw over earlier ones.</summary>
    public static void Build()
    {
        var rt = Runtime.Current;
        rt.camera.position = Vector3.Zero;
        rt.camera.orthographicSize = MainView.CameraSize;

        var services = new GameObject("Profile");
        services.AddComponent<Notification>();
        services.AddComponent<UserManager>();

        var canvas = UIBuild.Canvas("Canvas");
        var bg = UIBuild.Fill(canvas, "Backdrop");
        UIBuild.Image(bg, Assets.GetSprite("bg/backdrop"), Color.white);

        var menu = new GameObject("Start menu").AddComponent<StartMenu>();
        menu.main_panel = BuildMain(canvas, menu);
        menu.how_play_panel = BuildGuide(canvas, menu);
        menu.ads_panel = BuildVideoOffer(canvas, menu);
        menu.name_panel = BuildNameEntry(canvas, menu);
        menu.stats_panel = BuildStats(canvas, menu);
        menu.settings_panel = SettingsView.Build(canvas);
        SettingsView.MuteNotice(canvas);
        SettingsView.FocusRing();
        menu.about_panel = BuildAbout(canvas, menu);
        BuildNotice(menu);

        var swipe = new GameObject("Swipes").AddComponent<SwipeControl>();
        swipe.onSwipe += dir =>
        {
            // only the guide pages on swipes; elsewhere they mean nothing
            if (menu.how_play_panel.IsVisible()) menu.OnSwipeHow(dir);
        };
        new GameObject("Frame time").AddComponent<fps>();
        new GameObject("Clicks").AddComponent<UiClicks>().click = Assets.GetClip("click");
        SaveNotice.Build();
        SceneParts.MusicPlayer().gameObject.AddComponent<MusicCue>().music = Assets.GetClip("music/calm");
    }

    /// <summary>The screen under every panel: the logo column, the profile card, Play, the row of icon buttons, the gear.</summary>
    private static UIPanel BuildMain(GameObject canvas, StartMenu menu)
    {
        var panel = SceneParts.Panel<UIPanel>(canvas, "Main panel");
        var root = panel.gameObject;
        BuildLogo(root, menu);
        BuildProfile(root, menu);
        BuildPlay(root, menu);
        BuildIconRow(root, menu);
        BuildGear(root, menu);
        BuildToday(root, menu);
        return panel;
    }
}
