/*
 * Pins down the order in which the runtime does things: creation, start, updates, routines,
 * destruction, scene loads and after-step hooks. Tests register scenes whose objects carry a
 * Probe, load one through the headless host and step it frame by frame. Each Probe writes its
 * lifecycle calls to a static journal and keeps itself in a static list while it lives, and the
 * tests compare these with the expected order. Frames are counted from 0 after the load, so the
 * first frame run is frame 1.
 */
using System.Numerics;
using Kestrune.Platform;

namespace Kestrune.Tests.Platform;

/// <summary>Records lifecycle calls into a shared journal.</summary>
internal sealed class Probe : Component
{
    /// <summary>
    /// Static, so that probes made anywhere in a scene write to one list; it must be cleared
    /// between tests.
    /// </summary>
    public static readonly List<string> journal = new();
    public static readonly List<Probe> live = new();
    public string tag = "";
    public int updates;
    public Action<Probe>? onStart;
    public Action<Probe>? onUpdate;

    /// <summary>
    /// Probes join the live list in the order they awake, so live[0] is the first one a scene made.
    /// Tests rely on this to find their objects.
    /// </summary>
    protected internal override void Awake() { live.Add(this); journal.Add("awake " + tag); }
    protected internal override void Start() { journal.Add("start " + tag); onStart?.Invoke(this); }
    /// <summary>
    /// The count goes up before the hook runs, so a hook sees the current update included.
    /// </summary>
    protected internal override void Update(float dt) { updates++; onUpdate?.Invoke(this); }
    protected internal override void OnDestroy() { live.Remove(this); journal.Add("destroy " + tag); }

    public static void Clear() { journal.Clear(); live.Clear(); }
}

