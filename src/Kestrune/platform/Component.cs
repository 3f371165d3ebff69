using System.Diagnostics.CodeAnalysis;

namespace Kestrune.Platform;

/// <summary>
/// Base of every scene component. Its lifecycle, in order:
/// <list type="number">
/// <item><see cref="Awake"/> (creation step): once, after the object and its scene or template
/// have been built and wired; for a scene load, all of them run before any <see cref="Start"/>.</item>
/// <item><see cref="Start"/> (scene-start step): once; for a scene load, in creation order after
/// every creation step; for objects made later, before their first frame.</item>
/// <item><see cref="Update"/> (per-frame step): every frame while the object is active in its
/// hierarchy and the component is enabled, with the frame's elapsed seconds.</item>
/// <item><see cref="OnDestroy"/>: once, when the object is destroyed or its scene unloads.</item>
/// </list>
/// Timed routines started from a component end with its object.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Component
{
    private bool _enabled = true;

    public GameObject gameObject { get; internal set; } = null!;

    internal bool awoken;
    internal bool started;
    internal bool destroyed;
    internal int updateIndex = -1;

    /// <summary>Whether the per-frame step also runs while the runtime is held (a paused replay's controls).</summary>
    public bool runs_while_held;

    /// <summary>A disabled component gets no per-frame step.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    protected virtual void OnEnabledChanged() { }

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update(float dt) { }
    protected internal virtual void OnDestroy() { }
    /// <summary>Immediate-mode drawing; may run more than once per frame. Only overriders are called.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>Whether this component's per-frame step runs this frame.</summary>
    public bool isActiveAndEnabled => _enabled && !destroyed && gameObject.activeInHierarchy;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>
    /// Starts a timed routine owned by this component's object. Its first step runs now, inside
    /// the caller; each <c>yield return</c> waits that many seconds (0: the next frame).
    /// </summary>
    public void StartRoutine(IEnumerator<float> routine) => Runtime.Current.StartRoutine(this, routine);

    public static void Destroy(GameObject obj) => obj.Destroy();
    public static void Destroy(GameObject obj, float delay) => obj.Destroy(delay);

    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position) => template.Instantiate(position);
    public static GameObject Instantiate(Template template, GameObject parent) => template.Instantiate(parent);
}
