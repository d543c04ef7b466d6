/*
 * Builds the sample game into a package, starts the shell on it against a loopback gate, and
 * follows the game through its log. EnterGame does the common start and returns the log lines,
 * which InitLines cuts down to those written by the Lua scripts. One test pins the exact order of
 * a first run; the other restarts the game and checks that nothing still belongs to the old Lua
 * state.
 */
using Shell.Tests.Resources;
using Corvane.Gate;
using Corvane.Lua;
using Corvane.Session;
using Corvane.Startup;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using TestKit;

namespace Shell.Tests.Lua.Host;

/// <summary>The packed sample game entered headless on the manual clock: Main → KSGame → "Init".</summary>
[Collection("Engine")]
public sealed class EnterGameTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly LoopbackGate _gate = new();

    public EnterGameTests()
    {
        ClientSession.EndProcess();
        GamePackage.Build(GamePackage.GameDir(), _w.PackageDir);
    }

    public void Dispose()
    {
        _w.Dispose();
        _gate.Dispose();
    }

    /// <summary>
    /// Keeps the first line of each entry, so stack traces drop out, and cuts through the first ']'
    /// to remove the log prefix. Later brackets stay, as in the CJson line; without any bracket,
    /// IndexOf gives -1 and the whole line is kept.
    /// </summary>
    private static string[] InitLines(IEnumerable<string> log) =>
        log.Select(l => l.Split('\n')[0]).Where(l => l.Contains("Init: ") || l.Contains("Hero: ")).Select(l => l[(l.IndexOf(']') + 1)..]).ToArray();

    private List<string> EnterGame()
    {
        // The tap opens before the start so that lines written during startup are caught too.
        using var log = new LogTap();
        _w.Stage("release", _gate.Config(GamePackage.GameDir()));
        PlayerPrefs.SetString(GateConfig.countryKey, "VN");
        StartupScene.Build(false);
        // The gate's answers arrive in real time.
        ShellProcess.Until(() => KSGame.Instance != null, () => "the game to be entered:\n" + string.Join("\n", log.Raw));
        // KSGame exists before the scripts have finished their first frames; half a second on the
        // manual clock lets later steps run, such as the hero's Start.
        Runtime.Advance(0.5);
        return log.Raw.ToList();
    }

    [Fact]
    public void The_packed_client_runs_the_sample_games_init()
    {
        var lines = InitLines(EnterGame());

        // The whole list is compared, so order counts: the hero's Awake runs inside its creation,
        // before "created Hero", while its Start comes only after Init is done.
        Assert.Equal(new[]
        {
            "Init: start",
            "Init: readme \"Sample text asset packed by the default LastDir rule (bundle \\\"text\\\").\"",
            "Init: CJson [\"Arvo\",4]",
            "Init: sqlite best Arvo 42",
            "Init: pb 14 bytes, Arvo level 3",
            "Hero: Awake on Hero",
            "Init: created Hero",
            "Init: language en",
            "Init: done",
            "Init: advertising id ''",
            "Hero: Start",
        }, lines);
        Assert.True(LuaEvent.Callbacks.ContainsKey("SetAdVertisingID"));
        var hero = Assert.Single(LuaBehaviour.BehaviourList.Values);
        Assert.Equal("Hero", hero.gameObject.name);
    }

    [Fact]
    public void A_restart_runs_init_in_a_new_state_and_leaves_no_handle_of_the_old_one()
    {
        EnterGame();
        // The old state and hero are kept here because the static members point to the new ones
        // after the restart.
        var oldEnv = LuaModule.Instance._luaEnv;
        var oldHero = Assert.Single(LuaBehaviour.BehaviourList.Values);

        var log = LogTap.During(() =>
        {
            Main.Instance.Restart();
            // KSGame.Instance is still set from the first run when Restart returns, so waiting
            // only for the second condition could succeed before anything has happened.
            ShellProcess.Until(() => Main.Instance.isRestart, "the restart to begin");
            ShellProcess.Until(() => KSGame.Instance != null && !Main.Instance.isRestart, "the game to be entered again");
            Runtime.Advance(0.5);
        });

        var env = LuaModule.Instance._luaEnv;
        Assert.NotSame(oldEnv, env);
        Assert.True(oldEnv.IsDisposed);
        Assert.Contains("Hero: OnDestroy after", string.Join("\n", InitLines(log)));
        Assert.Contains("Init: done", InitLines(log));
        Assert.True(oldHero.IsDestroyed);
        Assert.Null(oldHero.LuaObject);
        // Looks at the engine's own list of behaviours as well as BehaviourList, so an object that
        // was dropped from the list but still holds an old Lua table is found too.
        Assert.All(Runtime.AllBehaviours.OfType<LuaBehaviour>(), b => Assert.True(b.LuaObject == null || b.LuaObject.Owner == env));
        Assert.All(LuaBehaviour.BehaviourList.Values, b => Assert.Same(env, b.LuaObject.Owner));
        Assert.Single(LuaBehaviour.BehaviourList);
        Assert.All(LuaEvent.Callbacks.Values, f => Assert.Same(env, f.Owner));
        Assert.Equal(1, oldEnv.LiveHandleCount); // only the state's own globals table
    }
}
