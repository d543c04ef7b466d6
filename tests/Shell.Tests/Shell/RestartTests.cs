using Corvane;
using Engine;

namespace Shell.Tests.Shell;

[Collection("Engine")]
public sealed class RestartTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static readonly string[] StopSteps =
    {
        "Main.StopGameService",
        "UiFramework.SetStageRestartFlag True",
        "NetworkManager.DisposeLuaTable",
        "UiFramework.ClearObjectFactory",
        "ObjectManager.DestroyAll",
        "UiFramework.UpdateTweenManager",
        "TweenUtil.KillAll",
        "CustomUILoader.DisposeLuaTable",
        "LuaBehaviour.DisposeLuaTable",
        "LuaEvent.Clear",
    };

    private static readonly string[] HotUpdateSteps = { "UiFramework.RemoveAllPackages", "AudioManager.CleanAudios" };

    private static readonly string[] StartSteps =
    {
        "CorvaneSDKEventHandler.Dispose",
        "GestureListener.Destroy",
        "UiFramework.SetLoaderExtension CustomUILoader",
        "HULoading.Close",
        "UiFramework.DisposeStage",
        "LuaModule.ReCreate",
        "UiFramework.SetStageRestartFlag False",
        "UiFramework.InstantiateStage",
        "UiFramework.SetContentScale 750x1334 MatchWidth",
    };

    /// <summary>Start-up through to the Lua game (the white-listed stage needs no SDK answer).</summary>
    private Main InGame()
    {
        _w.StartGate();
        var main = _w.Start("china_release_white");
        Assert.True(ShellWorld.StepUntil(() => KSGame.Instance != null), "the game was not entered");
        return main;
    }

    private static void StepUntilTraced(string entry) =>
        Assert.True(ShellWorld.StepUntil(() => CallTrace.Entries.Contains(entry)), entry + " never ran");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Restart_stops_and_starts_in_order_one_frame_later(bool afterHotUpdate)
    {
        var main = InGame();
        var luaEnv = LuaModule.Instance._luaEnv;
        Msg.EmojiMgr.getInstance().GetEmoji()[0x1f600] = new Engine.UI.Emoji("ui://x");
        CallTrace.Clear();

        if (afterHotUpdate)
        {
            main.FinishHotUpdate();
            Assert.True(main.isFinishHotUpdate);
            Runtime.Advance(0.05);
            Assert.Empty(CallTrace.Entries);
            StepUntilTraced("Main.doFinishHot_Update");
            Assert.False(Main.Restarted());
        }
        else
        {
            main.Restart();
        }
        Assert.DoesNotContain("Main.StopGameService", CallTrace.Entries);

        Runtime.Step();

        var expected = StopSteps.Append("Main.doStartGame").Concat(afterHotUpdate ? HotUpdateSteps : Array.Empty<string>()).Concat(StartSteps);
        // Funnel events of the bundle manager (a manifest missing from the test package) are not steps of the restart.
        Assert.Equal(expected, ShellWorld.Trace().SkipWhile(e => e != "Main.StopGameService").Where(e => !e.StartsWith("TrackGameEvent")));
        Assert.Null(KSGame.Instance);
        Assert.Null(main.GetComponent<KSGame>());
        Assert.NotSame(luaEnv, LuaModule.Instance._luaEnv);
        Assert.True(luaEnv.IsDisposed);
        Assert.Empty(Msg.EmojiMgr.getInstance().GetEmoji());
        Assert.Equal(1f, Time.timeScale);
        Assert.True(main.isRestart);
        Assert.True(Main.Restarted());
        Assert.False(main.isFinishHotUpdate);

        Runtime.Advance(0.9);
        Assert.DoesNotContain("GameVersion.CheckUpdate", CallTrace.Entries);
        StepUntilTraced("GameVersion.CheckUpdate");
        Assert.False(main.isRestart);

        StepUntilTraced("Main.GotoGame");
        Assert.NotNull(KSGame.Instance);
        Assert.Equal(1, ShellWorld.Count("LuaModule.CallScript Init"));
        Assert.True(Main.Restarted());
        Assert.Equal(0, ShellWorld.Count("InitSdk.Init")); // the SDK is not started again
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
        Assert.DoesNotContain("HULoading.ClosePlay", CallTrace.Entries);
        Assert.DoesNotContain("InitSdk.Init", CallTrace.Entries);
    }

    [Fact]
    public void Start_game_without_a_stop_does_nothing()
    {
        var main = InGame();
        CallTrace.Clear();

        main.doStartGame();
        Runtime.Advance(2);

        Assert.Empty(CallTrace.Entries);
        Assert.NotNull(KSGame.Instance);
        Assert.False(Main.Restarted());
    }
}
