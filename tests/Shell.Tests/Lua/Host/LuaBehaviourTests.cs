/*
 * Tests how LuaBehaviour components create Lua objects and pass engine steps on to them. The
 * constructor writes the modules Rec and Other, whose objects add each step to the global list
 * calls; a test adds components, moves frames on with Runtime.Step and compares what Calls()
 * returns. Calls() also empties the list, so a bare call discards the steps recorded so far. xUnit
 * makes a new instance, and so a new HostWorld, for each test, and the shared collection keeps
 * these tests from running beside others that use the same static engine state.
 */
using Corvane.Lua;
using Corvane.Resources;
using Engine.Core;
using Engine.Interaction;

namespace Shell.Tests.Lua.Host;

[Collection("Engine")]
public sealed class LuaBehaviourTests : IDisposable
{
    private readonly HostWorld _w = new();

    public LuaBehaviourTests()
    {
        foreach (var name in new[] { "Rec", "Other" }) _w.Script(name + ".lua", Recorder(name));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A Lua class (functions on its metatable) that records every step as "Name:Step" in the global list calls.</summary>
    private static string Recorder(string name, string update = "") => $@"
        local C = {{}}
        C.__index = C
        calls = calls or {{}}
        local function rec(s) calls[#calls + 1] = '{name}:' .. s end
        function C.New(b) return setmetatable({{ behaviour = b }}, C) end
        function C:Awake(b) rec(b == self.behaviour and 'Awake' or 'Awake?') end
        function C:Start() rec('Start') end
        function C:Update() rec('Update') {update} end
        function C:LateUpdate() rec('LateUpdate') end
        function C:FixedUpdate() rec('FixedUpdate') end
        function C:OnApplicationFocus(f) rec('Focus=' .. tostring(f)) end
        function C:OnApplicationPause(p) rec('Pause=' .. tostring(p)) end
        function C:KeyEscape() rec('Escape') end
        function C:OnDestroy(b) rec('OnDestroy') end
        return C";

    /// <summary>The recorded steps since the last call, without the fixed steps (their count depends on frame times).</summary>
    private static string[] Calls()
    {
        // The recorders look calls up as a global on each step, so putting a new table in its
        // place is enough to start afresh. With nothing recorded the joined string is empty, and
        // dropping empty entries turns it into an empty array.
        var all = ((string)HostWorld.Lua("local s = table.concat(calls or {}, ',') calls = {} return s")).Split(',', StringSplitOptions.RemoveEmptyEntries);
        return all.Where(c => !c.EndsWith(":FixedUpdate", StringComparison.Ordinal)).ToArray();
    }

    [Fact]
    public void Steps_reach_the_lua_object_in_frame_order()
    {
        var go = new GameObject("hero");
        var b = LuaBehaviour.AddLuaComponent(go, "Rec");
        Assert.Equal(new[] { "Rec:Awake" }, Calls());

        Runtime.Step(0.05);
        Assert.Equal(new[] { "Rec:Start", "Rec:Update", "Rec:LateUpdate" }, Calls());
        Runtime.Step(0.05);
        Assert.Equal(new[] { "Rec:Update", "Rec:LateUpdate" }, Calls());

        Input.PressKey(KeyCode.Escape);
        Runtime.Step();
        // The key is handled inside the frame, after Update and before LateUpdate.
        Assert.Equal(new[] { "Rec:Update", "Rec:Escape", "Rec:LateUpdate" }, Calls());
        // No frame is stepped before the next check: the pause reaches Lua from this call itself.
        Runtime.SetPaused(true);
        Assert.Equal(new[] { "Rec:Pause=true" }, Calls());

        Runtime.Step(0.1);
        // Reads the raw list, since Calls() would filter the fixed steps out. This read leaves the
        // list filled, so the Calls() after it clears it for the destroy check.
        Assert.Contains("Rec:FixedUpdate", (string)HostWorld.Lua("return table.concat(calls, ',')"));
        Calls();

        EngineObject.DestroyImmediate(b);
        Assert.Equal(new[] { "Rec:OnDestroy" }, Calls());
        Assert.Null(b.LuaObject);
        Assert.False(LuaBehaviour.BehaviourList.ContainsKey(go));
    }

    /// <summary>The game's side of the keyboard: every frame in which it read the key.</summary>
    private sealed class KeyWatcher : Behaviour
    {
        public KeyCode Key;
        public int Seen;
        protected override void Update()
        {
            // Each of the three key states counts, so a key that leaks through on the press, while
            // held or on the release raises Seen, by one per frame at most.
            if (Input.GetKeyDown(Key) || Input.GetKey(Key) || Input.GetKeyUp(Key)) Seen++;
        }
    }

    /// <summary>
    /// button is the expected index in the dialog's button list: Escape answers 1 (Cancel) and
    /// Return answers 0 (OK). Each key runs with the dialog opened before and after the game's
    /// components, because the update order must not decide who gets the key.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, 1, true)]
    [InlineData(KeyCode.Escape, 1, false)]
    [InlineData(KeyCode.Return, 0, true)]
    [InlineData(KeyCode.Return, 0, false)]
    public void A_key_the_SDK_dialog_takes_never_reaches_the_game(KeyCode key, int button, bool dialogFirst)
    {
        var answers = new List<int>();
        void Open() => Corvane.Sdk.SdkDialog.Show("Sign in", new[] { "who are you" }, new[] { "OK", "Cancel" }, answers.Add);
        // the dialog's update before or after the game's in the frame
        if (dialogFirst) Open();
        var go = new GameObject("hero");
        var b = LuaBehaviour.AddLuaComponent(go, "Rec");
        var watcher = go.AddComponent<KeyWatcher>();
        watcher.Key = key;
        if (!dialogFirst) Open();
        Runtime.Step(0.05);
        // Discards Awake and the first frame, so that only steps from the key press on are
        // checked.
        Calls();

        // The three frames from here see the key go down, stay down and come up. The game must
        // notice none of them, although the dialog is gone before the key is released, and the
        // single entry in answers shows that a held key does not answer twice.
        Input.SetKey(key, true);
        Runtime.Step();
        Runtime.Step(); // still held after the dialog closed
        Input.SetKey(key, false);
        Runtime.Step();

        Assert.Equal(new[] { button }, answers);
        Assert.Equal(0, watcher.Seen);
        Assert.DoesNotContain("Rec:Escape", Calls());

        // with the dialog closed the keys are the game's again
        Input.PressKey(KeyCode.Escape);
        Runtime.Step();
        Assert.Contains("Rec:Escape", Calls());
        EngineObject.DestroyImmediate(b);
    }

    [Fact]
    public void Adding_the_same_path_twice_gives_the_same_component_and_one_awake()
    {
        var go = new GameObject("hero");
        var first = LuaBehaviour.AddLuaComponent(go, "Rec");
        var second = LuaBehaviour.AddLuaComponent(go, "Rec");

        Assert.Same(first, second);
        // The component is looked up by its path on the object, so the second call adds nothing
        // and runs no second New or Awake.
        Assert.Single(go.GetComponents<LuaBehaviour>());
        Assert.Equal(new[] { "Rec:Awake" }, Calls());
    }

    [Fact]
    public void An_object_activated_later_does_not_create_the_lua_object_again()
    {
        var go = new GameObject("hidden");
        // The component is added while its object is inactive, so activation comes after the Lua
        // object was made. The expected list holds a single Awake followed by a normal first
        // frame.
        go.SetActive(false);
        LuaBehaviour.AddLuaComponent(go, "Rec");
        go.SetActive(true);
        Runtime.Step();

        Assert.Equal(new[] { "Rec:Awake", "Rec:Start", "Rec:Update", "Rec:LateUpdate" }, Calls());
    }

    [Fact]
    public void A_second_path_replaces_the_current_behaviour_and_only_it_gets_frames()
    {
        var go = new GameObject("hero");
        var first = LuaBehaviour.AddLuaComponent(go, "Rec");
        var second = LuaBehaviour.AddLuaComponent(go, "Other");

        Assert.NotSame(first, second);
        Assert.Equal(2, go.GetComponents<LuaBehaviour>().Length);
        // Both components stay on the object, but BehaviourList has one entry per GameObject, and
        // that entry moves to the newest path. The first component loses its Lua object and
        // therefore gets no more frames.
        Assert.Null(first.LuaObject);
        Assert.Same(second, LuaBehaviour.BehaviourList[go]);
        Calls();

        Runtime.Step(0.05);
        Assert.Equal(new[] { "Other:Start", "Other:Update", "Other:LateUpdate" }, Calls());
    }

    [Fact]
    public void A_component_with_an_empty_path_never_calls_lua()
    {
        // Puts a counting searcher first in Lua's list, so a require of any module not yet loaded
        // raises loads. It returns nothing, which lets the search go on to the next searcher.
        HostWorld.Lua("loads = 0 table.insert(package.searchers, 1, function() loads = loads + 1 end)");
        var b = new GameObject("plain").AddComponent<LuaBehaviour>();
        // Covers both ways to have no path: a component added directly, whose path was never set,
        // and one added through AddLuaComponent with an empty string. Focus, frame, pause and
        // destroy must then all pass without reaching Lua.
        var listed = LuaBehaviour.AddLuaComponent(new GameObject("listed"), "");
        Runtime.SetFocus(false);
        Runtime.Step();
        Runtime.SetPaused(true);
        EngineObject.DestroyImmediate(b);
        EngineObject.DestroyImmediate(listed);

        Assert.Null(b.LuaObject);
        Assert.Equal(0L, HostWorld.Count("loads")); // no module was required
        Assert.Empty(Calls());
    }

    [Fact]
    public void Losing_focus_reaches_lua_from_the_notification_and_from_the_poll()
    {
        LuaBehaviour.AddLuaComponent(new GameObject("hero"), "Rec");
        Runtime.Step();
        Calls();

        Runtime.SetFocus(false);
        Runtime.Step();
        Runtime.Step();

        // The first Focus=false comes from SetFocus itself, before any frame. The second comes
        // from the poll in the next frame, between Update and LateUpdate. The frame after that has
        // none, so the poll reports a change once and not the lasting state.
        Assert.Equal(new[] { "Rec:Focus=false", "Rec:Update", "Rec:Focus=false", "Rec:LateUpdate", "Rec:Update", "Rec:LateUpdate" }, Calls());
    }

    [Fact]
    public void An_error_in_one_update_leaves_other_behaviours_and_the_next_frame_running()
    {
        // The recorder notes Update before it runs the extra code, so a step that then fails is
        // still counted.
        _w.Script("Broken.lua", Recorder("Broken", "error('broken update')"));
        LuaBehaviour.AddLuaComponent(new GameObject("a"), "Broken");
        LuaBehaviour.AddLuaComponent(new GameObject("b"), "Rec");
        Calls();

        for (int i = 0; i < 3; i++) Runtime.Step(0.05);

        var calls = Calls();
        Assert.Equal(3, calls.Count(c => c == "Broken:Update"));
        // LateUpdate is still called in the same frame as the failed Update, and the failing
        // behaviour is not switched off: three frames give three of each.
        Assert.Equal(3, calls.Count(c => c == "Broken:LateUpdate"));
        Assert.Equal(3, calls.Count(c => c == "Rec:Update"));
    }

    [Fact]
    public void Updates_keep_the_order_behaviours_started_in_through_disabling_and_many_destroys()
    {
        _w.Script("Named.lua", @"
            local C = {}
            C.__index = C
            order = order or {}
            function C.New(b) return setmetatable({ name = b.gameObject.name }, C) end
            function C:Update() order[#order + 1] = self.name end
            return C");
        // Object i is named "n" + i, and the frame below starts all 50 in that order.
        var all = Enumerable.Range(0, 50).Select(i => LuaBehaviour.AddLuaComponent(new GameObject("n" + i), "Named")).ToList();
        Runtime.Step();
        all[3].enabled = false;
        // Keeps the indexes that end in 3, which are 3, 13, 23, 33 and 43. n3 is disabled
        // meanwhile and enabled again only after "late" is added, so it would move behind the
        // others if enabling gave it a new place.
        foreach (var b in all.Where((_, i) => i % 10 != 3)) EngineObject.DestroyImmediate(b.gameObject); // 45 places freed
        LuaBehaviour.AddLuaComponent(new GameObject("late"), "Named");
        all[3].enabled = true;
        HostWorld.Lua("order = {}");

        Runtime.Step();
        Runtime.Step();

        // The expected order for one frame: n3 is still first and "late" comes last instead of
        // filling a freed place. It is compared twice over, because two frames were run.
        var once = new[] { "n3", "n13", "n23", "n33", "n43", "late" };
        Assert.Equal(once.Concat(once), ((string)HostWorld.Lua("return table.concat(order, ',')")).Split(','));
    }

    [Fact]
    public void A_behaviour_switched_off_by_an_earlier_update_in_the_frame_gets_no_update()
    {
        // The extra code switches off the object in the global target once and then clears target,
        // so later updates leave the object alone. While target is nil it does nothing.
        _w.Script("Switch.lua", Recorder("Switch", "if target then target.gameObject:SetActive(false) target = nil end"));
        LuaBehaviour.AddLuaComponent(new GameObject("a"), "Switch");
        var b = LuaBehaviour.AddLuaComponent(new GameObject("b"), "Rec");
        Runtime.Step();
        Calls();

        // The Switch behaviour started first and so updates first; Rec is switched off before its
        // own turn in the same frame.
        HostWorld.Env.Global.Set("target", b);
        Runtime.Step();
        Runtime.Step();

        Assert.Equal(new[] { "Switch:Update", "Switch:LateUpdate", "Switch:Update", "Switch:LateUpdate" }, Calls());
        b.gameObject.SetActive(true);
        Runtime.Step();
        // Back on, Rec takes its turn after Switch again and gets no second Start, since it had
        // started before it was switched off.
        Assert.Equal(new[] { "Switch:Update", "Rec:Update", "Switch:LateUpdate", "Rec:LateUpdate" }, Calls());
    }

    [Fact]
    public void Without_automatic_release_the_shared_timer_stays_still()
    {
        LuaBehaviour.AddLuaComponent(new GameObject("hero"), "Rec");
        // A deadline of 0.5 on the shared timer would be long past after the 15 seconds below if
        // the timer ran. It stays at 0, so the entry is never due.
        ResMgr.Instance.bundleReleaseMap["old"] = 0.5f;

        Runtime.Advance(15);

        Assert.Equal(0f, LuaBehaviour.currentTimer);
        Assert.True(ResMgr.Instance.bundleReleaseMap.ContainsKey("old"));
    }

    [Fact]
    public void Automatic_release_advances_the_timer_per_behaviour_and_releases_due_bundles()
    {
        LuaBehaviour.AddLuaComponent(new GameObject("a"), "Rec");
        LuaBehaviour.AddLuaComponent(new GameObject("b"), "Other");
        // Both behaviours start before automatic release is switched on, so the timer is still 0
        // when the deadline for "due" is set.
        Runtime.Step();
        LuaBehaviour.autoBundleRelease = true;
        ResMgr.Instance.AddBundleReleaseMapByRelPath("due");
        ResMgr.Instance.bundleReleaseMap["later"] = 1000f;
        Assert.Equal(20f, ResMgr.Instance.bundleReleaseMap["due"]); // deadlines count on the shared timer

        Runtime.Step(0.25);
        Assert.Equal(0.5f, LuaBehaviour.currentTimer, 3); // two behaviours, one quarter-second frame each
        // Two behaviours add twice the time that passes: 0.5 + 2 * 4.9 = 10.3, which is beyond 10
        // but short of the deadline of 20.
        Runtime.Advance(4.9);
        Assert.True(LuaBehaviour.currentTimer > 10);
        Assert.True(ResMgr.Instance.bundleReleaseMap.ContainsKey("due")); // the release at about 10 finds it not yet due
        // Another 2 * 5 brings the timer to about 20.3, so the next release finds "due" past its
        // deadline of 20, while "later" waits for 1000.
        Runtime.Advance(5);

        Assert.True(LuaBehaviour.currentTimer > 20);
        Assert.False(ResMgr.Instance.bundleReleaseMap.ContainsKey("due"));
        Assert.True(ResMgr.Instance.bundleReleaseMap.ContainsKey("later"));
    }

    [Fact]
    public void Going_back_to_an_earlier_path_returns_the_component_that_carries_it()
    {
        var go = new GameObject("hero");
        var a = LuaBehaviour.AddLuaComponent(go, "Rec");
        var b = LuaBehaviour.AddLuaComponent(go, "Other");
        Calls();

        var again = LuaBehaviour.AddLuaComponent(go, "Rec");

        // The call finds the component that already has this path and returns it as it is. It does
        // not make it current again: the entry in BehaviourList stays with the component for
        // "Other", so a caller cannot take the returned component for the current one.
        Assert.Same(a, again);
        Assert.Equal(2, go.GetComponents<LuaBehaviour>().Length);
        Assert.Empty(Calls()); // no second "Awake"
        Assert.Same(b, LuaBehaviour.BehaviourList[go]);
    }

    [Fact]
    public void DisposeLuaTable_destroys_every_current_behaviour()
    {
        var a = LuaBehaviour.AddLuaComponent(new GameObject("a"), "Rec");
        var b = LuaBehaviour.AddLuaComponent(new GameObject("b"), "Other");
        Calls();

        LuaBehaviour.DisposeLuaTable();

        // Each Lua object still gets its OnDestroy, in the order the behaviours were added, before
        // the list is empty.
        Assert.Equal(new[] { "Rec:OnDestroy", "Other:OnDestroy" }, Calls());
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Empty(LuaBehaviour.BehaviourList);
    }

    [Fact]
    public void Create_instantiates_the_template_and_records_its_behaviour_once()
    {
        _w.Template("prefabs/box.prefab", "{\"name\":\"Box\"}");

        var go = LuaBehaviour.Create("prefabs/box.prefab", "Rec");

        Assert.Equal("Box", go.name);
        Assert.Same(go.GetComponent<LuaBehaviour>(), LuaBehaviour.GetBehaviour("prefabs/box.prefab"));
        Assert.Equal(new[] { "Rec:Awake" }, Calls());
        // A path can be created once only: the record kept for GetBehaviour makes a second Create
        // throw. An unknown path throws KeyNotFoundException when looked up, and
        // InvalidOperationException when no template can be loaded for it.
        Assert.Throws<InvalidOperationException>(() => LuaBehaviour.Create("prefabs/box.prefab", "Rec"));
        Assert.Throws<KeyNotFoundException>(() => LuaBehaviour.GetBehaviour("prefabs/none.prefab"));
        Assert.Throws<InvalidOperationException>(() => LuaBehaviour.Create("prefabs/none.prefab", "Rec"));

        // The record outlives its behaviour and the restart's disposal.
        var recorded = go.GetComponent<LuaBehaviour>();
        EngineObject.DestroyImmediate(recorded);
        LuaBehaviour.DisposeLuaTable();
        Assert.Same(recorded, LuaBehaviour.GetBehaviour("prefabs/box.prefab"));
        Assert.Throws<InvalidOperationException>(() => LuaBehaviour.Create("prefabs/box.prefab", "Rec"));
    }

    [Fact]
    public void Create_on_a_template_that_carries_the_behaviour_keeps_that_one()
    {
        // The template brings its own LuaBehaviour with the same path that Create is given, so
        // Create must find that component instead of adding a second one.
        _w.Template("prefabs/hero.prefab",
            "{\"name\":\"Hero\",\"components\":[{\"type\":\"LuaBehaviour\",\"props\":{\"LuaPath\":\"Rec\"}}]}");

        var go = LuaBehaviour.Create("prefabs/hero.prefab", "Rec");

        var b = Assert.Single(go.GetComponents<LuaBehaviour>());
        Assert.Equal(new[] { "Rec:Awake" }, Calls());
        Assert.Same(b, LuaBehaviour.BehaviourList[go]);
        // The component from the template is registered like an added one, both by GameObject and
        // by template path.
        Assert.Same(b, LuaBehaviour.GetBehaviour("prefabs/hero.prefab"));
    }

    [Fact]
    public void A_failing_New_reaches_the_caller_of_AddLuaComponent()
    {
        _w.Script("NoNew.lua", "return {}");
        var go = new GameObject("hero");
        var current = LuaBehaviour.AddLuaComponent(go, "Rec");

        // The module has no New, so no Lua object can be made and the exception passes through
        // AddLuaComponent. The earlier behaviour remains the current one and keeps its Lua object.
        Assert.Throws<InvalidOperationException>(() => LuaBehaviour.AddLuaComponent(go, "NoNew"));
        Assert.Same(current, LuaBehaviour.BehaviourList[go]);
        Assert.NotNull(current.LuaObject);
    }
}
