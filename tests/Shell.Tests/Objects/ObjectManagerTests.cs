/*
 * Exercises ObjectManager's pooling, delayed recycling, destruction of idle objects, component
 * caches, transforms, layers and parenting. The constructor writes a small prefab bundle and
 * initialises the manager, and the tests then work with objects through the integer ids it gives
 * out. Nothing becomes due by itself: RunUntil steps the engine and passes each frame's delta to
 * OnUpdate. Dispose destroys the objects before it ends the session and removes the files they
 * came from.
 */
using System.Numerics;
using System.Text;
using Shell.Tests.Resources;
using Corvane.Formats;
using Corvane.Net;
using Corvane.Objects;
using Corvane.Session;
using Engine.Core;
using Engine.World;

namespace Shell.Tests.Objects;

/// <summary>
/// Test classes of one collection do not run in parallel, which these need because
/// ObjectManager.Instance, Time and the client session are shared.
/// </summary>
[Collection("Engine")]
public sealed class ObjectManagerTests : IDisposable
{
    private readonly ResFixture _f = new();
    private readonly ObjectManager _om;
    private const string Unit = "objs/unit.prefab";

    public ObjectManagerTests()
    {
        _f.WriteSingleFileRules(_f.Package);
        // The tests rely on this shape: a SpriteRenderer on the root, exactly two direct children,
        // a grandchild under Body, and Hidden being inactive.
        _f.WriteBundle(_f.Package, Unit, w => w.Add("unit", AssetKind.Template, Encoding.UTF8.GetBytes("""
            {"name": "Unit", "components": [{"type": "SpriteRenderer"}],
             "children": [{"name": "Body", "children": [{"name": "Hand"}]}, {"name": "Hidden", "active": false}]}
            """)));
        // Ends any session left by an earlier test before the manager is fetched.
        ClientSession.End();
        _om = ObjectManager.Instance;
        _om.Init();
    }

    public void Dispose()
    {
        _om.DestroyAll();
        ClientSession.End();
        _f.Dispose();
    }

    /// <summary>Frames until game time reaches <paramref name="t"/>, the manager updated every frame as the Lua game does.</summary>
    private void RunUntil(double t)
    {
        // The tolerance keeps a sum of frame times that lands a rounding error below t from
        // costing one more frame.
        while (Time.timeAsDouble < t - 1e-9)
        {
            Runtime.Step();
            _om.OnUpdate(Time.deltaTime);
        }
    }

    [Fact]
    public void A_recycle_without_delay_hands_the_same_object_back_active()
    {
        int id = _om.CreateOrGetObj(Unit);
        var go = _om.GetObjById(id);
        _om.RecycleObj(id, 0, false);
        Assert.False(go.activeSelf);
        // A pooled object is both switched off and parked far away.
        Assert.Equal(new Vector3(10000, 10000, 10000), go.transform.position);

        Assert.Equal(id, _om.CreateOrGetObj(Unit));
        Assert.True(go.activeSelf);
        Assert.NotEqual(id, _om.CreateOrGetObj(Unit)); // the pool is empty again
    }

    [Fact]
    public void A_delayed_recycle_keeps_the_object_until_due_and_destroys_it_at_the_first_check_five_seconds_later()
    {
        int id = _om.CreateOrGetObj(Unit);
        var go = _om.GetObjById(id);
        RunUntil(10);
        _om.RecycleObj(id, 2, false);

        // Recycled at 10 with a delay of 2, the object is due at 12; the stops at 11.9 and 12.05
        // lie on either side.
        RunUntil(11.9);
        Assert.True(go.activeSelf);
        RunUntil(12.05);
        Assert.False(go.activeSelf);
        Assert.Equal(1, _om.PooledCount(Unit));

        // Checks run every 3 s of update time (3, 6, ... 15, 18; a frame later each, as the tick restarts from 0):
        // the one at 15 is too early, the one at 18 is not.
        RunUntil(17.9);
        // Pooled at about 12, it has been idle for more than five seconds by now, but no check has
        // run since the one at 15, and only a check destroys.
        Assert.False(go.IsDestroyed);
        RunUntil(18.3);
        Assert.True(go.IsDestroyed);
        Assert.Null(_om.GetObjById(id));
        Assert.Equal(0, _om.Count);
    }

    [Fact]
    public void Taking_an_object_again_before_its_destruction_keeps_it()
    {
        int id = _om.CreateOrGetObj(Unit);
        _om.RecycleObj(id, 0, false);
        RunUntil(2);
        Assert.Equal(id, _om.CreateOrGetObj(Unit));
        // Passes the checks at about 6 and 9, by which an object left idle since its recycling
        // would be gone.
        RunUntil(10);
        Assert.False(_om.GetObjById(id).IsDestroyed);
    }

    [Fact]
    public void Two_hundred_fifty_idle_objects_go_in_checks_of_100_100_and_50()
    {
        var ids = Enumerable.Range(0, 250).Select(_ => _om.CreateOrGetObj(Unit)).ToList();
        RunUntil(1);
        foreach (int id in ids) _om.RecycleObj(id, 0, false);
        var counts = new List<int>();
        int last = _om.Count;
        for (int check = 0; check < 4; check++)
        {
            RunUntil(3 * (check + 2) + 0.5); // checks at about 6, 9, 12, 15 (the first due one is at 6)
            // Pooled objects still count, so Count falls only when a check destroys some, and the
            // drop since the last stop is the work of one check. 250 objects at no more than 100 a
            // check give 100, 100, 50 and then 0.
            counts.Add(last - _om.Count);
            last = _om.Count;
        }
        Assert.Equal(new[] { 100, 100, 50, 0 }, counts);
    }

