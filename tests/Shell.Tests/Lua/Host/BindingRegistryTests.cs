/*
 * Runs short Lua chunks in the host's state to pin down what the exported C# classes offer there:
 * their paths, which members can be set, how calls must be written, and how values, operators and
 * callbacks cross over. HostWorld.Lua returns a chunk's result to C#, and Error wraps a chunk in
 * pcall so that a failure comes back as text. Many chunks change static C# members, so effects are
 * checked on the C# side as well.
 */
using Version = Corvane.Patch.Version;
using Corvane.Lua;
using Corvane.Patch;
using Corvane.Resources;
using Corvane.Update;

namespace Shell.Tests.Lua.Host;

/// <summary>The exported classes as the Lua game sees them in the host's state.</summary>
[Collection("Engine")]
public sealed class BindingRegistryTests : IDisposable
{
    private readonly HostWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>Runs the chunk under pcall; the error message, or null when it ran through.</summary>
    private static string Error(string chunk) =>
        HostWorld.Lua("local ok, e = pcall(function() " + chunk + " end) return not ok and tostring(e) or nil") as string;

    [Theory]
    [InlineData("return CS.Corvane.LuaModule.Instance ~= nil")]
    [InlineData("return Corvane.Main == CS.Corvane.Main")]
    [InlineData("return CS.Msg.EmojiMgr.getInstance ~= nil and Msg.EmojiMgr == CS.Msg.EmojiMgr")]
    [InlineData("return GestureListener.Destroy ~= nil")]
    [InlineData("return CS.Corvane.KResourceModule.GetResourceFullPathType.InDocument ~= nil")]
    [InlineData("return CS.Corvane.ResMgr.RefInfo ~= nil")]
    [InlineData("return CS.Corvane.LuaEventType.LoginSuccess == 0")]
    [InlineData("return CS.Corvane.Util.md5('') == 'd41d8cd98f00b204e9800998ecf8427e'")]
    [InlineData("CS.Corvane.Util.Click = true local v = CS.Corvane.Util.Click CS.Corvane.Util.Click = false return v")]
    [InlineData("return type(CS.Corvane.Log.LogFileCallbackHandler) == 'function'")]
    [InlineData("local D = CS.Corvane.Debugger.Debugger return D.HotReloadUIEnable == false and type(D.SetHotReloadUIEnable) == 'function'")]
    public void Classes_are_reachable_under_their_namespace_paths(string chunk)
    {
        // Compares with the boolean true, so a chunk that returns some other truthy value fails.
        // The Click row sets the static flag back to false before it returns the value it read.
        Assert.Equal(true, HostWorld.Lua(chunk));
    }

    [Theory]
    [InlineData("CS.Corvane.KSGame.Instance = nil")]
    [InlineData("CS.Corvane.KResourceModule.ProductPath = '/tmp/'")]
    [InlineData("CS.Corvane.LuaModule.Instance._luaEnv.x = 1")]
    public void A_read_only_or_unlisted_member_rejects_an_assignment_with_a_lua_error(string chunk)
    {
        // The refusal must surface as an error that pcall can catch; an assignment ignored in
        // silence would give null here and fail the test.
        Assert.NotNull(Error(chunk));
    }

    [Fact]
    public void A_listed_property_accepts_an_assignment()
    {
        // Lua numbers arrive as doubles and currentTimer is a float; 2.5 is exact in both, so the
        // comparison below needs no tolerance.
        Assert.Null(Error("CS.Corvane.LuaBehaviour.autoBundleRelease = true CS.Corvane.LuaBehaviour.currentTimer = 2.5"));
        Assert.True(LuaBehaviour.autoBundleRelease);
        Assert.Equal(2.5f, LuaBehaviour.currentTimer);
    }

    [Theory]
    [InlineData("CS.Corvane.Util:md5('x')", "with a dot")]
    [InlineData("CS.Corvane.LuaModule.Import('x')", "with a colon")]
    [InlineData("CS.Corvane.LuaModule.Instance.Import('x')", "with a colon")]
    public void Calling_with_the_wrong_separator_is_a_lua_error(string chunk, string hint)
    {
        // A colon passes the value before it as an extra first argument and a dot does not, so the
        // wrong one shifts the arguments. The message has to name the right form: a dot for md5, a
        // colon for Import, whether it is reached through the class or the instance.
        Assert.Contains(hint, Error(chunk));
    }

