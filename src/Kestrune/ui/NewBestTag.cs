using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// "New best!" on a gold tag beside a figure of the end panel: it pops in with a short burst of
/// stars. With reduced motion it only appears.
/// </summary>
public sealed class NewBestTag : Component
{
    /// <summary>The tag itself, scaled as it pops.</summary>
    public GameObject? tag;
    /// <summary>The burst's stars, flying out from the tag's middle.</summary>
    public UIImage?[] sparks = [];
    private UIRect?[] _rects = [];
    public AlphaGroup? group;
    /// <summary>How far the stars fly, in layout units, and for how long.</summary>
    public float reach = 90f, burst = 0.7f;

    private float _time = -1f, _delay;

    protected internal override void Awake()
    {
        group ??= GetComponent<AlphaGroup>() ?? gameObject.AddComponent<AlphaGroup>();
        _rects = new UIRect?[sparks.Length];
        for (int i = 0; i < sparks.Length; i++) _rects[i] = sparks[i]?.gameObject.GetComponent<UIRect>();
        Hide();
    }

    public void Hide()
    {
        _time = -1f;
        if (group != null) group.alpha = 0f;
        foreach (var s in sparks) s?.gameObject.SetActive(false);
    }

    /// <summary>Pops after <paramref name="delay"/> seconds.</summary>
    public void Show(float delay)
    {
        _delay = delay;
        _time = 0f;
        if (group != null) group.alpha = 0f;
    }

    public bool shown => _time >= 0f;

    protected internal override void Update(float dt)
    {
        if (_time < 0f) return;
        _time += dt;
        float t = _time - _delay;
        if (t < 0f) return;
        if (group != null) group.alpha = 1f;
        bool still = Services.Settings.reduced_motion;
        // grows past full size and settles
        float scale = still ? 1f : t < 0.12f ? 0.4f + 0.8f * (t / 0.12f) : t < 0.25f ? 1.2f - 0.2f * ((t - 0.12f) / 0.13f) : 1f;
        if (tag != null) tag.localScale = new Vector3(scale, scale, 1);
        float u = t / burst;
        for (int i = 0; i < sparks.Length; i++)
        {
            var s = sparks[i];
            var rect = _rects[i];
            if (s == null || rect == null) continue;
            bool on = !still && u < 1f;
            if (s.gameObject.activeSelf != on) s.gameObject.SetActive(on);
            if (!on) continue;
            // round the tag, wider than high as the tag is
            float a = i * MathF.Tau / sparks.Length + 0.4f;
            float r = reach * (1 - (1 - u) * (1 - u));
            rect.anchoredPosition = new Vector2(MathF.Cos(a) * r * 1.6f, MathF.Sin(a) * r);
            s.color = s.color.WithAlpha(1 - u);
            float k = 1 - 0.5f * u;
            s.gameObject.localScale = new Vector3(k, k, 1);
        }
    }
}
