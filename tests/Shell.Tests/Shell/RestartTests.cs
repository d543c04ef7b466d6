using Corvane.LuaBridge;
using Engine.UI;
using Corvane.Loading;
using Corvane.Lua;
using Corvane.Objects;
using Corvane.Resources;
using Corvane.Startup;
using Corvane.Ui;
using Engine.Core;
using Engine.Tweening;

namespace Shell.Tests.Shell;

/// <summary>
/// What a restart leaves behind: the Lua game's behaviours, listeners and handles gone before its Lua state is
/// replaced, a new Lua state and UI stage, and the update check run again. Subsystems that hold per-run objects
/// (pools, tweens, sounds, gestures) add their "really gone" checks to <see cref="Stop_releases_the_lua_game_before_its_state_is_replaced"/>.
/// </summary>
[Collection("Engine")]
public sealed class RestartTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Start-up through to the Lua game (the white-listed stage needs no SDK answer).</summary>
    private Main InGame()
    {
        _w.StartGate();
        var main = _w.Start("china_release_white");
        ShellWorld.Until(() => KSGame.Instance != null, "the game to be entered");
        return main;
    }

    // The data cache outlives restarts (and so test worlds): a key of this test's own.
    private static readonly string HeroKey = "hero destroyed while stopping " + Guid.NewGuid().ToString("N");

    private static object Lua(string chunk) => LuaModule.Instance._luaEnv.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// What a running Lua game holds: a behaviour on a scene object whose destruction step writes to the data
    /// cache (which outlives the restart), and a listener in the event table.
    /// </summary>
    private static (LuaBehaviour behaviour, LuaFunction listener) GameState()
    {
        Lua($$"""
            package.loaded["hero"] = { New = function(b)
              return { OnDestroy = function() CS.Corvane.Main.Instance:SetData("{{HeroKey}}", tostring(CS.Corvane.Main.Instance.isRestart)) end }
            end }
            CS.Corvane.LuaEvent.AddEvent("onPing", function() end)
            """);
        var behaviour = LuaBehaviour.AddLuaComponent(new GameObject("hero"), "hero");
        Runtime.Step();
        return (behaviour, LuaEvent.Callbacks["onPing"]);
    }

    [Fact]
    public void Stop_releases_the_lua_game_before_its_state_is_replaced()
    {
        var main = InGame();
        var env = LuaModule.Instance._luaEnv;
        var (behaviour, listener) = GameState();
        Corvane.Ui.EmojiMgr.getInstance().GetEmoji()[0x1f600] = new Engine.UI.Emoji("ui://x");
        ObjectManager.Instance.Init();
        var tweened = new GameObject("tweened").transform;
        Engine.Tweening.TweenExtensions.DOLocalMove(tweened, new System.Numerics.Vector3(50, 0, 0), 30f);

        main.StopGameService();

        Assert.Null(GameObject.Find("ObjectPool")); // the pools went with every managed object
        Assert.Equal(0, Engine.Tweening.TweenEngine.TweensOf(tweened));

        Assert.Equal(0f, Time.timeScale);
        Assert.Null(KSGame.Instance);
        Assert.Null(main.GetComponent<KSGame>());
        Assert.True(behaviour.IsDestroyed);
        Assert.Empty(LuaBehaviour.BehaviourList);
        Assert.Equal("true", Main.ReadData(HeroKey));
        Assert.Empty(LuaEvent.Callbacks);
        Assert.False(env.IsDisposed); // the handles went while their state still lived
        Assert.True(listener.IsReleased);
        Assert.Empty(Corvane.Ui.EmojiMgr.getInstance().GetEmoji());
        Assert.Null(UiFramework.LoaderExtension); // the object factory was cleared
        Assert.True(Stage.isRestarting);

        var stage = Stage.inst;
        main.doStartGame();

        Assert.True(env.IsDisposed);
        Assert.NotSame(env, LuaModule.Instance._luaEnv);
        Assert.NotSame(stage, Stage.inst);
        Assert.False(Stage.isRestarting);
        Assert.Equal(typeof(CustomUILoader), UiFramework.LoaderExtension);
        Assert.Same(GRoot.inst, HULoading.ins?.parent); // a loading screen of the new stage, at once
        Assert.Equal(1f, Time.timeScale);
    }

    private static readonly string[] StopSteps =
    {
        "UiFramework.SetStageRestartFlag True",
        "UiFramework.ClearObjectFactory",
        "UiFramework.UpdateTweenManager",
    };

    private static readonly string[] HotUpdateSteps = { "Main.doStartGame", "Main.doStartGame after a hot update", "UiFramework.RemoveAllPackages" };

    private static readonly string[] StartSteps =
    {
        "Main.doStartGame",
        "UiFramework.SetLoaderExtension CustomUILoader",
        "HULoading.Close",
        "UiFramework.DisposeStage",
        "UiFramework.SetStageRestartFlag False",
        "UiFramework.InstantiateStage",
        "UiFramework.SetContentScale 750x1334 MatchWidth",
        "HULoading.Open",
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_stops_and_starts_in_order_one_frame_later(bool afterHotUpdate)
    {
        var main = InGame();
        var luaEnv = LuaModule.Instance._luaEnv;
        GameState();
        // A tween running before the restart must not outlive it.
        var tweened = new GameObject("tweened").transform;
        Engine.Tweening.TweenExtensions.DOLocalMove(tweened, new System.Numerics.Vector3(50, 0, 0), 30f);
        Runtime.Step();
        _w.Lines.Clear();

        if (afterHotUpdate)
        {
            main.FinishHotUpdate();
            Assert.True(main.isFinishHotUpdate);
            Runtime.Advance(0.05);
            Assert.False(main.isRestart);
            ShellWorld.Until(() => !Main.Restarted() && main.IsInvoking("executeRestart"), "the hot update to schedule the restart");
        }
        else
        {
            main.Restart();
        }
        Assert.False(main.isRestart); // not in the caller's frame
        Assert.Equal("", Main.ReadData(HeroKey));

        Runtime.Step();

        // Funnel events of the bundle manager (a manifest missing from the test package) are not steps of the restart.
        Assert.Equal(StopSteps.Concat(afterHotUpdate ? HotUpdateSteps : StartSteps.Take(1)).Concat(StartSteps.Skip(1)),
            _w.Steps().Where(s => !s.StartsWith("TrackGameEvent", StringComparison.Ordinal)));
        Assert.Equal("true", Main.ReadData(HeroKey)); // stopped first, in the same frame
        Assert.Null(KSGame.Instance);
        Assert.Null(main.GetComponent<KSGame>());
        Assert.NotSame(luaEnv, LuaModule.Instance._luaEnv);
        Assert.True(luaEnv.IsDisposed);
        Assert.Equal(1f, Time.timeScale);
        Assert.True(main.isRestart);
        Assert.True(Main.Restarted());
        Assert.False(main.isFinishHotUpdate);
        Assert.Equal(0, Engine.Tweening.TweenEngine.TweensOf(tweened));
        var stoppedAt = tweened.localPosition;

        // the loading screen is up in every frame until the check reopens it: no black window between
        for (int i = 0; i < 18; i++)
        {
            Runtime.Step(0.05);
            Assert.True(HULoading.ins is { isDisposed: false, parent: not null }, $"no loading screen {i * 0.05:0.00} s after the restart");
        }
        Assert.Equal(stoppedAt, tweened.localPosition);
        Assert.DoesNotContain("GameVersion.CheckUpdate", _w.Steps());
        ShellWorld.Until(() => _w.Steps().Contains("GameVersion.CheckUpdate"), "the update check one second later");
        Assert.False(main.isRestart);

        ShellWorld.Until(() => _w.Steps().Contains("Main.GotoGame"), "the game to be entered again");
        Assert.NotNull(KSGame.Instance);
        Assert.Equal(1, _w.CountStep("LuaModule.CallScript Init"));
        Assert.True(Main.Restarted());
        Assert.Equal(0, _w.CountStep("InitSdk.Init")); // the SDK is not started again
    }

    [Fact]
    public void Stop_abandons_the_waits_of_the_start_up()
    {
        var main = _w.Start("china_release_white");
        Runtime.Advance(1);

        main.StopGameService();

        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, Runtime.RunningCoroutines(main));
        Assert.True(main.isRestart);
        Assert.True(Main.Restarted());
        Time.timeScale = 1f;
        Runtime.Advance(5);
        Assert.DoesNotContain("HULoading.ClosePlay", _w.Steps());
        Assert.DoesNotContain("InitSdk.Init", _w.Steps());
    }

    [Fact]
    public void Start_game_without_a_stop_does_nothing()
    {
        var main = InGame();
        var env = LuaModule.Instance._luaEnv;
        var stage = Stage.inst;
        _w.Lines.Clear();

        main.doStartGame();
        Runtime.Advance(2);

        Assert.Empty(_w.Steps());
        Assert.Same(env, LuaModule.Instance._luaEnv);
        Assert.Same(stage, Stage.inst);
        Assert.NotNull(KSGame.Instance);
        Assert.False(Main.Restarted());
    }
}
