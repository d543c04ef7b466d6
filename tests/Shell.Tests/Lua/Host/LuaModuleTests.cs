/*
 * Tests how LuaModule finds, runs and caches scripts, makes objects from them and replaces its Lua
 * state, together with the Util helpers that call into modules. Most scripts raise a global such
 * as runs while they load, and HostWorld.Count reads it back to show how often a module's body
 * ran. Each test works in its own HostWorld, because xUnit creates the class anew for every test.
 */
using Corvane.LuaBridge;
using Shell.Tests.Resources;
using Corvane.Lua;
using Corvane.Net;
using Corvane.Utilities;
using TestKit;
using Corvane.Diagnostics;
using Engine.Core;

namespace Shell.Tests.Lua.Host;

[Collection("Engine")]
public sealed class LuaModuleTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static LuaModule Host => LuaModule.Instance;

    [Fact]
    public void Import_caches_by_lower_cased_path_and_runs_the_module_once()
    {
        _w.Script("Net/Network.lua", "runs = (runs or 0) + 1 return { name = 'net' }");

        var first = Host.Import("Net/Network");
        // The two spellings differ only in case and share one cache entry, so the body runs once
        // and both calls return the same table.
        var second = Host.Import("net/network");

        Assert.Same(first, second);
        Assert.Equal("net", ((LuaTable)first).Get<string>("name"));
        Assert.Equal(1, HostWorld.Count("runs"));
    }

    [Fact]
    public void The_hosts_import_and_the_games_require_share_one_module()
    {
        _w.Script("World/WorldMap.lua", "runs = (runs or 0) + 1 return { open = false }");

        // The script changes the module's table before the host imports it. The host sees open as
        // true only if both hold the same table and not a second run's copy.
        HostWorld.Lua("require('World/WorldMap').open = true");
        var imported = (LuaTable)Host.Import("World/WorldMap");

        Assert.True(imported.Get<bool>("open"));
        Assert.Equal(1, HostWorld.Count("runs"));
    }

    [Fact]
    public void A_module_without_a_value_is_cached_as_nothing()
    {
        _w.Script("Side.lua", "runs = (runs or 0) + 1");

        Assert.Null(Host.Import("Side"));
        // An import without a value must still count as done. If null meant "not cached", this
        // call would run the body again and runs would be 2.
        Assert.Null(Host.Import("SIDE"));
        Assert.Equal(1, HostWorld.Count("runs"));
        Assert.Null(Host.CallScript("Side")); // already loaded in Lua: still nothing, not Lua's "true"
    }

    [Fact]
    public void A_module_that_returns_true_is_cached_as_true()
    {
        // The counterpart of the test above: Lua's require gives true both for a module that
        // returns true and for one that returns nothing, so the host has to tell the two apart.
        _w.Script("Flag.lua", "runs = (runs or 0) + 1 return true");

        Assert.Equal(true, Host.Import("Flag"));
        Assert.Equal(true, Host.Import("flag"));
        Assert.Equal(1, HostWorld.Count("runs"));
        Assert.Equal(true, Host.CallScript("Flag"));
    }

    [Fact]
    public void A_failing_module_caches_nothing_and_runs_again_on_the_next_import()
    {
        // The global runs survives the error, so the first run fails with runs at 1 and the
        // second, at 2, returns the table.
        _w.Script("Flaky.lua", "runs = (runs or 0) + 1 if runs == 1 then error('first run fails') end return { ok = true }");

        var e = Assert.Throws<LuaException>(() => Host.Import("Flaky"));
        Assert.Contains("first run fails", e.Message);
        Assert.True(((LuaTable)Host.Import("Flaky")).Get<bool>("ok"));
        Assert.Equal(2, HostWorld.Count("runs"));
    }

    [Fact]
    public void A_module_the_loader_cannot_find_is_not_taken_from_the_working_directory()
    {
        // A stock Lua search path includes the working directory, where this file would be found.
        // The host must look for modules only through its own loader.
        var stray = Path.Combine(Directory.GetCurrentDirectory(), "strayhostmodule.lua");
        File.WriteAllText(stray, "return 'stray'");
        try
        {
            var e = Assert.Throws<LuaException>(() => Host.CallScript("strayhostmodule"));
            Assert.Contains("strayhostmodule", e.Message);
        }
        finally
        {
            // Removed even when an assertion fails, so the file does not stay in the working
            // directory for later tests.
            File.Delete(stray);
        }
    }

    [Theory]
    [InlineData("cfg.items", "cfg.items.lua", true)]      // dots stay dots
    [InlineData("cfg.items", "cfg/items.lua", false)]     // never nested folders
    [InlineData("Blank", "Blank.lua", false)]             // an empty file is not found
    [InlineData("../outside", "../outside.lua", false)]   // nothing outside the scripts folder
    [InlineData("UI/Main/Panel", "ui/main/panel.lua", true)]
    public void Loader_finds_scripts_by_the_lower_cased_name_with_lua_appended(string module, string file, bool found)
    {
        // The file is written in every case, also in those that must fail, so a failure comes from
        // the lookup rule and not from a missing file. Only Blank gets no content.
        _w.Script(file, file.StartsWith("Blank", StringComparison.Ordinal) ? "" : "return 'found'");

        if (found)
        {
            Assert.Equal("found", Host.CallScript(module));
        }
        else
        {
            var e = Assert.Throws<LuaException>(() => Host.CallScript(module));
            // The message names the module as the caller wrote it, not in lower case.
            Assert.Contains("module '" + module + "' not found", e.Message);
        }
    }

    [Fact]
    public void CreateByNew_calls_New_with_the_target_as_its_only_argument()
    {
        // New takes varargs to show exactly what it was given: the number of arguments, the first
        // one, and whether that is the module itself, as it would be if the host called it in the
        // style of M:New(target).
        _w.Script("Obj.lua", @"
            local M = {}
            function M.New(...) return { count = select('#', ...), first = ..., isModule = (... == M) } end
            return M");
        var target = new object();

        var obj = Host.CreateByNew("Obj", target);

        Assert.Equal(1L, obj.Get<long>("count"));
        Assert.Same(target, obj.Get<object>("first"));
        Assert.False(obj.Get<bool>("isModule"));
    }

    /// <summary>
    /// The three cases fail at successive steps: the module is not a table, the table has no New,
    /// and New gives back nothing.
    /// </summary>
    [Theory]
    [InlineData("return 42", "must return a table")]
    [InlineData("return {}", "has no New")]
    [InlineData("return { New = function() end }", "returned no value")]
    public void CreateByNew_fails_for_a_module_that_cannot_make_objects(string source, string message)
    {
        _w.Script("Bad.lua", source);
        var e = Assert.Throws<InvalidOperationException>(() => Host.CreateByNew("Bad", null));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void CreateByNew_gives_nothing_when_New_returns_something_else()
    {
        _w.Script("Num.lua", "return { New = function(t) return 7 end }");
        // Differs from New returning no value, which throws: a value that is not a table gives
        // null.
        Assert.Null(Host.CreateByNew("Num", null));
    }

    [Fact]
    public void ReCreate_gives_a_new_state_in_which_an_imported_module_runs_again()
    {
        _w.Script("Counter.lua", "runs = (runs or 0) + 1 return { }");
        var oldEnv = HostWorld.Env;
        // Fills the import cache of the old state. If the entry outlived ReCreate, the import
        // below would return this released table.
        var oldModule = (LuaTable)Host.Import("Counter");

        LuaModule.ReCreate();

        Assert.True(oldEnv.IsDisposed);
        Assert.True(oldModule.IsReleased);
        var module = (LuaTable)Host.Import("Counter");
        Assert.Same(HostWorld.Env, module.Owner);
        // Globals start empty in the new state, so runs is 1 again and not 2.
        Assert.Equal(1, HostWorld.Count("runs"));
    }

    /// <summary>
    /// Each chunk runs before and after ReCreate, because the modules have to be registered in
    /// every new state. The SQLite case computes 6 * 7 in the database and returns the row's value
    /// as text.
    /// </summary>
    [Theory]
    [InlineData("return require('CJson').encode({ 1, 2 })", "[1,2]")]
    [InlineData("local db = require('sqlite').open_memory() for n in db:urows('select 6 * 7') do return tostring(n) end", "42")]
    [InlineData("return type(require('pb').encode)", "function")]
    public void Every_state_has_the_three_built_in_modules(string chunk, string expected)
    {
        Assert.Equal(expected, HostWorld.Lua(chunk));
        LuaModule.ReCreate();
        Assert.Equal(expected, HostWorld.Lua(chunk));
    }

    [Fact]
    public void CallScriptMethod_calls_a_function_by_dotted_path_with_the_arguments()
    {
        _w.Script("Calc.lua", "return { ops = { add = function(a, b) return a + b, 'sum' end } }");

        // The path is followed table by table from the module, and all results come back: 2 + 3
        // gives 5, then 'sum'.
        Assert.Equal(new object[] { 5L, "sum" }, Corvane.Utilities.Util.CallScriptMethod("Calc", "ops.add", 2, 3));
        Assert.Null(Corvane.Utilities.Util.CallScriptMethod("Calc", "ops.missing"));
        // A gap in the middle of the path gives null like a missing last name, without an error.
        Assert.Null(Corvane.Utilities.Util.CallScriptMethod("Calc", "nothing.here"));
        Assert.Equal(new object[] { 9L, "sum" }, Corvane.Utilities.Util.CallMethod((LuaTable)Host.Import("Calc"), "ops.add", 4, 5));
    }

    [Fact]
    public void CallScriptMethod_on_a_module_that_is_not_a_table_asserts_and_calls_nothing()
    {
        // Loading the module sets calls to 0, and only running the returned function would raise
        // it.
        _w.Script("Plain.lua", "calls = 0 return function() calls = calls + 1 end");

        Exception error = null;
        // The exception is caught inside the tapped action, so that both it and the log lines can
        // be checked afterwards.
        var log = LogTap.During(() => error = Record.Exception(() => Corvane.Utilities.Util.CallScriptMethod("Plain", "x")));

        Assert.Contains("Plain Script Must Return Lua Table with functions!", error?.Message);
        Assert.Contains(log, l => l.Contains("Assert Failed! Plain Script Must Return Lua Table with functions!"));
        Assert.Equal(0, HostWorld.Count("calls"));
    }

    [Fact]
    public void An_error_a_script_logs_is_placed_by_the_script_lines_not_the_bridge_frames()
    {
        // The hook is the threaded one and may be called from another thread, so the texts go into
        // a concurrent queue.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Engine.Core.LogCallback hook = (text, _, _) => logged.Enqueue(text);
        Engine.Core.Application.logMessageReceivedThreaded += hook;
        try
        {
            _w.Script("Ui/Shop.lua", "return { open = function() Corvane.Log.Error('shop broken') end }");
            HostWorld.Lua("require('Ui/Shop').open()");
            Log.Error("native broken");
        }
        finally
        {
            // The event is static, so a hook left on it would go on receiving the log of later
            // tests.
            Engine.Core.Application.logMessageReceivedThreaded -= hook;
        }

        var raw = Assert.Single(logged, l => l.Contains("shop broken"));
        Assert.Contains("stack traceback:", raw);
        Assert.Contains("Ui/Shop", raw, StringComparison.OrdinalIgnoreCase);
        // Generated .NET bridge methods show up in C# stacks under this name; the trace should
        // hold the script's frames instead.
        Assert.DoesNotContain("lambda_method", raw);
        // outside a script call the C# position is kept, by the file's name
        Assert.Matches(@"native broken\n\nLuaModuleTests\.cs:\d+\t", Assert.Single(logged, l => l.Contains("native broken")));
    }
}