    [Fact]
    public void The_gate_answers_fields_read_and_write_from_lua()
    {
        // An empty result means the answer was accepted. The flag and the update type arrive as
        // JSON strings, yet Lua reads the flag below as a real boolean.
        Assert.Equal("", GameVersion.applyAnswer("""{"isWhiteDevice": "false", "updateType": "0", "target": "1.0.7", "server": "s2"}"""));

        Assert.Equal("1.0.7 s2 false", HostWorld.Lua(
            "local g = CS.Corvane.GameVersion return g.RemoteVersion.String .. ' ' .. g.FormalServer .. ' ' .. tostring(g.IsWhiteDevice)"));
        Assert.Null(Error("local g = CS.Corvane.GameVersion g.IsWhiteDevice = true g.FormalServer = 's9' g.UpdateType = CS.Corvane.UpdateType.HotUpdate"));

        // Three fields carry what Lua wrote, while the version, which Lua did not touch, is still
        // 1.0.7 from the answer.
        Assert.Equal((true, "s9", UpdateType.HotUpdate, "1.0.7"),
            (GameVersion.Answer.IsWhiteDevice, GameVersion.Answer.FormalServer, GameVersion.Answer.UpdateType, GameVersion.Answer.RemoteVersion.String));
    }

    [Theory]
    [InlineData("1.2.3", "1.10.0")]
    [InlineData("1.10.0", "1.2.3")]
    [InlineData("2.0.0", "2.0.0")]
    [InlineData("0.0.9", "0.1.0")]
    public void Versions_compare_in_lua_as_they_do_natively(string a, string b)
    {
        // The expected results come from the C# operators, so the two sides cannot drift apart.
        // 1.2.3 against 1.10.0 shows why parts must compare as numbers: 2 is below 10, but as text
        // "1.10.0" would sort before "1.2.3".
        var va = new Version(a);
        var vb = new Version(b);
        HostWorld.Env.Global.Set("a", va);
        HostWorld.Env.Global.Set("b", vb);

        Assert.Equal(va < vb, HostWorld.Lua("return a < b"));
        Assert.Equal(va <= vb, HostWorld.Lua("return a <= b"));
        Assert.Equal(va == vb, HostWorld.Lua("return a == b"));
        // Lua evaluates a > b as b < a, so the expected value is written with the operands
        // swapped.
        Assert.Equal(vb < va, HostWorld.Lua("return a > b"));
    }

    [Fact]
    public void A_lua_callback_is_removed_by_the_function_that_added_it()
    {
        // Removal works only if the same Lua function becomes an equal delegate each time it
        // crosses over. The first warning counts once; the second follows the removal, and the
        // third follows two adds matched by two removals. If no removal matched, the three
        // warnings would count 1, 1 and 3, making 5. The search is for plain text because other
        // log lines may pass through the callback.
        HostWorld.Lua(@"
            seen = 0
            local Log = CS.Corvane.Log
            local function onLog(msg) if string.find(msg, 'probe line', 1, true) then seen = seen + 1 end end
            Log.AddLogCallback(onLog)
            Log.Warning('probe line')
            Log.RemoveLogCallback(onLog)
            Log.Warning('probe line')
            Log.AddLogCallback(onLog)
            Log.AddLogCallback(onLog)
            Log.RemoveLogCallback(onLog)
            Log.RemoveLogCallback(onLog)
            Log.Warning('probe line')");

        Assert.Equal(1L, HostWorld.Count("seen"));
    }

    [Fact]
    public void Two_different_lua_functions_stay_two_callbacks()
    {
        // The counterpart of the test above: delegates are matched by function, so two functions
        // with like bodies must not be taken for one. Removing a before the warning leaves 0 for a
        // and 1 for b; b is removed at the end so that it does not stay on the log.
        HostWorld.Lua(@"
            seenA, seenB = 0, 0
            local Log = CS.Corvane.Log
            local function a(msg) if string.find(msg, 'probe two', 1, true) then seenA = seenA + 1 end end
            local function b(msg) if string.find(msg, 'probe two', 1, true) then seenB = seenB + 1 end end
            Log.AddLogCallback(a)
            Log.AddLogCallback(b)
            Log.RemoveLogCallback(a)
            Log.Warning('probe two')
            Log.RemoveLogCallback(b)");

        Assert.Equal(0L, HostWorld.Count("seenA"));
        Assert.Equal(1L, HostWorld.Count("seenB"));
    }

    [Fact]
    public void An_object_of_a_registered_subclass_has_the_members_of_its_registered_base()
    {
        var loader = new CustomUILoader();
        HostWorld.Env.Global.Set("loader", loader);

        // The chunk sets members that the loader inherits, on an object made in C#. The whole
        // number 12 has to arrive as a float.
        HostWorld.Lua("loader.visible = false loader.x = 12");

        Assert.False(loader.visible);
        Assert.Equal(12f, loader.x);
        Assert.Equal(false, HostWorld.Lua("return loader.visible"));
    }

    [Fact]
    public void Lua_constructs_a_frame_rate_watcher()
    {
        // The result is a weighted mean of the old value and the new sample: 60 * 0.95 + 30 * 0.05
        // = 57 + 1.5 = 58.5.
        Assert.Equal("58.5", HostWorld.Lua("local w = CS.Corvane.FpsWatcher(0.95) w.Value = 60 return w:Watch('{0:0.0}', 30)"));
    }
}
