/*
 * Runs behaviours frame by frame on a manual clock and checks which callbacks arrive, in what
 * order and how often. The nested behaviours record what happens to them: Probe writes to the
 * static Log and counts its updates, while the others throw, destroy, spawn or note focus changes.
 * Each test builds its objects, runs frames with Runtime.Step or Runtime.Advance, then compares
 * the record. The runtime and Log are static, so the constructor resets both before each test, and
 * the collection keeps tests that share the runtime from overlapping.
 */
using Engine.Core;
using TestKit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static because the runtime creates each Probe through AddComponent, which hands it no
    /// reference to the test.
    /// </summary>
    private static readonly List<string> Log = new();

    public LifecycleTests()
    {
        Runtime.Reset(new ManualClock());
        // At 35 frames a second a frame lasts about 0.0286 s, which is no multiple of the 0.02 s
        // fixed step, so frames differ in how many fixed steps they hold.
        Application.targetFrameRate = 35;
        Log.Clear();
    }

    public void Dispose() => Runtime.Reset(new ManualClock());

    private class Probe : Behaviour
    {
        public int Updates, LateUpdates, FixedUpdates;
        /// <summary>
        /// AddComponent has already run Awake and OnEnable when it returns, so a Tag set afterwards
        /// shows only in later entries.
        /// </summary>
        public string Tag = "p";
        protected override void Awake() => Log.Add(Tag + ".Awake");
        protected override void OnEnable() => Log.Add(Tag + ".OnEnable");
        /// <summary>
        /// The number after the colon is the count of fixed steps so far; 0 proves that Start came
        /// before the first.
        /// </summary>
        protected override void Start() => Log.Add($"{Tag}.Start@{Time.frameCount}:{FixedUpdates}");
        protected override void Update()
        {
            // Logs the first update alone but counts them all, so the expected lists stay short
            // however many frames run.
            if (Updates++ == 0) Log.Add($"{Tag}.Update@{Time.frameCount}");
        }
        protected override void LateUpdate() => LateUpdates++;
        protected override void FixedUpdate() => FixedUpdates++;
        protected override void OnDisable() => Log.Add(Tag + ".OnDisable");
        protected override void OnDestroy() => Log.Add(Tag + ".OnDestroy");
    }

    private sealed class Thrower : Behaviour
    {
        public int Calls;
        protected override void Update()
        {
            Calls++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Awake_and_OnEnable_run_inside_AddComponent_and_Start_precedes_the_first_fixed_step_and_Update()
    {
        var go = new GameObject("a");
        go.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Log);

        Runtime.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start@1:0", "p.Update@1" }, Log);
    }

    [Fact]
    public void One_second_at_35_fps_gives_35_frames_and_50_fixed_steps()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        Runtime.Advance(1.0);
        Assert.Equal(35, p.Updates);
        Assert.Equal(35, p.LateUpdates);
        Assert.Equal(50, p.FixedUpdates);
        Assert.Equal(35, Time.frameCount);
        Assert.Equal(1.0, Time.timeAsDouble, 6);
    }

    [Fact]
    public void Time_scale_zero_stops_fixed_steps_and_scaled_time_but_not_frames()
    {
        var p = new GameObject("a").AddComponent<Probe>();
        Runtime.Step();
        Time.timeScale = 0;
        double t = Time.timeAsDouble;
        int fixedBefore = p.FixedUpdates;
        // Advance measures clock time, so a scale of zero still gives 35 frames; with the Step
        // above that makes 36 updates and 36/35 s of unscaled time.
        Runtime.Advance(1.0);
        Assert.Equal(t, Time.timeAsDouble);
        Assert.Equal(fixedBefore, p.FixedUpdates);
        Assert.Equal(36, p.Updates);
        Assert.True(Time.unscaledTimeAsDouble > 1.0);
    }

    [Fact]
    public void Deactivating_disables_and_reactivating_enables_without_a_second_Awake_or_Start()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        Runtime.Step();
        go.SetActive(false);
        Runtime.Step();
        Assert.Equal(1, p.Updates);
        go.SetActive(true);
        Runtime.Step();
        Assert.Equal(2, p.Updates);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start@1:0", "p.Update@1", "p.OnDisable", "p.OnEnable" }, Log);
    }

    [Fact]
    public void Activating_a_parent_wakes_the_behaviours_of_its_children()
    {
        var parent = new GameObject("parent");
        // Switched off before the child joins, so AddComponent finds an inactive hierarchy and
        // holds back Awake and OnEnable.
        parent.SetActive(false);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        var p = child.AddComponent<Probe>();
        Runtime.Step();
        Assert.Empty(Log);

        parent.SetActive(true);
        // Both callbacks come from within SetActive, before another frame runs.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, Log);
        Runtime.Step();
        Assert.Equal(1, p.Updates);
        Assert.True(p.isActiveAndEnabled);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_DestroyImmediate_does_not()
    {
        var a = new GameObject("a");
        var pa = a.AddComponent<Probe>();
        pa.Tag = "a";
        var b = new GameObject("b");
        b.AddComponent<Probe>().Tag = "b";
        Runtime.Step();
        Log.Clear();

        EngineObject.Destroy(a);
        // Destroy only schedules the removal; until the frame ends the object can still be found.
        Assert.False(a.IsDestroyed);
        Assert.Same(a, GameObject.Find("a"));
        EngineObject.DestroyImmediate(b);
        Assert.True(b.IsDestroyed);
        Assert.Null(GameObject.Find("b"));
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, Log);

        Runtime.Step();
        Assert.True(a.IsDestroyed);
        Assert.True(pa.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy", "a.OnDisable", "a.OnDestroy" }, Log);
        Assert.DoesNotContain(pa, Runtime.AllBehaviours);
    }

    [Fact]
    public void Destroy_inside_a_frame_lets_the_object_finish_that_frame()
    {
        var victim = new GameObject("victim").AddComponent<Probe>();
        var killer = new GameObject("killer").AddComponent<Killer>();
        killer.Target = victim.gameObject;
        Runtime.Step();
        // The killer destroys it in Update, yet LateUpdate of the same frame still arrives. The
        // fields stay readable on the destroyed object.
        Assert.Equal(1, victim.LateUpdates);
        Assert.True(victim.IsDestroyed);
    }

    private sealed class Killer : Behaviour
    {
        public GameObject Target;
        protected override void Update() => Destroy(Target);
    }

    [Fact]
    public void Destroy_with_a_delay_runs_in_scaled_time()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        Runtime.Advance(0.45);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 0;
        Runtime.Advance(1.0);
        Assert.False(go.IsDestroyed);
        Time.timeScale = 1;
        // Scaled time is now about 0.45 + 0 + 0.1 = 0.55 s, past the 0.5 s delay; the second at
        // scale zero added nothing.
        Runtime.Advance(0.1);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        EngineObject.DestroyImmediate(p);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, Log);
    }

    [Fact]
    public void A_throwing_Update_is_logged_and_neither_stops_the_others_nor_the_next_frame()
    {
        using var log = new LogTap(mainThreadOnly: true);
        {
            var thrower = new GameObject("t").AddComponent<Thrower>();
            var p = new GameObject("p").AddComponent<Probe>();
            Runtime.Step();
            Runtime.Step();
            // Two calls show the exception does not disable the behaviour; Probe's LateUpdate
            // count shows the rest of the frame ran too.
            Assert.Equal(2, thrower.Calls);
            Assert.Equal(2, p.Updates);
            Assert.Equal(2, p.LateUpdates);
            var errors = log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Text).ToList();
            Assert.Equal(2, errors.Count);
            Assert.Contains("boom", errors[0]);
        }
    }

    [Fact]
    public void A_disabled_behaviour_starts_only_when_enabled()
    {
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable have already run, so only Start is still owed, and it must wait until
        // the behaviour is enabled.
        p.enabled = false;
        Runtime.Advance(0.2);
        Assert.Equal(0, p.Updates);
        Assert.DoesNotContain(Log, l => l.StartsWith("p.Start"));
        p.enabled = true;
        Runtime.Step();
        Assert.Equal(1, p.Updates);
        Assert.Contains(Log, l => l.StartsWith("p.Start"));
    }

    [Fact]
    public void A_behaviour_added_during_Update_starts_and_updates_from_the_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<Spawner>();
        Runtime.Step();
        var child = spawner.Spawned;
        Assert.NotNull(child);
        Assert.Equal(0, child.Updates);
        Runtime.Step();
        Assert.Equal(1, child.Updates);
        // Start ran in frame 2 rather than at the spawn in frame 1, and before the new object's
        // first fixed step.
        Assert.Contains("p.Start@2:0", Log);
    }

    private sealed class Spawner : Behaviour
    {
        public Probe Spawned;
        protected override void Update()
        {
            // The null check limits this to one spawn, so later frames leave the child's count
            // alone.
            if (Spawned == null) Spawned = new GameObject("spawned").AddComponent<Probe>();
        }
    }

    [Fact]
    public void Focus_and_pause_reach_active_behaviours_once_per_change()
    {
        var f = new GameObject("f").AddComponent<FocusProbe>();
        var off = new GameObject("off").AddComponent<FocusProbe>();
        off.gameObject.SetActive(false);
        Runtime.Step();
        Runtime.SetFocus(false);
        // Repeating the current value is no change, so it must add no entry to Seen.
        Runtime.SetFocus(false);
        Runtime.SetFocus(true);
        Runtime.SetPaused(true);
        Assert.Equal(new[] { "focus:False", "focus:True", "pause:True" }, f.Seen);
        Assert.Empty(off.Seen);
        Assert.True(Application.isFocused);
    }

    private sealed class FocusProbe : Behaviour
    {
        public readonly List<string> Seen = new();
        protected override void OnApplicationFocus(bool focus) => Seen.Add("focus:" + focus);
        protected override void OnApplicationPause(bool pause) => Seen.Add("pause:" + pause);
    }
}
