/*
 * Tests the table of named Lua listeners that LuaEvent keeps, from C# and from Lua scripts. Fn
 * compiles a Lua function for the C# side, and listeners report through globals such as got and
 * calls, which the tests read back from the host's state. Each name holds one listener at most.
 */
using Corvane.LuaBridge;
using Corvane.Lua;

namespace Shell.Tests.Lua.Host;

[Collection("Engine")]
public sealed class LuaEventTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The chunk returns the function as a value, so body runs only when the event is called.
    /// </summary>
    private static LuaFunction Fn(string body) => (LuaFunction)HostWorld.Lua("return function(...) " + body + " end");

    [Fact]
    public void A_listener_added_from_lua_gets_the_arguments_of_CallEvent()
    {
        HostWorld.Lua("CS.Corvane.LuaEvent.AddEvent('SetToken', function(a, b) got = tostring(a) .. '|' .. tostring(b) return {} end)");

        LuaEvent.CallEvent("SetToken", "abc", 7);

        Assert.Equal("abc|7", HostWorld.Lua("return got"));
        // The same listener answers a call made from Lua, so both sides share one table.
        HostWorld.Lua("CS.Corvane.LuaEvent.CallEvent('SetToken', 'lua', 8)");
        Assert.Equal("lua|8", HostWorld.Lua("return got"));
    }

    [Fact]
    public void A_second_AddEvent_replaces_the_listener_and_a_name_without_one_is_ignored()
    {
        var first = Fn("calls = (calls or '') .. 'first'");
        LuaEvent.AddEvent("ClickNotify", first);
        LuaEvent.AddEvent("ClickNotify", Fn("calls = (calls or '') .. 'second'"));

        LuaEvent.CallEvent("ClickNotify", "x");
        LuaEvent.CallEvent("NobodyListens", "x");

        Assert.Equal("second", HostWorld.Lua("return calls"));
        Assert.False(first.IsReleased); // dropped from the table, not released
    }

    /// <summary>
    /// Adding nil counts as removal, just like DelEvent. Each text is pasted into the script below
    /// between adding and calling.
    /// </summary>
    [Theory]
    [InlineData("E.DelEvent('A')")]
    [InlineData("E.AddEvent('A', nil)")]
    public void Removing_one_listener_from_lua_leaves_the_others(string removal)
    {
        HostWorld.Lua($$"""
            local E = CS.Corvane.LuaEvent
            got = ''
            E.AddEvent('A', function() got = got .. 'a' end)
            E.AddEvent('B', function() got = got .. 'b' end)
            {{removal}}
            E.CallEvent('A')
            E.CallEvent('B')
            """);

        Assert.Equal("b", HostWorld.Lua("return got"));
        // The entry itself is gone; A is not left behind with an empty listener.
        Assert.Equal(new[] { "B" }, LuaEvent.Callbacks.Keys);
    }

    [Fact]
    public void DelEvent_and_Clear_release_the_listeners()
    {
        var a = Fn("");
        var b = Fn("");
        var c = Fn("");
        LuaEvent.AddEvent("A", a);
        LuaEvent.AddEvent("B", b);
        LuaEvent.AddEvent("C", c);

        LuaEvent.DelEvent("A");
        // Deleting a name without a listener does nothing and does not throw.
        LuaEvent.DelEvent("NotThere");
        Assert.True(a.IsReleased);
        Assert.False(b.IsReleased);

        // Releases the listeners that are left and then leaves the table empty.
        LuaEvent.Clear();
        Assert.True(b.IsReleased && c.IsReleased);
        Assert.Empty(LuaEvent.Callbacks);
    }
}