    [Fact]
    public void The_id_cache_returns_its_first_answer_whatever_type_is_asked_next()
    {
        int id = _om.CreateOrGetObj(Unit);
        var sprite = _om.GetComponentCache(id, "SpriteRenderer");
        Assert.IsType<SpriteRenderer>(sprite);
        Assert.Same(sprite, _om.GetComponentCache(id, "Transform"));
        // This lookup respects the requested type, even though the other one has already stored
        // the SpriteRenderer for the same id.
        Assert.IsType<Transform>(_om.GetComponentByCache(id, "Transform"));
    }

    [Fact]
    public void Missing_objects_read_as_far_away_and_rotations_set_one_axis()
    {
        _om.GetLocalPos(424242, out float x, out float y, out float z);
        // An unknown id gives 1000 on each axis and no exception, so callers cannot tell it from
        // an object that really is there.
        Assert.Equal((1000f, 1000f, 1000f), (x, y, z));
        int id = _om.CreateOrGetObj(Unit);
        _om.SetRota(id, 10, 20, 30);
        _om.SetRotaZ(id, 30);
        // The 10 and 20 passed to SetRota for X and Y are gone after SetRotaZ, and the angles read
        // (0, 0, 30).
        var e = _om.GetObjById(id).transform.localEulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Y, 3);
        Assert.Equal(30f, e.Z, 3);
    }

    [Fact]
    public void Children_are_found_by_index_and_path_and_objects_parent_by_id()
    {
        int a = _om.CreateOrGetObj(Unit);
        int b = _om.CreateOrGetObj(Unit);
        Assert.Equal("Body", _om.GetChild(a, 0).name);
        Assert.Null(_om.GetChild(a, 2));
        // The two ends differ: an index past the last child gives null, a negative one throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => _om.GetChild(a, -1));
        Assert.Equal("Hand", _om.Find(a, "Body/Hand").name);

        _om.SetPos(a, 5, 0, 0);
        _om.SetParentById(b, a);
        _om.SetParentById(b, 999); // unmanaged parent: nothing happens
        Assert.Same(_om.GetObjById(a).transform, _om.GetObjById(b).transform.parent);
        // a stands at x = 5 and b at the origin, so keeping b's world position under a takes a
        // local x of 0 - 5 = -5.
        Assert.Equal(new Vector3(-5, 0, 0), _om.GetObjById(b).transform.localPosition); // its world position stayed
    }

    [Fact]
    public void Setting_the_layer_an_object_already_has_changes_no_child()
    {
        int id = _om.CreateOrGetObj(Unit);
        var t = _om.GetObjById(id).transform;
        // Gives Body a layer unlike the root's 0, so that a walk through the children would be
        // noticed.
        t.Find("Body").gameObject.layer = 7;
        _om.SetObjLayer(id, 0, true);
        Assert.Equal(7, t.Find("Body").gameObject.layer);

        // 5 differs from the root's layer, so this time the change goes down as far as the
        // grandchild.
        _om.SetObjLayer(id, 5, true);
        Assert.Equal(5, t.Find("Body/Hand").gameObject.layer);
        Assert.Equal(0, t.Find("Hidden").gameObject.layer); // inactive children keep theirs
    }

    [Fact]
    public void A_pooled_object_destroyed_with_its_parent_is_never_handed_out_again()
    {
        var parent = new GameObject("parent");
        int id = _om.CreateOrGetObj(Unit);
        _om.SetParent(id, parent.transform, false);
        _om.RecycleObj(id, 0, false); // pooled, but left under its parent
        // Destroys the pooled child along with the parent and without the manager being told, so
        // the pool still lists a dead object.
        EngineObject.DestroyImmediate(parent);

        int again = _om.CreateOrGetObj(Unit);

        Assert.NotEqual(id, again);
        Assert.True(EngineObject.IsAlive(_om.GetObjById(again)));
        // The old id reads as null and does not return the destroyed object.
        Assert.Null(_om.GetObjById(id));
    }

    [Fact]
    public void Delayed_recycles_work_again_after_destroy_all()
    {
        int id = _om.CreateOrGetObj(Unit);
        RunUntil(1);
        _om.RecycleObj(id, 3, false);
        _om.OnUpdate(0); // the step now waits for due time 4
        _om.DestroyAll();
        // DestroyAll also ends the manager's set-up, so Init comes before the next object.
        _om.Init();

        int fresh = _om.CreateOrGetObj(Unit);
        var go = _om.GetObjById(fresh);
        _om.RecycleObj(fresh, 2, false);
        // The new recycle is due at about 1 + 2 = 3. Stopping at 3.1 is after that but before 4,
        // so a wait left over from the first recycle would leave the object active and fail the
        // test.
        RunUntil(3.1);

        Assert.False(go.activeSelf);
        Assert.Equal(1, _om.PooledCount(Unit));
    }

    [Fact]
    public void A_template_that_cannot_be_made_fails_and_leaves_its_empty_pool()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _om.CreateOrGetObj("objs/none.prefab"));
        Assert.Contains("objs/none.prefab", e.Message);
        Assert.Equal(0, _om.PooledCount("objs/none.prefab"));
    }

    [Fact]
    public void Destroy_all_destroys_every_object_and_the_pool_root()
    {
        int used = _om.CreateOrGetObj(Unit);
        int pooled = _om.CreateOrGetObj(Unit);
        _om.RecycleObjWithOutParent(pooled, 0);
        // Both references are taken before DestroyAll, because the ids lead nowhere afterwards.
        var a = _om.GetObjById(used);
        var b = _om.GetObjById(pooled);
        Assert.Equal("ObjectPool", b.transform.parent.name);

        _om.DestroyAll();

        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.Null(GameObject.Find("ObjectPool"));
        Assert.Equal(0, _om.Count);
    }
}
