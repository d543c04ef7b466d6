/*
 * Runs the id-based tween helpers on objects made by the object manager. The constructor writes a
 * one-template bundle, ends any earlier session and only then takes and initialises the manager,
 * so the manager finds the bundle and starts afresh. Tests create a box, start tweens by its id,
 * and move time on with Runtime.Advance before reading the transform. Dispose undoes this in turn:
 * tweens, objects, session, fixture.
 */
using System.Numerics;
using System.Text;
using Engine.Tweening;
using Shell.Tests.Resources;
using Corvane.Formats;
using Corvane.Objects;
using Corvane.Session;
using Corvane.Ui;
using Engine.Core;
using Engine.UI;
using Engine.World;
using TestKit;

namespace Shell.Tests.Objects;

[Collection("Engine")]
public sealed class TweenUtilTests : IDisposable
{
    private readonly ResFixture _f = new();
    private readonly ObjectManager _om;

    public TweenUtilTests()
    {
        _f.WriteSingleFileRules(_f.Package);
        _f.WriteBundle(_f.Package, "objs/box.prefab", w => w.Add("box", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\": \"Box\"}")));
        // Ending the session has to come before Instance is read, so that the manager used here is
        // the one taken after it.
        ClientSession.End();
        _om = ObjectManager.Instance;
        _om.Init();
    }

    public void Dispose()
    {
        // Tweens go before the objects they drive, so none is left running on a destroyed
        // transform.
        TweenUtil.KillAll();
        _om.DestroyAll();
        ClientSession.End();
        _f.Dispose();
    }

    /// <summary>
    /// Looks the object up anew by its id; an id without an object would fail here with a null
    /// reference.
    /// </summary>
    private Transform T(int id) => _om.GetObjById(id).transform;

    [Fact]
    public void Rotating_by_y_alone_reaches_zero_y_zero_in_the_duration()
    {
        int id = _om.CreateOrGetObj("objs/box.prefab");
        TweenUtil.DoLocalRotate(id, 90, 1);
        Runtime.Advance(0.5);
        Assert.InRange(T(id).localEulerAngles.Y, 1f, 89f);
        // Together 0.5 and 0.55 make 1.05 s, just past the duration of 1 s, so the end value must
        // be exact.
        Runtime.Advance(0.55);
        var e = T(id).localEulerAngles;
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(90f, e.Y, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    [Fact]
    public void Kill_by_id_with_completion_leaves_the_end_values()
    {
        int id = _om.CreateOrGetObj("objs/box.prefab");
        bool done = false;
        // Ten seconds is far more than the single second advanced below, so the callback can only
        // come from the completing kill.
        TweenUtil.DoLocalMove(id, 1, 2, 3, 10, () => done = true);
        TweenUtil.DoPath(id, new[] { new Vector3(5, 0, 0), new Vector3(5, 0, 5) }, 10, Ease.InOutQuad, null, null);
        Runtime.Advance(1);

        TweenUtil.DoKillByUuid(id, true);

        Assert.True(done);
        Assert.Equal(new Vector3(5, 0, 5), T(id).position); // the path ran last and set the world position
        Assert.Equal(0, TweenEngine.TweensOf(T(id)));
    }

    [Fact]
    public void Pause_and_play_by_id_hold_and_resume_the_objects_tweens()
    {
        int id = _om.CreateOrGetObj("objs/box.prefab");
        TweenUtil.DoLocalMove(id, 10, 0, 0, 1, null);
        Runtime.Advance(0.3);
        TweenUtil.DOPause(id);
        float x = T(id).localPosition.X;
        Runtime.Advance(1);
        // Exact equality is meant: a full second passes, longer than the whole tween, and a paused
        // one may not move at all.
        Assert.Equal(x, T(id).localPosition.X);
        TweenUtil.DoPlay(id);
        Runtime.Advance(1);
        Assert.Equal(10f, T(id).localPosition.X);
    }

    [Fact]
    public void A_fade_without_a_skinning_player_logs_an_error_and_starts_nothing()
    {
        int id = _om.CreateOrGetObj("objs/box.prefab");
        var lines = LogTap.During(() => TweenUtil.DoFadeWithGPUSkin(id, 1, 0, 1));
        Assert.Contains(lines, l => l.Contains("GPUSkinningPlayer component not found"));
        Assert.Equal(0, TweenEngine.activeCount);
    }

    [Fact]
    public void A_fade_drives_the_players_model_fade_and_then_calls_back()
    {
        int id = _om.CreateOrGetObj("objs/box.prefab");
        var player = _om.GetObjById(id).AddComponent<GPUSkinningPlayer>();
        bool done = false;
        TweenUtil.DoFadeWithGPUSkinCallBack(id, 1, 0.2f, 0.5f, () => done = true);
        Runtime.Advance(0.25);
        // Half of the 0.5 s has passed, so the fade is between 1 and 0.2; the wide range leaves
        // the easing curve open.
        Assert.InRange(player.ModelFade, 0.3f, 0.99f);
        Runtime.Advance(0.3);
        Assert.Equal(0.2f, player.ModelFade, 4);
        Assert.True(done);
    }

    [Fact]
    public void Ids_without_an_object_do_nothing()
    {
        TweenUtil.DoLocalMove(777, 1, 1, 1, 1, null);
        // The variant that returns a tweener answers null here, which its callers must expect for
        // an unknown id.
        Assert.Null(TweenUtil.DoPathTweener(777, new[] { Vector3.One }, 1, null, null));
        TweenUtil.DoKillByUuid(777, true);
        Assert.Equal(0, TweenEngine.activeCount);
    }
}
