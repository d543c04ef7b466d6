/*
 * Checks in one test that adding a KSGame component replaces a missing Lua state and answers
 * sprite atlas requests. HostWorld supplies a fresh client, LogTap gathers the log written
 * meanwhile, and Dispose clears the static atlas handlers before the client goes.
 */
using Shell.Tests.Resources;
using Corvane.Lua;
using Corvane.Startup;
using Engine.Content;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Lua.Host;

[Collection("Engine")]
public sealed class KSGameTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose()
    {
        SpriteAtlasManager.ClearHandlers();
        _w.Dispose();
    }

    [Fact]
    public void Adding_it_makes_a_missing_state_runs_Init_and_serves_atlas_requests_from_the_bundles()
    {
        _w.Script("Init.lua", "inits = (inits or 0) + 1");
        _w.Template("prefabs/unrelated.prefab", "{}"); // bundle rules in place, no atlas bundle
        var cleared = HostWorld.Env;
        LuaModule.Instance._luaEnv = null; // Lua may drop the state
        bool answered = false;
        SpriteAtlas delivered = null;

        var log = LogTap.During(() =>
        {
            new GameObject("start").AddComponent<KSGame>();
            SpriteAtlasManager.Request("Icons", a => { answered = true; delivered = a; });
        });
        // The module lost its reference to this state above, so the test disposes it itself.
        cleared.Dispose();

        Assert.NotNull(KSGame.Instance);
        // Env is the new state here, so 1 means Init.lua ran once in it.
        Assert.Equal(1, HostWorld.Count("inits"));
        Assert.Contains(log, l => l.Contains("重新初始化 init"));
        Assert.True(answered);
        Assert.Null(delivered); // no such atlas bundle
        Assert.Contains(log, l => l.Contains("atlas/icons"));
    }
}
