using Kestrune.Platform;
using Kestrune.UI;

namespace Kestrune.Scenes;

/// <summary>The announcer: the big words over the board's centre ("Start!", a chain, a cut).</summary>
public static partial class MainView
{
    private static UIRect BuildAnnouncer(GameObject hud)
    {
        var go = UIBuild.Rect(hud, "Announcer", V(0.5f, 0), V(0, BoardCanvasY), V(1000, 240), V(0.5f, 0.5f));
        go.AddComponent<AlphaGroup>();
        var label = go.AddComponent<RichLabel>();
        label.fontSize = 120;
        label.bold = true;
        // a full-strength dark edge: white text then reads over the lightest pieces
        label.outline = Palette.Night;
        label.outlineWidth = 9;
        var text = go.AddComponent<LivelyText>();
        text.id = 0;
        // a little longer on screen than the default, so an announcement can be read mid-swap
        text.time_value = 3f;
        return go.GetComponent<UIRect>()!;
    }
}
