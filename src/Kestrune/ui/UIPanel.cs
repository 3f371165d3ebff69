using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// Base of every screen-sized dialog: fades its subtree in and out through the alpha group on its
/// own object, and deactivates that object once it has faded out. It touches nothing else, so its
/// controls keep taking input while it fades out.
/// </summary>
public class UIPanel : Component
{
    /// <summary>Opacity per second; a full fade takes 1 / display_speed seconds. Below 0.01 the panel switches at once.</summary>
    public float display_speed = 2f;
    /// <summary>Group opacity of the whole panel, on the panel's own object.</summary>
    public AlphaGroup? canvas_group;
    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>: the direction of the fade.</summary>
    protected bool visible;

    private bool _badSpeedReported;

    private bool switchesAtOnce => !(display_speed >= 0.01f);

    protected internal override void Awake()
    {
        canvas_group = GetComponent<AlphaGroup>();
        if (canvas_group == null)
        {
            // without a group there would be nothing to fade; give the panel its own
            Log.Line($"Panel \"{gameObject.name}\" has no alpha group; adding one");
            canvas_group = gameObject.AddComponent<AlphaGroup>();
        }
        canvas_group.alpha = 0f;
        visible = false;
    }

    /// <summary>The fade step.</summary>
    protected internal override void Update(float dt)
    {
        float speed = display_speed;
        if (!float.IsFinite(speed) || speed < 0f)
        {
            if (!_badSpeedReported) Log.Line($"Panel \"{gameObject.name}\" has display_speed {display_speed}; it switches without fading");
            _badSpeedReported = true;
            speed = 0f;
        }
        float rate = visible ? speed : -speed;
        float alpha = Math.Clamp(GetAlpha() + rate * dt, 0f, 1f);
        SetAlpha(alpha);
        if (alpha < 0.01f && !visible) AfterHide();
    }

    public virtual void Show(bool instant = false)
    {
        visible = true;
        gameObject.SetActive(true);
        if (canvas_group != null) canvas_group.focusable = true;
        if (instant || switchesAtOnce) SetAlpha(1f);
    }

    /// <summary>Starts the fade-out; the object stays active until a frame finds it faded out.</summary>
    public virtual void Hide(bool instant = false)
    {
        visible = false;
        // the pointer may still press a fading panel, but the keyboard focus moves on at once
        if (canvas_group != null) canvas_group.focusable = false;
        if (instant || switchesAtOnce) SetAlpha(0f);
    }

    /// <summary>Called once the panel has faded out: no more frames or input until the next <see cref="Show"/>.</summary>
    public virtual void AfterHide() => gameObject.SetActive(false);

    public bool IsVisible() => visible;

    public float GetAlpha() => canvas_group?.alpha ?? 0f;

    // the group is only missing before set-up, which resets the alpha anyway
    private void SetAlpha(float alpha)
    {
        if (canvas_group != null) canvas_group.alpha = alpha;
    }
}
