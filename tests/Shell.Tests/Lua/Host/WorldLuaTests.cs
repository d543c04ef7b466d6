/*
 * Runs Lua snippets against the object manager and the tween helpers, then checks the result from
 * both sides: Lua globals for the callbacks and C# objects for the positions. The constructor
 * registers one box prefab that both tests create by path. Lua keeps only the object's id in the
 * global box, which later snippets and GetObjById use to find the same object. Time moves only
 * when a test steps or advances the runtime.
 */
using System.Numerics;
using Engine.Tweening;
using Corvane.Objects;
using Corvane.Session;
using Engine.Core;

namespace Shell.Tests.Lua.Host;

/// <summary>The object manager and tween helpers as the Lua game drives them.</summary>
[Collection("Engine")]
public sealed class WorldLuaTests : IDisposable
{
    private readonly HostWorld _w = new();

    public WorldLuaTests()
    {
        _w.Template("objs/box.prefab", "{\"name\": \"Box\", \"components\": [{\"type\": \"GPUSkinningPlayer\"}]}");
        ClientSession.End();
    }

    public void Dispose()
    {
        // Tweens are killed first, so none is still running on an object that DestroyAll takes
        // away.
        TweenEngine.KillAll();
        ObjectManager.Instance.DestroyAll();
        ClientSession.End();
        _w.Dispose();
    }

    [Fact]
    public void Lua_pools_objects_moves_them_along_a_path_of_tables_and_hears_each_waypoint()
    {
        // The two waypoints are written differently, one with x, y and z keys and one as a plain
        // array, and both must be accepted.
        HostWorld.Lua("""
            local om = CS.Corvane.ObjectManager.Instance
            om:Init()
            box = om:CreateOrGetObj("objs/box.prefab")
            om:SetLocalPos(box, 1, 2, 3)
            px, py, pz = om:GetLocalPos(box)
            reached = {}
            CS.Corvane.TweenUtil.DoPath(box, { { x = 4, y = 0, z = 0 }, { 4, 0, 4 } }, 1, CS.Engine.Tweening.Ease.Linear,
                function(i) table.insert(reached, i) end, function() finished = true end)
            """);
        // Lua numbers come back as doubles, hence 1.0 and not 1.
        Assert.Equal(new object[] { 1.0, 2.0, 3.0 }, new[] { HostWorld.Lua("return px"), HostWorld.Lua("return py"), HostWorld.Lua("return pz") });

        Runtime.StepUntil(() => HostWorld.Lua("return finished") is true, 3, "the Lua path to finish");

        // Waypoint indexes passed to the callback start at 0, unlike Lua's own arrays.
        Assert.Equal("0,1", HostWorld.Lua("return table.concat(reached, ',')"));
        var box = ObjectManager.Instance.GetObjById(Convert.ToInt32(HostWorld.Lua("return box")));
        Assert.Equal(new Vector3(4, 0, 4), box.transform.position);
    }

    [Fact]
    public void Lua_fades_a_model_with_a_curve_eased_path_running_and_kills_by_id()
    {
        HostWorld.Lua("""
            local om = CS.Corvane.ObjectManager.Instance
            om:Init()
            box = om:CreateOrGetObj("objs/box.prefab")
            local curve = CS.Engine.AnimationCurve()
            curve:AddKey(0, 0)
            curve:AddKey(1, 1)
            CS.Corvane.TweenUtil.DoPath(box, { { x = 0, y = 0, z = 10 } }, 4, curve, nil, nil)
            CS.Corvane.TweenUtil.DoFadeWithGPUSkinCallBack(box, 1, 0, 0.5, function() faded = true end)
            """);
        // 0.6 s is past the 0.5 s fade but well short of the 4 s path, so the path is still
        // running when it is killed below.
        Runtime.Advance(0.6);
        Assert.Equal(true, HostWorld.Lua("return faded"));
        Assert.Equal(0.0, Convert.ToDouble(HostWorld.Lua("return CS.Corvane.ObjectManager.Instance:GetComponent(box, 'GPUSkinningPlayer').ModelFade")));

        HostWorld.Lua("CS.Corvane.TweenUtil.DoKillByUuid(box, true)");
        var box = ObjectManager.Instance.GetObjById(Convert.ToInt32(HostWorld.Lua("return box")));
        // The path had not reached its end by itself, so standing on the waypoint shows that
        // passing true completes the tween before killing it.
        Assert.Equal(new Vector3(0, 0, 10), box.transform.position);
    }
}
