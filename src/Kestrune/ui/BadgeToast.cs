using System.Numerics;
using Kestrune.Platform;
using Kestrune.Profile;

namespace Kestrune.UI;

/// <summary>
/// "Badge earned" with the badge's medal and name: slides in, stays a moment and fades, one badge
/// after the other. With reduced motion it only fades.
/// </summary>
public sealed class BadgeToast : Component
{
    public UIImage? icon;
    public Label? name;
    public AlphaGroup? group;
    public UIRect? rect;
    /// <summary>Seconds each badge stays, its fades included.</summary>
    public float lifetime = 2.8f;
    /// <summary>Layout units it slides down from as it comes in; below zero, it rises from under its place.</summary>
    public float slide = 60f;
    /// <summary>On the start screen: shows the badges earned that it has not shown yet.</summary>
    public bool show_unseen;

    private readonly Queue<Badge> _queue = new();
    private float _time = -1f;
    private Vector2 _home;

    public bool showing => _time >= 0f;

    protected internal override void Awake()
    {
        rect ??= GetComponent<UIRect>();
        group ??= GetComponent<AlphaGroup>() ?? gameObject.AddComponent<AlphaGroup>();
        _home = rect?.anchoredPosition ?? Vector2.Zero;
        group.alpha = 0f;
    }

    protected internal override void Start()
    {
        if (show_unseen) Show(Progress.TakeUnseen());
    }

    /// <summary>Queues the badges, each shown in turn.</summary>
    public void Show(IReadOnlyList<Badge> badges)
    {
        foreach (var b in badges) _queue.Enqueue(b);
        if (_time < 0f) Next();
    }

    private void Next()
    {
        if (!_queue.TryDequeue(out var b))
        {
            _time = -1f;
            if (group != null) group.alpha = 0f;
            return;
        }
        if (icon != null) icon.sprite = Assets.GetSprite(b.Icon);
        if (name != null) name.text = b.name;
        _time = 0f;
        Apply();
    }

    protected internal override void Update(float dt)
    {
        if (_time < 0f) return;
        _time += dt;
        if (_time >= lifetime) { Next(); return; }
        Apply();
    }

    private void Apply()
    {
        const float In = 0.25f, Out = 0.5f;
        if (group != null) group.alpha = CardFade.Alpha(_time, In, lifetime - In - Out, Out);
        if (rect != null) rect.anchoredPosition = _home + new Vector2(0, CardFade.Slide(_time, In, slide));
    }
}