public sealed class RuntimeTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private Runtime rt => _host.runtime;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with empty
    /// static lists.
    /// </summary>
    public RuntimeTests() => Probe.Clear();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tag is set after AddComponent returns, yet the journal is expected to read "awake a".
    /// Awake must therefore run later than AddComponent, once the builder has set its objects up.
    /// </summary>
    private static Probe Make(string tag, GameObject? parent = null)
    {
        var p = new GameObject(tag, parent).AddComponent<Probe>();
        p.tag = tag;
        return p;
    }

    [Fact]
    public void Scene_load_creates_every_object_before_any_scene_start_step()
    {
        int seenAtFirstStart = -1;
        rt.RegisterScene("S", () =>
        {
            var a = Make("a");
            // Runs in the first probe's Start; a count of 3 there shows that "b" and "c" were
            // already awake.
            a.onStart = _ => { if (seenAtFirstStart < 0) seenAtFirstStart = Probe.live.Count; };
            Make("b");
            Make("c");
        });
        _host.LoadScene("S");
        Assert.Equal(3, seenAtFirstStart);
        Assert.Equal(["awake a", "awake b", "awake c", "start a", "start b", "start c"], Probe.journal);
    }

    [Fact]
    public void Copies_of_a_template_run_creation_at_once_and_scene_start_before_their_first_frame()
    {
        var template = new Template("T", () => Make("copy").gameObject);
        rt.RegisterScene("S", () => Make("host"));
        _host.LoadScene("S");
        Probe.journal.Clear();
        // Awake has run by the time this returns, but Start waits for the next frame, where it
        // comes before the copy's first Update.
        var copy = template.Instantiate(new Vector3(2, 3, 0));
        Assert.Equal(["awake copy"], Probe.journal);
        Assert.Equal(new Vector3(2, 3, 0), copy.position);
        _host.Frame();
        Assert.Equal(["awake copy", "start copy"], Probe.journal);
        Assert.Equal(1, copy.GetComponent<Probe>()!.updates);
    }

    /// <summary>
    /// The frame is passed as a function because it must be read anew at each resume. An iterator's
    /// body does not run until it is first advanced, so "step0" in the log shows that StartRoutine
    /// has advanced it.
    /// </summary>
    private static IEnumerator<float> Waits(List<string> log, Func<long> frame, params float[] waits)
    {
        log.Add("step0@" + frame());
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"step{i + 1}@{frame()}");
        }
    }

    [Fact]
    public void A_routine_runs_its_first_step_inside_the_caller_and_a_zero_wait_resumes_next_frame()
    {
        var log = new List<string>();
        rt.RegisterScene("S", () => Make("owner"));
        _host.LoadScene("S");
        var owner = Probe.live[0];
        _host.Frame(); // frame 1
        owner.StartRoutine(Waits(log, () => rt.frameCount, 0f, 0f));
        Assert.Equal(["step0@1"], log);
        _host.Frame();
        _host.Frame();
        Assert.Equal(["step0@1", "step1@2", "step2@3"], log);
    }

    [Fact]
    public void A_routine_started_by_a_routine_never_runs_twice_in_one_frame()
    {
        var log = new List<string>();
        rt.RegisterScene("S", () => Make("owner"));
        _host.LoadScene("S");
        var owner = Probe.live[0];
        IEnumerator<float> Chain(int depth)
        {
            log.Add($"chain{depth}@{rt.frameCount}");
            yield return 0f;
            if (depth < 3) owner.StartRoutine(Chain(depth + 1));
        }
        owner.StartRoutine(Chain(0));
        // The chain ends with its fourth link in frame 3; the frames after that would show up a
        // link that ran again.
        _host.RunFrames(5);
        // each link's first step runs inside its starter, in the routine pass of that frame;
        // its own wait of 0 then takes it to the next frame
        Assert.Equal(["chain0@0", "chain1@1", "chain2@2", "chain3@3"], log);
    }

    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.05f, 3)]
    [InlineData(1.0f, 60)]
    public void A_wait_resumes_on_the_first_frame_at_or_past_its_time(float wait, int frames)
    {
        var log = new List<string>();
        rt.RegisterScene("S", () => Make("owner"));
        _host.LoadScene("S");
        Probe.live[0].StartRoutine(Waits(log, () => rt.frameCount, wait));
        // After one frame fewer than needed, only "step0" may be there. A wait of 0.1 s is six
        // steps of 1/60 s, so the log grows in frame 6 and not in frame 5.
        _host.RunFrames(frames - 1);
        Assert.Single(log);
        _host.Frame();
        Assert.Equal($"step1@{frames}", log[1]);
    }

    [Fact]
    public void A_routine_ends_with_its_owner()
    {
        var log = new List<string>();
        rt.RegisterScene("S", () => { Make("owner"); Make("other"); });
        _host.LoadScene("S");
        var owner = Probe.live[0];
        owner.StartRoutine(Waits(log, () => rt.frameCount, 0f, 0f, 0f));
        _host.Frame();
        // By now "step0" ran at the start and "step1" in the one frame. The count must stay at
        // two, and the runtime must drop the routine, not just skip it.
        owner.gameObject.Destroy();
        _host.RunFrames(3);
        Assert.Equal(2, log.Count);
        Assert.Equal(0, rt.routineCount);
    }

    [Fact]
    public void A_scene_load_asked_mid_frame_happens_at_the_end_and_destroys_every_old_object()
    {
        rt.RegisterScene("A", () =>
        {
            var a = Make("a1");
            Make("a2", a.gameObject);
            var asker = Make("asker");
            // Asks in the second frame only, so the first can pass and the journal be cleared
            // before the load. In the journal a child is destroyed before its parent: "a2" goes
            // before "a1".
            asker.onUpdate = p => { if (rt.frameCount == 2) rt.LoadScene("B"); };
        });
        rt.RegisterScene("B", () => Make("b1"));
        _host.LoadScene("A");
        _host.Frame();
        Probe.journal.Clear();
        _host.Frame();
        // the rest of the frame still ran on the old scene before it went
        Assert.Equal(["destroy a2", "destroy a1", "destroy asker", "awake b1", "start b1"], Probe.journal);
        Assert.Equal(["b1"], Probe.live.Select(p => p.tag));
        Assert.All(rt.objects, o => Assert.False(o.isDestroyed));
        Assert.Equal("B", rt.activeScene);
    }

    [Theory]
    [InlineData(1.0f, 60)]
    [InlineData(0.5f, 30)]
    [InlineData(0f, 1)]
    public void A_delayed_destroy_happens_on_the_first_frame_past_its_time(float delay, int frame)
    {
        rt.RegisterScene("S", () => Make("doomed"));
        _host.LoadScene("S");
        var doomed = Probe.live[0].gameObject;
        doomed.Destroy(delay);
        // For a delay of 0 this runs no frames, so the object must still be there right after the
        // call and go in the next frame.
        _host.RunFrames(frame - 1);
        Assert.False(doomed.isDestroyed);
        _host.Frame();
        Assert.True(doomed.isDestroyed);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_per_frame_step()
    {
        rt.RegisterScene("S", () =>
        {
            var parent = Make("parent");
            Make("child", parent.gameObject);
            Make("off");
        });
        _host.LoadScene("S");
        var parent = Probe.live[0];
        var child = Probe.live[1];
        var off = Probe.live[2];
        // The child is never switched off itself; it has to stop because its parent did.
        parent.gameObject.SetActive(false);
        off.enabled = false;
        _host.RunFrames(3);
        Assert.Equal([0, 0, 0], new[] { parent.updates, child.updates, off.updates });
        parent.gameObject.SetActive(true);
        off.enabled = true;
        _host.RunFrames(2);
        Assert.Equal([2, 2, 2], new[] { parent.updates, child.updates, off.updates });
        Assert.False(child.gameObject.activeSelf == false);
    }

    [Fact]
    public void Destroying_during_the_frame_skips_the_rest_of_that_objects_steps()
    {
        Probe? second = null;
        rt.RegisterScene("S", () =>
        {
            var first = Make("first");
            second = Make("second");
            // The first probe updates before the second in the same frame, so the second is gone
            // before its turn and its count stays 0.
            first.onUpdate = _ => second!.gameObject.Destroy();
        });
        _host.LoadScene("S");
        _host.Frame();
        Assert.Equal(0, second!.updates);
        Assert.Contains("destroy second", Probe.journal);
    }

    [Fact]
    public void World_position_follows_parent_position_and_scale()
    {
        rt.RegisterScene("S", () => { });
        _host.LoadScene("S");
        var root = new GameObject("root") { localPosition = new Vector3(1, 2, 0), localScale = new Vector3(0.5f, 0.5f, 1) };
        var child = new GameObject("child", root) { localPosition = new Vector3(4, -2, 0) };
        // The parent's scale applies to the child's offset before the parent's position is added:
        // (1, 2) + 0.5 x (4, -2) = (3, 1).
        Assert.Equal(new Vector3(3, 1, 0), child.position);
        child.position = new Vector3(0, 0, 0);
        // Setting the world position works backwards: (0 - 1) / 0.5 = -2 and (0 - 2) / 0.5 = -4.
        Assert.Equal(new Vector3(-2, -4, 0), child.localPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), child.lossyScale);
    }

    [Fact]
    public void After_step_hooks_follow_the_whole_step_and_its_scene_load_in_the_order_added()
    {
        var log = new List<string>();
        rt.RegisterScene("S", () => Make("owner"));
        rt.RegisterScene("T", () => log.Add("build T"));
        _host.LoadScene("S");
        var owner = Probe.live[0];
        // The hook clears itself, so it logs and asks for the load once only.
        owner.onUpdate = _ =>
        {
            log.Add(rt.input.GetKeyDown(Key.F3) ? "step sees F3" : "step");
            owner.onUpdate = null;
            rt.LoadScene("T");
        };
        owner.StartRoutine(Waits(log, () => rt.frameCount, 0f));
        // Kept in a variable because RemoveAfterStep below needs the same delegate to find it.
        Action<float> second = dt => log.Add("second");
        rt.AddAfterStep(dt => log.Add($"first {rt.activeScene} {dt == _host.step}"));
        rt.AddAfterStep(second);

        _host.Key(Key.F3);
        _host.Frame();
        // Within one frame the order is updates, routines, the scene load, then the hooks in the
        // order added. The first hook already sees "T" as the active scene.
        Assert.Equal(["step0@0", "step sees F3", "step1@1", "build T", "first T True", "second"], log);

        log.Clear();
        // The other hook stays and still runs in the next frame, so hooks outlive the scene they
        // were added in.
        rt.RemoveAfterStep(second);
        _host.Frame();
        Assert.Equal(["first T True"], log);
    }

    [Fact]
    public void At_a_speed_a_frame_runs_that_many_whole_steps_and_only_the_first_sees_its_presses()
    {
        var seen = new List<string>();
        rt.RegisterScene("S", () => Make("owner"));
        rt.RegisterScene("T", () => { });
        _host.LoadScene("S");
        var owner = Probe.live[0];
        // Each entry holds the frame count, whether the step had its full length, whether F3 went
        // down in it, and whether the button is held.
        owner.onUpdate = _ => seen.Add($"{rt.frameCount}:{rt.deltaTime == _host.step}:{(rt.input.GetKeyDown(Key.F3) ? "F3" : "-")}:{(rt.input.GetMouseButton(0) ? "held" : "up")}");
        var hooks = new List<float>();
        rt.AddAfterStep(hooks.Add);

        rt.speed = 4;
        _host.Key(Key.F3);
        _host.Press(new Vector2(10, 10));
        _host.Frame();
        // One host frame makes four steps, each with its own frame count. The key press shows in
        // the first only, while the held button shows in all four.
        Assert.Equal(["1:True:F3:held", "2:True:-:held", "3:True:-:held", "4:True:-:held"], seen);
        // the hooks once a frame, with every second its steps ran
        Assert.Equal([_host.step * 4], hooks);
        Assert.Equal(_host.step * 4, rt.time, 5);

        // out of range: clamped; a scene load ends the frame's steps and starts the next scene at 1x
        rt.speed = 99;
        Assert.Equal(Runtime.MaxSpeed, rt.speed);
        rt.speed = 0;
        Assert.Equal(1, rt.speed);
        rt.speed = 4;
        seen.Clear();
        // The load is asked for in the first of four steps; the other three must not run on the
        // old scene.
        owner.onUpdate = _ => { seen.Add("step"); rt.LoadScene("T"); };
        _host.Frame();
        Assert.Equal(["step"], seen);
        Assert.Equal(1, rt.speed);
    }
}
