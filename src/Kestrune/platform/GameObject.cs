/*
 * Builds the scene tree: each object links to a parent and children, holds components, and joins
 * the runtime that is current when it is constructed. World position and scale are worked out on
 * demand by recursing up the parent chain, so nothing cached needs refreshing after a move. Adding
 * a component hands it to the runtime, which runs its creation step at once or, inside a batch,
 * when the outermost batch ends. Destruction goes through the runtime too: it detaches the root,
 * flags the tree while running the destroy steps, then clears the tree's per-frame slots.
 * Templates wrap a build function in a batch, so creation steps see a finished, placed tree.
 */
using System.Numerics;

namespace Kestrune.Platform;

/// <summary>
/// A scene object: a node with a local position and scale under its parent, an active flag and
/// components. No rotation: nothing in the game turns.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(2);
    private readonly List<GameObject> _children = new(0);
    private GameObject? _parent;
    private Vector3 _localPosition;
    private Vector3 _localScale = Vector3.One;
    private bool _activeSelf = true;

    public string name;
    internal bool destroyed;
    internal Runtime runtime;

    public GameObject(string name = "Object", GameObject? parent = null)
    {
        this.name = name;
        // Throws when no runtime is current. The reference is kept, so later components and
        // destroys go to this runtime even if another becomes current.
        runtime = Runtime.Current;
        runtime.RegisterObject(this);
        if (parent != null) SetParent(parent, false);
    }

    public IReadOnlyList<Component> components => _components;
    public IReadOnlyList<GameObject> children => _children;
    public GameObject? parent => _parent;
    public bool isDestroyed => destroyed;

    // ---- transform ----

    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Scale in world units: the product of the scales up the parent chain.</summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            // With a parent at x 10 and scale 2, a local x of 3 gives 10 + 2 * 3 = 16.
            return _parent.position + _parent.lossyScale * _localPosition;
        }
        set
        {
            if (_parent == null) { _localPosition = value; return; }
            var s = _parent.lossyScale;
            var d = value - _parent.position;
            // Inverse of the getter: (16 - 10) / 2 = 3. An axis with zero parent scale gets 0
            // instead of a division by zero.
            _localPosition = new Vector3(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y, s.Z == 0 ? 0 : d.Z / s.Z);
        }
    }

    public void SetParent(GameObject? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // A cycle would make the recursive position and scale getters, and the upward walks, never
        // end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("an object cannot be its own ancestor");
        // Must be read before the parent changes. Only the position is preserved; the world scale
        // follows the new parent.
        var world = position;
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (worldPositionStays) position = world;
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetAsLastSibling()
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    // ---- active state ----

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf) return false;
            return !destroyed;
        }
    }

    /// <summary>
    /// No callback fires; the runtime tests activeInHierarchy whenever it is about to run a step
    /// that depends on it.
    /// </summary>
    public void SetActive(bool value) => _activeSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("component already attached");
        // Set before registering, because outside a batch the creation step runs inside
        // RegisterComponent and may use gameObject.
        component.gameObject = this;
        _components.Add(component);
        runtime.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        // An inactive object hides its whole subtree, but inactive ancestors above the starting
        // object are not considered.
        if (!includeInactive && !_activeSelf) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing the list, parents before their children.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = true) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components)
            if (c is T t && !c.destroyed) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Depth-first: a match below the first child wins over a second child that matches directly.
    /// The object itself is not tested.
    /// </summary>
    public GameObject? Find(string childName)
    {
        foreach (var c in _children)
        {
            if (c.name == childName) return c;
            var deeper = c.Find(childName);
            if (deeper != null) return deeper;
        }
        return null;
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its children now: every destroy step runs.</summary>
    public void Destroy()
    {
        if (destroyed) return;
        runtime.DestroyObject(this);
    }

    /// <summary>Destroys the object on the first frame at or past <paramref name="delay"/> seconds from now.</summary>
    public void Destroy(float delay) => runtime.DestroyLater(this, delay);

    internal void DestroyTree()
    {
        // Flagged first, so a destroy step that calls Destroy on this object again returns at
        // once.
        destroyed = true;
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].DestroyTree();
        foreach (var c in _components)
        {
            if (c.destroyed) continue;
            c.destroyed = true;
            // A component destroyed before its creation step, such as inside a batch, gets no
            // destroy step.
            if (c.awoken)
            {
                // Caught even when the runtime's throwOnError is set, so one failure cannot leave
                // the rest of the tree undestroyed.
                try { c.OnDestroy(); }
                catch (Exception e) { Log.Line($"Error in destroy step of {c.GetType().Name}: {e}"); }
            }
        }
    }

    /// <summary>
    /// Called on the root of a destroyed tree only; descendants keep their links, which the runtime
    /// then follows to clear per-frame slots.
    /// </summary>
    internal void DetachFromParent()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    public override string ToString() => name;
}

/// <summary>
/// An object template: a builder that makes a fresh object tree. A copy runs its creation steps
/// at once and its scene-start steps before its first frame.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;
    public readonly string name;

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    public GameObject Instantiate(Vector3 position)
    {
        var rt = Runtime.Current;
        rt.BeginBatch();
        GameObject root;
        try
        {
            root = _build();
            // Placed before the batch ends, so creation steps already read the final position.
            root.position = position;
        }
        finally { rt.EndBatch(); }
        return root;
    }

    /// <summary>A copy under <paramref name="parent"/>, keeping the template's placement relative to it.</summary>
    public GameObject Instantiate(GameObject parent)
    {
        var rt = Runtime.Current;
        rt.BeginBatch();
        GameObject root;
        try
        {
            root = _build();
            root.SetParent(parent, false);
        }
        finally { rt.EndBatch(); }
        return root;
    }
}
