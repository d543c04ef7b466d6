/*
 * Checks how a UIController ties a UI component to its Lua window module, from construction
 * through show and hide to disposal. The tests register the Window script under a module path, and
 * its functions append each call with its arguments to the Lua global `calls`. Calls() reads that
 * list back as one string, so a single comparison covers the order of the steps and what each was
 * given.
 */
using Corvane.LuaBridge;
using Engine.UI;
using Shell.Tests.Lua.Host;
using Corvane.Net;
using Corvane.Ui;

namespace Shell.Tests.Ui;

[Collection("Engine")]
public sealed class UIControllerTests : IDisposable
{
    private readonly UiWorld _w = new();

    public void Dispose() => _w.Dispose();

    // The Lua object records every call as "Name(arg, arg)" in the global list `calls`.
    private const string Window = """
        calls = calls or {}
        local W = {}
        W.__index = W
        local function rec(name, ...)
          local parts = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            parts[#parts + 1] = type(v) == 'table' and (v.tag or 'table') or tostring(v)
          end
          calls[#calls + 1] = name .. '(' .. table.concat(parts, ',') .. ')'
        end
        function W.New(ctrl) runs = (runs or 0) + 1; return setmetatable({ tag = 'self', ctrl = ctrl }, W) end
        function W.OnInit(...) rec('OnInit', ...) end
        function W.DoOpenAnim(...) rec('DoOpenAnim', ...) end
        function W.OnOpen(...) rec('OnOpen', ...) end
        function W.DoCloseAnim(...) rec('DoCloseAnim', ...) end
        function W.OnClose(...) rec('OnClose', ...) end
        return W
        """;

    /// <summary>
    /// Gives an empty string when no window function has run, since `calls` is then still nil.
    /// </summary>
    private static string Calls() => (string)HostWorld.Lua("return table.concat(calls or {}, ' ')");

    [Fact]
    public void A_name_with_folders_runs_that_module_and_builds_the_last_segment_binding_only_underscore_children()
    {
        _w.Host.Script("UI/P/A/B.lua", Window);

        // Kept as a Lua global so that later snippets and the C# side reach the same controller.
        HostWorld.Lua("ctrl = CS.Corvane.UIController('P', 'A/B', false)");
        var ctrl = (UIController)HostWorld.Lua("return ctrl");
        // The whole of 'A/B' selects the script UI/P/A/B.lua, but only the last segment names the
        // component in package P.
        Assert.Equal(("P", "B"), (ctrl._pkgName, ctrl._uiName));
        // `runs` is raised in W.New, so the Lua object is created once, by the constructor and
        // before Show.
        Assert.Equal(1, HostWorld.Count("runs"));

        HostWorld.Lua("ctrl:Show()");
        Assert.Equal("B", ctrl.contentPane.name);
        Assert.Equal("title", HostWorld.Lua("return ctrl._luaTable._title.text"));
        Assert.Equal(true, HostWorld.Lua("return ctrl._luaTable._input ~= nil"));
        Assert.Equal(true, HostWorld.Lua("return ctrl._luaTable.plain == nil"));
        Assert.Equal("OnInit(self) DoOpenAnim() OnOpen()", Calls()); // no SetArgs: no arguments at all
    }

    [Fact]
    public void Open_gets_the_object_and_the_args_close_gets_the_object_and_full_screen_applies()
    {
        _w.Host.Script("UI/P/B.lua", Window);
        HostWorld.Lua("""
            ctrl = CS.Corvane.UIController('P', 'B', true)
            ctrl:SetArgs(7, 'seven')
            ctrl:Show()
            ctrl:Hide()
            """);
        // The arguments from SetArgs reach only the two opening steps; the closing steps get the
        // object alone. Tables are recorded by their tag, hence "self".
        Assert.Equal("OnInit(self) DoOpenAnim(self,7,seven) OnOpen(self,7,seven) DoCloseAnim(self) OnClose(self)", Calls());
        var ctrl = (UIController)HostWorld.Lua("return ctrl");
        Assert.False(ctrl.isShowing);
        Assert.Equal((750f, 1334f), (ctrl.width, ctrl.height));
    }

    [Fact]
    public void Dispose_releases_the_lua_object_and_its_functions()
    {
        _w.Host.Script("UI/P/B.lua", Window);
        var ctrl = new UIController("P", "B");
        // Both handles are taken before Dispose, because the controller clears _luaTable and the
        // released state could no longer be read through it.
        var table = ctrl._luaTable;
        var open = ctrl.luaOnOpen;
        ctrl.Show();

        ctrl.Dispose();

        Assert.True(table.IsReleased && open.IsReleased);
        Assert.Null(ctrl._luaTable);
        Assert.True(ctrl.isDisposed);
        Assert.Equal("OnInit(self) DoOpenAnim() OnOpen()", Calls()); // OnClose is gone with the handles
    }

    [Fact]
    public void A_missing_module_or_component_reaches_the_caller()
    {
        // A missing module fails in the constructor, whereas a module without its component
        // constructs normally and fails only in Show, when the content is built.
        Assert.Throws<LuaException>(() => new UIController("P", "Nope"));

        _w.Host.Script("UI/P/Missing.lua", Window);
        var ctrl = new UIController("P", "Missing");
        var e = Assert.Throws<InvalidOperationException>(() => ctrl.Show());
        Assert.Contains("'Missing'", e.Message);
    }

    [Fact]
    public void An_error_in_a_window_function_leaves_that_step()
    {
        // Swaps the recording OnOpen for one that raises an error. The search text must match the
        // line in Window exactly: Replace changes nothing when it finds no match, and the test
        // would then pass without any error being raised.
        _w.Host.Script("UI/P/B.lua", Window.Replace("function W.OnOpen(...) rec('OnOpen', ...) end",
            "function W.OnOpen(...) error('open failed') end"));
        var ctrl = new UIController("P", "B");
        ctrl.Show(); // the show step logs the error; the window stays shown
        Assert.True(ctrl.isShowing);
        ctrl.Hide();
        // Hide still runs both closing steps although OnOpen failed.
        Assert.EndsWith("DoCloseAnim(self) OnClose(self)", Calls());
    }
}
