/*
 * Plays a short film in the running scene and reports through a callback how it ended. Show either
 * refuses at once with Failed or has VideoFilm.Create build the canvas, its animations and the
 * Skip button, handing the callback over to the film. Update then counts the time, and the end of
 * the countdown, the button or the destruction of the canvas settles the result. These endings
 * share _onDone, which is emptied before it is called, so one film reports one result.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Desktop;

/// <summary>
/// The rewarded-video service of the desktop: our own short full-screen film of the game's art,
/// with a countdown and a Skip button. Watched to the end reports finished, Skip reports skipped;
/// leaving the scene or closing the window mid-video counts as skipped. One video at a time.
/// </summary>
public sealed class RewardedVideo : IRewardedVideo
{
    public const float Length = 8f;
    /// <summary>
    /// Keeps pointing at the last film after it ends; IsReady looks at whether its object is
    /// destroyed, so nothing has to reset this.
    /// </summary>
    private VideoFilm? _playing;

    public bool IsReady(string placement) => placement == "rewardedVideo" && (_playing == null || _playing.gameObject.isDestroyed);

    public void Show(string placement, Action<VideoResult> onDone)
    {
        // A refusal calls back before Show returns and leaves a film that is already playing
        // untouched.
        if (!IsReady(placement) || !Runtime.HasCurrent || Runtime.Current.activeScene == null)
        {
            onDone(VideoResult.Failed);
            return;
        }
        _playing = VideoFilm.Create(onDone);
    }
}

/// <summary>The film itself: a canvas above everything else that plays for <see cref="RewardedVideo.Length"/> seconds.</summary>
public sealed class VideoFilm : Component
{
    /// <summary>
    /// Holds the callback until a result is given; null means the film has already reported.
    /// </summary>
    private Action<VideoResult>? _onDone;
    private Label? _countdown;
    /// <summary>
    /// Starts at -1, which differs from the first countdown value of 8, so the first Update writes
    /// the label.
    /// </summary>
    private int _shown = -1;
    public float elapsed;

    internal static VideoFilm Create(Action<VideoResult> onDone)
    {
        var root = UIBuild.Canvas("Rewarded video", 1000);
        var film = root.AddComponent<VideoFilm>();
        film._onDone = onDone;
        var bg = UIBuild.Fill(root, "Screen");
        UIBuild.Image(bg, Assets.GetSprite("bg/backdrop"), Color.white).raycastTarget = true;

        string[] icons = ["Controller", "Hover", "Skate", "Cube", "Computer", "Cassette", "Jacket"];
        for (int i = 0; i < icons.Length; i++)
        {
            // Seven icons centred on index 3: x runs from -420 to 420 in steps of 140.
            var piece = UIBuild.Rect(root, icons[i], new Vector2(0.5f, 0.5f), new Vector2((i - 3) * 140, 160), new Vector2(150, 150));
            UIBuild.Image(piece, Assets.GetSprite("icon/" + icons[i]), Color.white).preserveAspect = true;
            var anim = piece.AddComponent<Animator>();
            var hop = new AnimClip("Hop", 1.4f, loop: true);
            // Staggers the hops: the last icon has phase 1.2, so it peaks at 0.47 s and lands at
            // 0.82 s, against 0.35 and 0.7 for the first. Key times must stay ascending, here
            // below 0.9 for the scale and 1.4 for the position.
            float phase = i * 0.2f;
            hop.Track(AnimProperty.LocalPosition).Key(0, new Vector3(0, 0, 0)).Key(0.35f + phase * 0.1f, new Vector3(0, 120, 0), Ease.Out)
                .Key(0.7f + phase * 0.1f, new Vector3(0, 0, 0), Ease.In).Key(1.4f, new Vector3(0, 0, 0));
            hop.Track(AnimProperty.LocalScale).Key(0, new Vector3(1.1f, 0.9f, 1)).Key(0.2f, Vector3.One).Key(0.7f + phase * 0.1f, new Vector3(1.12f, 0.88f, 1)).Key(0.9f, Vector3.One);
            anim.AddClip(hop);
            anim.entry = "Hop";
        }
        var logo = UIBuild.Rect(root, "Logo", new Vector2(0.5f, 0.5f), new Vector2(0, 560), new Vector2(440, 440));
        UIBuild.Image(logo, Assets.GetSprite("ui/logo"), Color.white).preserveAspect = true;
        var spin = logo.AddComponent<Animator>();
        var grow = new AnimClip("Grow", RewardedVideo.Length);
        grow.Track(AnimProperty.LocalScale).Key(0, new Vector3(0.6f, 0.6f, 1)).Key(0.8f, new Vector3(1.05f, 1.05f, 1), Ease.Back).Key(RewardedVideo.Length, new Vector3(1.15f, 1.15f, 1));
        spin.AddClip(grow);
        spin.entry = "Grow";

        var title = UIBuild.Text(root, "Title", "Match. Cascade. Survive.", 76, new Vector2(0.5f, 0.5f), new Vector2(0, -120), new Vector2(1000, 110), Color.white);
        title.bold = true;
        title.outline = new Color(0, 0, 0, 0.4f);
        UIBuild.Text(root, "Line", "99 rivals are waiting in Kestrune", 46, new Vector2(0.5f, 0.5f), new Vector2(0, -230), new Vector2(1000, 70), Color.FromHex(0xC9C2FF));
        film._countdown = UIBuild.Text(root, "Countdown", "", 44, new Vector2(0, 1), new Vector2(40, -40), new Vector2(560, 80), Color.white, TextAnchor.MiddleLeft);
        var skip = UIBuild.Button(root, "Skip", "Skip", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(240, 100), new Color(1, 1, 1, 0.22f), film.Skip, fontSize: 44);
        skip.colors.hovered = new Color(1.3f, 1.3f, 1.3f, 1.3f);
        return film;
    }

    protected internal override void Update(float dt)
    {
        elapsed += dt;
        // Rounds up, so 7.2 s played still reads 1 and zero comes only at the full length.
        int left = (int)MathF.Ceiling(RewardedVideo.Length - elapsed);
        if (left != _shown && _countdown != null)
        {
            _shown = left;
            _countdown.text = left > 0 ? $"Reward in {left}" : "Reward earned!";
        }
        if (elapsed >= RewardedVideo.Length) Finish(VideoResult.Finished);
    }

    public void Skip() => Finish(VideoResult.Skipped);

    private void Finish(VideoResult result)
    {
        // Taken out before Destroy, because OnDestroy would otherwise find it and report a fully
        // watched film as skipped.
        var done = _onDone;
        _onDone = null;
        if (!gameObject.isDestroyed) gameObject.Destroy();
        done?.Invoke(result);
    }

    // a scene change or the window closing ends the film unseen
    protected internal override void OnDestroy()
    {
        // Null after Finish, so only a destruction that came from elsewhere reports here.
        var done = _onDone;
        _onDone = null;
        done?.Invoke(VideoResult.Skipped);
    }
}
