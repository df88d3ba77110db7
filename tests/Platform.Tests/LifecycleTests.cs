/*
 * Tests the game object engine by stepping a TestWorld frame by frame and reading what small
 * nested behaviours recorded. LifecycleTests covers the order of callbacks, delayed destruction
 * and deactivation, routines and their waits, and errors thrown in callbacks. CopySemanticsTests
 * covers what GameObject.Instantiate copies, repoints or shares. The expected numbers rest on one
 * Step being a sixtieth of a second and on FrameCount being 1 after the first Step. Time.TimeScale
 * and the log event are static, so both classes run in the ProcessWide collection.
 */
using System.Collections;
using System.Numerics;

namespace Talvoro.Platform.Tests;

[Collection(ProcessWide.Name)]
public class LifecycleTests
{
    /// <summary>
    /// Writes down each callback by name in the order received, so tests can compare sequences;
    /// Other shows which references Instantiate repoints.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public Recorder? Other;
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Steps_come_in_engine_order_and_inactive_objects_get_no_frames()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        // Start waits for the first frame after activation and comes just before the first Update.
        w.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update" }, r.Calls);
        go.SetActive(false);
        w.Step(3);
        Assert.Equal("OnDisable", r.Calls[^1]);
        go.SetActive(true);
        w.Step();
        // Start is not repeated on reactivation; only OnEnable comes again before the frames
        // resume.
        Assert.Equal(new[] { "OnEnable", "Update" }, r.Calls.TakeLast(2));
        GameObject.Destroy(go);
        Assert.True(go.IsAlive);   // destroyed at the end of the frame
        w.Step();
        Assert.False(go.IsAlive);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Calls.TakeLast(2));
    }

    [Fact]
    public void Deactivate_switches_off_where_a_destroy_would_and_keeps_the_object()
    {
        using var w = new TestWorld();
        var now = new GameObject("now").AddComponent<Recorder>();
        var later = new GameObject("later").AddComponent<Recorder>();
        var gone = new GameObject("gone").AddComponent<Recorder>();
        w.Step();
        // Deactivate takes effect at the end of the frame, or after the delay given, while
        // SetActive works immediately.
        GameObject.Deactivate(now.GameObject);
        GameObject.Deactivate(later.GameObject, 0.5f);
        GameObject.Destroy(gone.GameObject, 0.5f);
        Assert.True(now.GameObject.ActiveSelf);   // the rest of this frame still sees it
        w.Step();
        Assert.False(now.GameObject.ActiveSelf);
        Assert.True(now.IsAlive);
        Assert.Equal("OnDisable", now.Calls[^1]);
        Assert.True(later.GameObject.ActiveSelf);
        // Together with the step above this passes the half second for both delayed calls; later
        // is only switched off, gone is destroyed.
        w.Engine.Simulate(0.5f);
        Assert.Equal((false, true, false), (later.GameObject.ActiveSelf, later.IsAlive, gone.IsAlive));
        Assert.DoesNotContain("OnDestroy", later.Calls);
        // Switched on again, it runs as before.
        later.GameObject.SetActive(true);
        w.Step();
        Assert.Equal(new[] { "OnEnable", "Update" }, later.Calls.TakeLast(2));
    }

    [Fact]
    public void Awake_waits_until_an_inactive_object_is_first_activated()
    {
        using var w = new TestWorld();
        var go = new GameObject("a");
        // Deactivated before the component is added, otherwise Awake would run inside
        // AddComponent.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_repoints_inner_references()
    {
        using var w = new TestWorld();
        var template = GameObject.CreateTemplate("block");
        var child = new GameObject("cube", template.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        var a = template.AddComponent<Recorder>();
        var b = child.AddComponent<Recorder>();
        var outside = new GameObject("outside").AddComponent<Recorder>();
        a.Other = b;
        // This target lies outside the template's tree, so the copy has to keep pointing at the
        // same object.
        b.Other = outside;
        Assert.Empty(a.Calls);  // templates never wake

        var copy = GameObject.Instantiate(template, new Vector3(0, 0, 10), Quaternion.Identity);
        var ca = copy.GetComponent<Recorder>()!;
        var cb = copy.Transform.GetChild(0).GetComponent<Recorder>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.Other);
        Assert.Same(outside, cb.Other);
        // The copy's root stands at z 10 and the child keeps its local offset of 2, which makes
        // 12.
        Assert.Equal(new Vector3(0, 0, 12), copy.Transform.GetChild(0).Position);
        Assert.Equal(new[] { "Awake", "OnEnable" }, cb.Calls);
        Assert.Empty(b.Calls);
    }

    private sealed class Waiter : Behaviour
    {
        public readonly List<(string what, int frame, float time)> Log = new();
        public IEnumerator Run()
        {
            Log.Add(("start", Time.FrameCount, Time.GameTime));
            yield return null;
            Log.Add(("next", Time.FrameCount, Time.GameTime));
            yield return new WaitForSeconds(1f);
            Log.Add(("game1", Time.FrameCount, Time.GameTime));
            yield return new WaitForSecondsRealtime(1f);
            Log.Add(("real1", Time.FrameCount, Time.GameTime));
        }
    }

    [Fact]
    public void Routines_wait_on_both_clocks_and_stop_with_their_owner()
    {
        using var w = new TestWorld();
        var go = new GameObject("w");
        var wt = go.AddComponent<Waiter>();
        w.Step();
        // StartRoutine runs the body up to its first yield at once, so start is logged before
        // another step.
        wt.StartRoutine(wt.Run());
        Assert.Single(wt.Log);
        w.Step();
        Assert.Equal(("next", 2), (wt.Log[1].what, wt.Log[1].frame));
        // Set after the one-second game wait began in frame 2. Each frame now adds 1/120 of a game
        // second, so the wait ends on the 120th frame.
        Time.TimeScale = 0.5f;
        w.Step(119);
        Assert.Equal(2, wt.Log.Count);  // 119 frames at half speed are 0.99 game seconds
        w.Step();
        Assert.Equal("game1", wt.Log[2].what);
        // The realtime wait ignores TimeScale: 60 frames of 1/60 second end it, 59 do not.
        w.Step(59);
        Assert.Equal(3, wt.Log.Count);
        w.Step();
        Assert.Equal("real1", wt.Log[3].what);

        var again = wt.StartRoutine(wt.Run());
        // Deactivating the owner stops its routine, here while that still waits at its first
        // yield.
        go.SetActive(false);
        w.Step(5);
        Assert.False(again.IsRunning);
    }

    /// <summary>
    /// Keeps one wait object per clock and yields it repeatedly, with two routines sharing
    /// gameSecond. This works only if the remaining time is kept per routine and not in the wait
    /// object.
    /// </summary>
    private sealed class CachedWaits : Behaviour
    {
        private readonly WaitForSeconds gameSecond = new(1f);
        private readonly WaitForSecondsRealtime realSecond = new(1f);
        public readonly List<(string what, int frame)> Log = new();
        public IEnumerator Game(string name)
        {
            for (var i = 0; i < 3; i++) { yield return gameSecond; Log.Add((name, Time.FrameCount)); }
        }
        public IEnumerator Real()
        {
            for (var i = 0; i < 2; i++) { yield return realSecond; Log.Add(("real", Time.FrameCount)); }
        }
    }

    [Fact]
    public void A_wait_object_kept_and_yielded_again_waits_its_full_time_each_time_and_for_each_routine()
    {
        using var w = new TestWorld();
        var c = new GameObject("c").AddComponent<CachedWaits>();
        w.Step();                              // frame 1
        c.StartRoutine(c.Game("a"));
        w.Step(30);                            // frame 31: the second routine starts half a second later
        c.StartRoutine(c.Game("b"));
        c.StartRoutine(c.Real());
        w.Step(200);
        // Started in frame 1, a wakes every 60 frames: 1 + 60 = 61, then 121 and 181.
        Assert.Equal(new[] { 61, 121, 181 }, c.Log.Where(e => e.what == "a").Select(e => e.frame));
        // Started in frame 31, b wakes at 91, 151 and 211; time kept in the shared wait would mix
        // its schedule with that of a.
        Assert.Equal(new[] { 91, 151, 211 }, c.Log.Where(e => e.what == "b").Select(e => e.frame));
        Assert.Equal(new[] { 91, 151 }, c.Log.Where(e => e.what == "real").Select(e => e.frame));
    }

    /// <summary>
    /// Counts before throwing, so Frames shows how often Update was entered, not how often it
    /// finished.
    /// </summary>
    private sealed class Faulty : Behaviour
    {
        public int Frames;
        protected override void Update() { Frames++; throw new InvalidOperationException("boom"); }
        protected override void LateUpdate() => throw new InvalidOperationException("late boom");
    }

    private sealed class Counter : Behaviour
    {
        public int Frames;
        protected override void Update() => Frames++;
    }

    [Fact]
    public void A_behaviour_that_throws_each_frame_is_logged_and_the_others_keep_their_frames()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        void OnLog(LogMessage m) { if (m.Level == LogLevel.Error) errors.Add(m.Text); }
        Log.MessageLogged += OnLog;
        try
        {
            var faulty = new GameObject("f").AddComponent<Faulty>();
            var counter = new GameObject("c").AddComponent<Counter>();
            w.Step(3);
            Assert.Equal(3, faulty.Frames);
            Assert.Equal(3, counter.Frames);
            // Three of each show that a failed Update neither skips LateUpdate in that frame nor
            // takes the behaviour out of later frames.
            Assert.Equal(3, errors.Count(e => e == "Faulty - Update() failed: boom"));
            Assert.Equal(3, errors.Count(e => e == "Faulty - LateUpdate() failed: late boom"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}

[Collection(ProcessWide.Name)]
public class CopySemanticsTests
{
    /// <summary>
    /// Collection types must be registered before Instantiate meets them in a field. The static
    /// constructor does this once, before the first test here; a list of Unlisted is missing
    /// because the last test needs the copy to fail.
    /// </summary>
    static CopySemanticsTests()
    {
        CopiedCollections.List<Tint>();
        CopiedCollections.Dictionary<string, GameObject>();
        CopiedCollections.Set<Component>();
        CopiedCollections.Queue<string>();
        CopiedCollections.Stack<int>();
    }

    /// <summary>
    /// Neither a component nor a game object, so the copy needs its own instance, with Target led
    /// to the copied renderer.
    /// </summary>
    [Serializable]
    private sealed class Tint { public MeshRenderer? Target; public float Amount; }

    private sealed class Holder : Behaviour
    {
        public Tint Settings = new();
        public List<Tint> More = new();
        public event Action? Fired;
        public void Fire() => Fired?.Invoke();
    }

    [Fact]
    public void Plain_settings_objects_are_copied_and_repointed_and_listeners_stay_with_the_original()
    {
        using var w = new TestWorld();
        var template = GameObject.CreateTemplate("t");
        var r = template.AddComponent<MeshRenderer>();
        var h = template.AddComponent<Holder>();
        h.Settings.Target = r;
        h.More.Add(new Tint { Target = r, Amount = 2 });
        var fired = 0;
        h.Fired += () => fired++;

        var copy = GameObject.Instantiate(template);
        var ch = copy.GetComponent<Holder>()!;
        var cr = copy.GetComponent<MeshRenderer>()!;
        Assert.NotSame(h.Settings, ch.Settings);
        Assert.Same(cr, ch.Settings.Target);
        Assert.Same(cr, ch.More[0].Target);
        Assert.Equal(2, ch.More[0].Amount);
        // The event's listeners are not carried over, so firing the copy leaves the count at 0.
        ch.Fire();
        Assert.Equal(0, fired);
    }

    private sealed class Bag : Behaviour
    {
        public Dictionary<string, GameObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public readonly HashSet<Component> Seen = new();
        public Queue<string> Order = new();
        public Stack<int> Undo = new();
    }

    [Fact]
    public void Dictionaries_sets_queues_and_stacks_are_the_copy_s_own_with_inner_references_repointed()
    {
        using var w = new TestWorld();
        var template = GameObject.CreateTemplate("t");
        var child = new GameObject("child", template.Transform);
        var bag = template.AddComponent<Bag>();
        bag.ByName["Child"] = child;
        // The set contains its own component, so the copied set has to hold the copy and not the
        // template's.
        bag.Seen.Add(bag);
        bag.Order.Enqueue("a"); bag.Order.Enqueue("b");
        bag.Undo.Push(1); bag.Undo.Push(2);

        var copy = GameObject.Instantiate(template);
        var cb = copy.GetComponent<Bag>()!;
        Assert.Same(copy.Transform.GetChild(0).GameObject, cb.ByName["child"]);   // the comparer came along
        Assert.Same(cb, Assert.Single(cb.Seen));
        Assert.Equal(new[] { "a", "b" }, cb.Order);
        // A stack lists its top first. Pushing the items in that order would turn it upside down,
        // so 2 before 1 proves that the copy kept the order.
        Assert.Equal(new[] { 2, 1 }, cb.Undo);
        cb.ByName.Clear(); cb.Order.Clear(); cb.Undo.Clear(); cb.Seen.Clear();
        Assert.Single(bag.ByName);
        Assert.Equal(2, bag.Order.Count);
        Assert.Equal(2, bag.Undo.Count);
        Assert.Same(bag, Assert.Single(bag.Seen));
    }

    private sealed class Unlisted : Behaviour
    {
        public List<Unlisted> Others = new();
    }

    [Fact]
    public void A_collection_nobody_registered_stops_the_copy_with_its_name()
    {
        using var w = new TestWorld();
        var template = GameObject.CreateTemplate("t");
        template.AddComponent<Unlisted>().Others.Add(new Unlisted());

        var e = Assert.Throws<InvalidOperationException>(() => GameObject.Instantiate(template));
        // The message must spell the type as C# does, so that a maintainer can see what to
        // register.
        Assert.Contains("List<Unlisted>", e.Message);
    }
}
