using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Kestrune.Platform;

/// <summary>
/// The frame loop, the scene registry and the timed routines. One frame, in order:
/// input (buttons and the text field take pointer and keys), the scene-start steps of objects
/// made since the last frame, the per-frame step of every active and enabled component in creation
/// order, the timed routines whose waits have ended, the delayed destroys that are due, a scene
/// load asked for during the frame, then the host's after-step hooks in the order they were added.
/// Drawing is the host's, after <see cref="Step"/>. Everything runs on one thread.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    /// <summary>The runtime that new objects join; a host makes one and keeps it current.</summary>
    public static Runtime Current
    {
        get => _current ?? throw new InvalidOperationException("no runtime: a host must create one first");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    private readonly Dictionary<string, Action> _scenes = new(StringComparer.Ordinal);
    private readonly List<GameObject> _objects = new(1024);
    private readonly List<Component?> _updaters = new(1024);
    private int _updaterHoles;
    private readonly List<Component> _batch = new(256);
    private int _batchDepth;
    private readonly List<Component> _pendingStart = new(256);
    private readonly List<Component> _startRun = new(256);
    private RoutineSlot[] _routines = new RoutineSlot[256];
    private int _routineCount;
    private int _routineHoles;
    private readonly List<(GameObject obj, double due)> _destroyLater = new(128);
    private string? _pendingScene;
    private static readonly ConcurrentDictionary<Type, bool> _overridesUpdate = new();
    private static readonly ConcurrentDictionary<Type, bool> _overridesGui = new();
    private readonly List<Component> _gui = new(4);
    private readonly List<Action<float>> _afterStep = new(4);

    public Runtime()
    {
        input = new Input();
        screen = new Screen(1080, 1920);
        camera = new Camera(this);
        ui = new UISystem(this);
    }

    /// <summary>Seconds of frame time since the runtime started.</summary>
    public double time { get; private set; }
    /// <summary>Elapsed seconds of the current frame.</summary>
    public float deltaTime { get; private set; }
    /// <summary>Frames stepped so far; the first frame is 1.</summary>
    public long frameCount { get; private set; }
    public string? activeScene { get; private set; }
    public bool sceneLoadPending => _pendingScene != null;

    public Input input { get; }
    public Screen screen { get; }
    public Camera camera { get; }
    public UISystem ui { get; }
    public Actions actions { get; } = new();
    public AudioMixer mixer { get; } = new();

    /// <summary>Raised as a scene starts to build, with its name.</summary>
    public event Action<string>? sceneLoading;

    /// <summary>When set, an exception in a game step escapes instead of being logged (tests want that).</summary>
    public bool throwOnError { get; set; }

    public IReadOnlyList<GameObject> objects => _objects;
    public int routineCount => _routineCount - _routineHoles;

    // ---------------------------------------------------------------- scenes

    public void RegisterScene(string name, Action build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public IEnumerable<string> sceneNames => _scenes.Keys;

    /// <summary>Asks for a scene load at the end of the current frame.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) { Log.Line($"Unknown scene \"{name}\""); return; }
        _pendingScene = name;
    }

    /// <summary>Unloads the current scene and builds <paramref name="name"/> now (hosts and tests).</summary>
    public void LoadSceneNow(string name)
    {
        if (!_scenes.TryGetValue(name, out var build)) throw new ArgumentException($"unknown scene \"{name}\"", nameof(name));
        _pendingScene = null;
        UnloadAll();
        _speed = 1;
        activeScene = name;
        sceneLoading?.Invoke(name);
        BeginBatch();
        try { build(); }
        finally { _batchDepth--; }
        // creation steps first, for every object of the scene, then the scene-start steps
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var c in batch) RunAwake(c);
        foreach (var c in batch) RunStart(c);
    }

    /// <summary>Unloads the current scene and leaves nothing loaded (hosts shutting down).</summary>
    public void LoadSceneNowEmpty()
    {
        _pendingScene = null;
        UnloadAll();
        activeScene = null;
    }

    private void UnloadAll()
    {
        var all = _objects.ToArray();
        foreach (var o in all)
            if (!o.destroyed && o.parent == null) DestroyObject(o);
        foreach (var o in all)
            if (!o.destroyed) DestroyObject(o);
        _objects.Clear();
        _updaters.Clear();
        _updaterHoles = 0;
        _pendingStart.Clear();
        _gui.Clear();
        Array.Clear(_routines, 0, _routineCount);
        _routineCount = 0;
        _routineHoles = 0;
        _destroyLater.Clear();
        ui.Reset();
    }

    // ---------------------------------------------------------------- objects and components

    internal void RegisterObject(GameObject obj) => _objects.Add(obj);

    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0) return;
        if (_batch.Count == 0) return;
        var batch = _batch.ToArray();
        _batch.Clear();
        foreach (var c in batch) RunAwake(c);
        foreach (var c in batch)
            if (!c.destroyed) _pendingStart.Add(c);
    }

    internal void RegisterComponent(Component c)
    {
        if (OverridesUpdate(c.GetType()))
        {
            c.updateIndex = _updaters.Count;
            _updaters.Add(c);
        }
        if (OverridesGui(c.GetType())) _gui.Add(c);
        if (_batchDepth > 0) { _batch.Add(c); return; }
        RunAwake(c);
        if (!c.destroyed) _pendingStart.Add(c);
    }

    // The annotations tell the trimmer of a player's build that these look at a component's own methods.
    private const DynamicallyAccessedMemberTypes Methods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private static bool OverridesGui([DynamicallyAccessedMembers(Methods)] Type t)
    {
        if (_overridesGui.TryGetValue(t, out bool known)) return known;
        return _overridesGui[t] =
            t.GetMethod("OnGUI", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null)?.DeclaringType != typeof(Component);
    }

    /// <summary>The immediate-mode pass: every active component that draws through <see cref="GUI"/>.</summary>
    public void RunGui(IGuiDrawer drawer)
    {
        if (_gui.Count == 0) return;
        GUI.drawer = drawer;
        try
        {
            for (int i = 0; i < _gui.Count; i++)
            {
                var c = _gui[i];
                if (c.destroyed) { _gui.RemoveAt(i--); continue; }
                if (!c.started || !c.isActiveAndEnabled) continue;
                if (throwOnError) c.OnGUI();
                else
                {
                    try { c.OnGUI(); }
                    catch (Exception e) { Log.Line($"Error in interface pass of {c.GetType().Name}: {e}"); }
                }
            }
        }
        finally { GUI.drawer = null; }
    }

    private static bool OverridesUpdate([DynamicallyAccessedMembers(Methods)] Type t)
    {
        if (_overridesUpdate.TryGetValue(t, out bool known)) return known;
        var m = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [typeof(float)], null);
        return _overridesUpdate[t] = m != null && m.DeclaringType != typeof(Component);
    }

    private void RunAwake(Component c)
    {
        if (c.awoken || c.destroyed) return;
        c.awoken = true;
        Guard(c, static x => x.Awake(), "creation");
    }

    private void RunStart(Component c)
    {
        if (c.started || c.destroyed) return;
        c.started = true;
        Guard(c, static x => x.Start(), "scene-start");
    }

    private void Guard(Component c, Action<Component> step, string what)
    {
        if (throwOnError) { step(c); return; }
        try { step(c); }
        catch (Exception e) { Log.Line($"Error in {what} step of {c.GetType().Name} on \"{c.gameObject.name}\": {e}"); }
    }

    internal void DestroyObject(GameObject obj)
    {
        if (obj.destroyed) return;
        obj.DetachFromParent();
        obj.DestroyTree();
        RemoveUpdaters(obj);
    }

    private void RemoveUpdaters(GameObject obj)
    {
        foreach (var c in obj.components)
        {
            if (c.updateIndex >= 0 && c.updateIndex < _updaters.Count && _updaters[c.updateIndex] == c)
            {
                _updaters[c.updateIndex] = null;
                _updaterHoles++;
            }
            c.updateIndex = -1;
        }
        foreach (var ch in obj.children) RemoveUpdaters(ch);
    }

    internal void DestroyLater(GameObject obj, float delay) => _destroyLater.Add((obj, time + Math.Max(0f, delay)));

    // ---------------------------------------------------------------- routines

    private struct RoutineSlot
    {
        public IEnumerator<float>? it;
        public Component owner;
        public double resumeAt;
        public long readyFrame;
    }

    internal void StartRoutine(Component owner, IEnumerator<float> routine)
    {
        if (owner.destroyed) return;
        bool more;
        if (throwOnError) more = routine.MoveNext();
        else
        {
            try { more = routine.MoveNext(); }
            catch (Exception e) { Log.Line($"Error in routine of {owner.GetType().Name}: {e}"); return; }
        }
        if (!more) return;
        if (_routineCount == _routines.Length) Array.Resize(ref _routines, _routines.Length * 2);
        _routines[_routineCount++] = new RoutineSlot
        {
            it = routine,
            owner = owner,
            resumeAt = time + Math.Max(0f, routine.Current),
            readyFrame = frameCount + 1,
        };
    }

    private void RunRoutines()
    {
        // routines started during this pass are appended and never due in the same frame
        for (int i = 0; i < _routineCount; i++)
        {
            var slot = _routines[i];
            if (slot.it == null) continue;
            if (slot.owner.destroyed) { DropRoutine(i); continue; }
            if (frameCount < slot.readyFrame || !Waits.IsOver(time, slot.resumeAt)) continue;
            bool more;
            if (throwOnError) more = slot.it.MoveNext();
            else
            {
                try { more = slot.it.MoveNext(); }
                catch (Exception e) { Log.Line($"Error in routine of {slot.owner.GetType().Name}: {e}"); more = false; }
            }
            if (!more || slot.owner.destroyed) { DropRoutine(i); continue; }
            _routines[i].resumeAt = time + Math.Max(0f, slot.it.Current);
            _routines[i].readyFrame = frameCount + 1;
        }
        if (_routineHoles > 0 && _routineHoles * 4 >= _routineCount) CompactRoutines();
    }

    private void DropRoutine(int i)
    {
        _routines[i].it = null;
        _routines[i].owner = null!;
        _routineHoles++;
    }

    private void CompactRoutines()
    {
        int w = 0;
        for (int r = 0; r < _routineCount; r++)
            if (_routines[r].it != null) _routines[w++] = _routines[r];
        Array.Clear(_routines, w, _routineCount - w);
        _routineCount = w;
        _routineHoles = 0;
    }

    // ---------------------------------------------------------------- the frame

    /// <summary>
    /// A host's work that follows every frame's step, with the frame's seconds (sound, memory,
    /// reminders): each host's frame is then the same, input, step, hooks, whoever drives it.
    /// Hooks run in the order they were added, after the scene load the frame asked for.
    /// </summary>
    public void AddAfterStep(Action<float> hook) => _afterStep.Add(hook);

    public void RemoveAfterStep(Action<float> hook) => _afterStep.Remove(hook);

    /// <summary>
    /// Where the frames' times come from when not from the host's clock (a replay's file): each
    /// host frame asks it how many steps to run and the seconds of each; none holds the frame.
    /// </summary>
    public IFramePace? pace { get; set; }

    /// <summary>
    /// A host's frame: one step of the host's <paramref name="dt"/>, or what <see cref="pace"/>
    /// asks (several steps, each of its own time, the input seen by the first; or a held frame).
    /// </summary>
    public void Frame(float dt)
    {
        var p = pace;
        if (p == null) { Step(dt); return; }
        int n = p.Steps(dt);
        if (n <= 0) { Hold(dt); return; }
        float ran = 0;
        for (int i = 0; i < n; i++)
        {
            // the clicks and keys of this frame are seen once
            if (i > 0) input.BeginFrame();
            float step = p.Next();
            StepOnce(float.IsFinite(step) && step >= 0 ? step : 0);
            ran += step;
            if (_loadedThisStep || pace != p) break;
        }
        for (int i = 0; i < _afterStep.Count; i++) _afterStep[i](ran);
    }

    /// <summary>
    /// A held frame: time and the frame count stand still, no routine runs; only the interface's
    /// input, the components that run while held, a scene load asked for, and the after-step hooks.
    /// </summary>
    private void Hold(float dt)
    {
        deltaTime = 0f;
        input.TakeQueuedKey();
        ui.ProcessInput();
        mixer.Step(dt, input.focused, Services.Settings);
        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c == null || !c.runs_while_held || !c.started || !c.isActiveAndEnabled) continue;
            if (throwOnError) c.Update(dt);
            else
            {
                try { c.Update(dt); }
                catch (Exception e) { Log.Line($"Error in per-frame step of {c.GetType().Name}: {e}"); }
            }
        }
        if (_pendingScene != null) LoadSceneNow(_pendingScene);
        for (int i = 0; i < _afterStep.Count; i++) _afterStep[i](dt);
    }

    /// <summary>
    /// Sets the frame time's count to where a recorded match started, so that its waits add up
    /// to the same last digit; only between scenes (a replay's scene sets it as it builds).
    /// </summary>
    internal void Rebase(double at) => time = at;

    /// <summary>Most simulation steps a frame may take (<see cref="speed"/>).</summary>
    public const int MaxSpeed = 8;

    private int _speed = 1;

    /// <summary>
    /// Steps a frame runs, 1 to <see cref="MaxSpeed"/>: a match watched (or replayed) fast runs
    /// several whole steps of the frame's seconds each, rather than one longer step, so it plays
    /// exactly as it would at 1x. Only the first step sees the frame's clicks; queued keys go on
    /// one a step. Every scene starts at 1.
    /// </summary>
    public int speed
    {
        get => _speed;
        set => _speed = Math.Clamp(value, 1, MaxSpeed);
    }

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds: <see cref="speed"/> steps of it, then the
    /// after-step hooks once, with every second the steps ran. The host has written this frame's input.
    /// </summary>
    public void Step(float dt)
    {
        if (!float.IsFinite(dt) || dt < 0) dt = 0;
        int steps = _speed;
        int ran = 0;
        while (ran < steps)
        {
            // the presses of the frame belong to its first step; the held pointer stays held
            if (ran > 0) input.BeginFrame();
            StepOnce(dt);
            ran++;
            // a new scene starts its own frames
            if (_loadedThisStep) break;
        }
        for (int i = 0; i < _afterStep.Count; i++) _afterStep[i](dt * ran);
    }

    // the step ended by loading a scene
    private bool _loadedThisStep;

    private void StepOnce(float dt)
    {
        _loadedThisStep = false;
        frameCount++;
        deltaTime = dt;
        time += dt;

        input.TakeQueuedKey();
        ui.ProcessInput();
        if (actions.Pressed(GameAction.Mute))
        {
            actions.Consume(GameAction.Mute);
            Services.Settings.muted = !Services.Settings.muted;
        }
        mixer.Step(dt, input.focused, Services.Settings);

        if (_pendingStart.Count > 0)
        {
            _startRun.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startRun) RunStart(c);
            _startRun.Clear();
        }

        int n = _updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _updaters[i];
            if (c == null || !c.started || !c.isActiveAndEnabled) continue;
            if (throwOnError) c.Update(dt);
            else
            {
                try { c.Update(dt); }
                catch (Exception e) { Log.Line($"Error in per-frame step of {c.GetType().Name}: {e}"); }
            }
        }

        RunRoutines();
        RunDelayedDestroys();
        if (_updaterHoles > 64 && _updaterHoles * 4 >= _updaters.Count) CompactUpdaters();
        CompactObjects();

        if (_pendingScene != null)
        {
            var next = _pendingScene;
            LoadSceneNow(next);
            _loadedThisStep = true;
        }
    }

    private void RunDelayedDestroys()
    {
        if (_destroyLater.Count == 0) return;
        for (int i = 0; i < _destroyLater.Count; i++)
        {
            var (obj, due) = _destroyLater[i];
            if (obj.destroyed) { _destroyLater.RemoveAt(i--); continue; }
            if (!Waits.IsOver(time, due)) continue;
            _destroyLater.RemoveAt(i--);
            obj.Destroy();
        }
    }

    private void CompactUpdaters()
    {
        int w = 0;
        for (int r = 0; r < _updaters.Count; r++)
        {
            var c = _updaters[r];
            if (c == null) continue;
            c.updateIndex = w;
            _updaters[w++] = c;
        }
        _updaters.RemoveRange(w, _updaters.Count - w);
        _updaterHoles = 0;
    }

    private int _objectsSinceCompact;

    private void CompactObjects()
    {
        // dead objects are dropped from the list now and then, not on every destroy
        if (++_objectsSinceCompact < 120) return;
        _objectsSinceCompact = 0;
        _objects.RemoveAll(static o => o.destroyed);
    }
}

/// <summary>Frame times from elsewhere than the host's clock: how many steps a host frame runs, and each one's seconds.</summary>
public interface IFramePace
{
    /// <summary>Steps for a host frame of <paramref name="dt"/> seconds; 0 holds the frame.</summary>
    int Steps(float dt);
    /// <summary>The seconds of the next step.</summary>
    float Next();
}

/// <summary>Scene loading, as the game calls it.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => Runtime.Current.LoadScene(name);
    public static string? ActiveScene => Runtime.HasCurrent ? Runtime.Current.activeScene : null;
}
