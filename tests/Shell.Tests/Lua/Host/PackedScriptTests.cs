/*
 * Checks how a Lua script name becomes source text taken from a packed bundle. Pack writes a
 * "confs" bundle holding the file map plus the script bundles; the tests then ask for scripts
 * through LuaModule.CallScript, Lua's require or ResMgr.GetLuaFile. The runtime, session and
 * module are reached through static members, so the class sits in the "Engine" collection, whose
 * tests do not run in parallel with one another.
 */
using System.Text;
using System.Text.Json;
using Shell.Tests.Resources;
using Corvane.Lua;
using Corvane.LuaBridge;
using Corvane.Net;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Lua.Host;

/// <summary>Scripts read out of "ldt/" bundles through the Lua file map of the configuration bundle.</summary>
[Collection("Engine")]
public sealed class PackedScriptTests : IDisposable
{
    private readonly ResFixture _f = new();

    public void Dispose()
    {
        // xUnit builds a new instance for each test, but the runtime and session are static and
        // would carry over without these calls.
        Runtime.Reset();
        ClientSession.EndProcess();
        _f.Dispose();
    }

    /// <summary>The configuration bundle with the Lua file map, and the script bundles it names.</summary>
    private void Pack(Dictionary<string, string> map, Dictionary<string, Dictionary<string, string>> bundles)
    {
        _f.WriteBundle(_f.Package, "confs", w => w
            .AddText("bundle", "[{\"Dir\":\"Assets/BundleResources\",\"Strategy\":2,\"MD5\":false}]")
            .AddText("filetobundle", JsonSerializer.Serialize(map)));
        foreach (var (bundle, scripts) in bundles)
            _f.WriteBundle(_f.Package, bundle, w =>
            {
                // Assets are stored under the MD5 of the path, not the path itself, so a lookup
                // succeeds only if it hashes the same spelling.
                foreach (var (path, source) in scripts) w.AddBytes(Corvane.Utilities.Util.MD5Path(path), Encoding.UTF8.GetBytes(source));
            });
    }

    [Fact]
    public void A_script_is_the_asset_named_by_the_md5_of_its_lower_cased_path_in_its_ldt_bundle()
    {
        // In "net/net/network.lua" the first segment picks the bundle ldt/net, and the rest equals
        // the key.
        Pack(new() { ["init.lua"] = "main/init.lua", ["net/network.lua"] = "net/net/network.lua" },
            new()
            {
                ["ldt/main"] = new() { ["init.lua"] = "return require('Net/Network').name" },
                ["ldt/net"] = new() { ["net/network.lua"] = "return { name = 'network' }" },
            });

        // "Init" and "Net/Network" differ in case from the packed paths, so this passes only if
        // names are lowered before the lookup.
        Assert.Equal("network", LuaModule.Instance.CallScript("Init"));
        Assert.Equal("return { name = 'network' }", Encoding.UTF8.GetString(ResMgr.GetLuaFile("Net/Network.lua")));
    }

    [Theory]
    [InlineData("gone.lua", "main/gone.lua")]   // mapped, but the bundle has no such asset
    [InlineData("other.lua", "main/other.lua")] // not mapped at all
    public void A_missing_script_logs_lua_not_found_and_require_fails(string mapped, string location)
    {
        Pack(new() { [mapped] = location }, new() { ["ldt/main"] = new() { ["unrelated.lua"] = "return 1" } });

        Exception error = null;
        // The exception is caught inside the tap, so the log lines survive for the last assertion.
        var log = LogTap.During(() => error = Record.Exception(() => LuaModule.Instance.CallScript("Gone")));

        Assert.IsType<Corvane.LuaBridge.LuaException>(error);
        Assert.Contains("module 'Gone' not found", error.Message);
        Assert.Contains(log, l => l.Contains("Lua not found: gone.lua"));
    }

    [Fact]
    public void An_empty_script_asset_counts_as_not_found()
    {
        Pack(new() { ["blank.lua"] = "main/blank.lua" }, new() { ["ldt/main"] = new() { ["blank.lua"] = "" } });

        // The direct read gives an empty array without throwing; only running the script turns
        // that into an error.
        Assert.Empty(ResMgr.GetLuaFile("blank.lua"));
        Assert.Throws<Corvane.LuaBridge.LuaException>(() => LuaModule.Instance.CallScript("blank"));
    }
}
