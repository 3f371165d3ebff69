using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// A floating announcement: given a text, it fades in, holds, and fades out by itself. Game code
/// finds one by <see cref="id"/> through <see cref="Get"/> instead of holding a reference.
/// </summary>
public sealed class LivelyText : Component
{
    private static readonly List<LivelyText> _text_list = new();

    /// <summary>Registry key for <see cref="Get"/>.</summary>
    public int id;
    /// <summary>Kept for scenes that set it; the text is never scaled.</summary>
    public float scale_offset;
    /// <summary>Kept for scenes that set it; the text is never scaled.</summary>
    public float scale_value = 4f;
    /// <summary>Seconds of fade-in and hold before the fade-out starts.</summary>
    public float time_value = 2f;
    /// <summary>The label shown: the first one on the object or among its children.</summary>
    public TextGraphic? ctext;
    public AlphaGroup? canvas_group;
    /// <summary>Seconds into the current phase.</summary>
    public float timer;
    /// <summary>True while an announcement runs.</summary>
    public bool visible;
    /// <summary>True during the fade-out.</summary>
    public bool fade;
    public Vector3 start_scale;
    /// <summary>The label's size at creation; <see cref="Show"/> scales from it, so sizes never compound.</summary>
    public float start_font_size;

    /// <summary>Every floating text that exists, in creation order.</summary>
    public static IReadOnlyList<LivelyText> text_list => _text_list;

    /// <summary>The first floating text created with this id, or null.</summary>
    public static LivelyText? Get(int id)
    {
        foreach (var t in _text_list)
            if (t.id == id) return t;
        return null;
    }

    protected internal override void Awake()
    {
        _text_list.Add(this);
        ctext = GetComponentInChildren<TextGraphic>();
        if (ctext == null) Log.Line($"Floating text \"{gameObject.name}\" has no label");
        canvas_group = GetComponent<AlphaGroup>();
        if (canvas_group == null)
        {
            Log.Line($"Floating text \"{gameObject.name}\" has no alpha group; adding one");
            canvas_group = gameObject.AddComponent<AlphaGroup>();
        }
        canvas_group.alpha = 0f;
        start_scale = gameObject.localScale;
        start_font_size = ctext?.size ?? 0f;
    }

    protected internal override void OnDestroy() => _text_list.Remove(this);

    /// <summary>Starts an announcement from the beginning, in white, at <paramref name="size"/> times the label's own size.</summary>
    public void Show(string text, float size = 1f)
    {
        if (ctext != null)
        {
            ctext.text = text;
            ctext.color = Color.white;
            ctext.size = start_font_size * size;
        }
        SetAlpha(0f);
        timer = 0f;
        visible = true;
        fade = false;
    }

    /// <summary>Colours the label; give it after <see cref="Show"/>, which resets it to white.</summary>
    public void SetColor(Color color)
    {
        if (ctext != null) ctext.color = color;
    }

    protected internal override void Update(float dt)
    {
        if (!visible) return;
        timer += dt;
        if (!fade)
        {
            SetAlpha(Math.Min(timer, 1f));
            if (timer > time_value)
            {
                timer = 0f;
                fade = true;
            }
            return;
        }
        float alpha = 1f - 2f * timer;
        SetAlpha(Math.Max(alpha, 0f));
        if (alpha <= 0f) visible = false;
    }

    private void SetAlpha(float alpha)
    {
        if (canvas_group != null) canvas_group.alpha = alpha;
    }
}
