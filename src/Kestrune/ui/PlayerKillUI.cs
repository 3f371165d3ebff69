using Kestrune.Platform;

namespace Kestrune.UI;

/// <summary>
/// The elimination banner: names the eliminated player and the one credited with it, and replays
/// its animation from the start each time. The animation itself lives in the scene.
/// </summary>
public sealed class PlayerKillUI : Component
{
    private static PlayerKillUI? _instance;

    public TextGraphic? killed_player;
    public TextGraphic? killing_player;
    /// <summary>Plays the banner; found on the banner's own object.</summary>
    public Animator? animator;
    public AlphaGroup? canvas_group;

    public static PlayerKillUI? Get() => _instance;

    protected internal override void Awake()
    {
        _instance = this;
        animator = GetComponent<Animator>();
        canvas_group = GetComponent<AlphaGroup>();
        if (animator == null) Log.Line($"Kill banner \"{gameObject.name}\" has no animation controller");
        if (canvas_group == null) Log.Line($"Kill banner \"{gameObject.name}\" has no alpha group");
        // invisible until the first elimination
        if (animator != null) animator.enabled = false;
        if (canvas_group != null) canvas_group.alpha = 0f;
    }

    /// <summary>Very tall phones get smaller banner text, once.</summary>
    protected internal override void Start()
    {
        var screen = gameObject.runtime.screen;
        if ((float)screen.width / screen.height >= 0.5f) return;
        var labels = new List<TextGraphic>();
        gameObject.GetComponentsInChildren(labels);
        foreach (var l in labels) l.size = (float)Math.Round(l.size * 0.8);
    }

    protected internal override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>Note the order: the credited player comes first.</summary>
    public void ShowKill(string pkilling, string pkilled)
    {
        if (killed_player != null) NameFit.Show(killed_player, pkilled);
        if (killing_player != null) NameFit.Show(killing_player, pkilling);
        if (animator == null) return;
        // enabling a started controller already restarts it; restarting twice would fire its
        // start-of-clip events twice
        bool restartedByEnable = !animator.enabled && animator.started;
        animator.enabled = true;
        if (!restartedByEnable) animator.ResetToStart();
    }
}
