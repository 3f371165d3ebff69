using System.Numerics;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.Frontend;

/// <summary>
/// A short notice over the screen when a save failed (full disk, read-only folder). The game
/// carries on with the profile in memory and tries again at the next save point; the player
/// should know that progress is at risk until then. Lives in every scene, since a save often
/// happens just before a scene change.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string Prefix = "Progress could not be saved: ";
    /// <summary>Seconds the notice stays fully shown, then the seconds of its fade.</summary>
    public float show_time = 4f, fade_time = 0.6f;

    public AlphaGroup group = null!;
    public Label text = null!;
    private float _shown = -1;

    /// <summary>The notice's own canvas, above everything else of the scene, hidden until needed.</summary>
    public static SaveNotice Build()
    {
        var canvas = UIBuild.Canvas("Save notice", sortingOrder: 1000);
        var notice = canvas.AddComponent<SaveNotice>();
        var box = UIBuild.Rect(canvas, "Box", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 150));
        notice.group = box.AddComponent<AlphaGroup>();
        var panel = Assets.GetSprite("ui/panel");
        UIBuild.Image(box, panel, new Color(0.55f, 0.12f, 0.16f, 0.94f), panel.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple);
        notice.text = UIBuild.Text(UIBuild.Fill(box, "Text", 18), "", 40, Color.white);
        notice.text.bold = true;
        box.SetActive(false);
        return notice;
    }

    protected internal override void Update(float dt)
    {
        // a save right before a scene change is told by the next scene's notice
        var reason = gameObject.runtime.sceneLoadPending ? null : SaveSystem.TakeUnshownFailure();
        if (reason != null)
        {
            text.text = Prefix + reason;
            _shown = 0;
            group.gameObject.SetActive(true);
        }
        if (_shown < 0) return;
        _shown += dt;
        group.alpha = Math.Clamp(1 - (_shown - show_time) / fade_time, 0, 1);
        if (_shown < show_time + fade_time) return;
        _shown = -1;
        group.gameObject.SetActive(false);
    }
}
