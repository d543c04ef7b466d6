/*
 * Follows native messages on their two ways into Lua: JavaCallLua on the SDK object, which picks
 * an event by luaFun, and CorvNativeBack on the CorvaneSDKEventHandler object, which picks a
 * callback by event_name. Tests subscribe from Lua or C#, send JSON through Native, which also
 * steps the frame that delivers it, and then read what the subscriber collected. The handler's
 * scene object comes into being when Instance is first used, so tests touch Instance before
 * sending to it. Wrong names, bad JSON and missing subscribers are checked through log lines and
 * unchanged state.
 */
using Corvane.Lua;
using Corvane.LuaBridge;
using Corvane.Sdk;
using Corvane.Startup;
using Engine.Core;
using TestKit;

namespace Shell.Tests.Sdk;

/// <summary>Native SDK messages reaching the Lua game: JavaCallLua's forwarding and the event handler's callbacks.</summary>
[Collection("Engine")]
public sealed class SdkEventBridgeTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static object Lua(string chunk)
    {
        var r = LuaModule.Instance._luaEnv.DoString(chunk, "test");
        return r.Length > 0 ? r[0] : null;
    }


    /// <summary>
    /// Sends and steps one frame in a single call, so callers can assert the result straight
    /// afterwards.
    /// </summary>
    private static void Native(string obj, string method, string json)
    {
        Runtime.SendNativeMessage(obj, method, json);
        Runtime.Step();
    }

    [Fact]
    public void JavaCallLua_forwards_events_to_the_lua_event_table_with_the_whole_text()
    {
        _w.Start("local");
        Lua("""
            got = {}
            local E = CS.Corvane.LuaEvent
            E.AddEvent('onCorvLoginSuccess', function(s) got[#got + 1] = 'login:' .. s end)
            E.AddEvent('SetNewScreenResolution', function(s) got[#got + 1] = 'screen:' .. s end)
            """);
        // Kept as constants because the subscriber must receive the message text unchanged, not a
        // re-serialised copy.
        const string login = """{"luaFun":"onCorvLoginSuccess","uid":"7"}""";
        const string screen = """{"luaFun":"SetNewScreenResolution","newWidth":1080}""";

        Native(StartupScene.SdkObjectName, "JavaCallLua", login);
        Native(StartupScene.SdkObjectName, "JavaCallLua", screen);
        Native(StartupScene.SdkObjectName, "JavaCallLua", """{"luaFun":"onCorvPayFinish"}"""); // nobody listens

        // Two entries in sending order: the pay message had no listener and must neither add an
        // entry nor fail.
        Assert.Equal(new object[] { "login:" + login, "screen:" + screen }, LuaList("got"));
        Assert.Equal(1080, (int)InitSdk.ScreenNewJObj["newWidth"]);
    }

    [Fact]
    public void JavaCallLua_without_luaFun_logs_the_error_and_changes_nothing()
    {
        _w.Start("local");
        // The log is captured around the send and its frame, since the error is written when the
        // message is handled.
        var log = LogTap.During(() => Native(StartupScene.SdkObjectName, "JavaCallLua", """{"uid":"7"}"""));
        Assert.Contains(log, l => l.Contains("========luaFun id not found ==============={\"uid\":\"7\"}"));
        Assert.False(InitSdk._onInitSuccess);
    }

    /// <summary>
    /// Reads a global Lua array into C#, so order and length can be compared in one assertion.
    /// </summary>
    private static object[] LuaList(string name) =>
        ((Corvane.LuaBridge.LuaTable)LuaModule.Instance._luaEnv.Global[name]).ToList<object>().ToArray();

    // event_name → the handler's event that must receive it.
    public static TheoryData<string, string> Callbacks => new()
    {
        { "CheckPermission", "OnCheckPermission" },
        { "CheckCameraPermission", "OnCheckCameraPermission" },
        { "OnFireBaseTokenReceived", "OnFireBaseMsgTokenReceive" },
        { "PermissionRequestSuccess", "OnRequestPermissionSuccess" },
        { "PermissionRequestFail", "OnRequestPermissionFail" },
        { "simpleHead", "OnSimpleHeadReceive" },
        { "customHead", "OnSimpleHeadReceive" },
        { "onAccLoginSuc", "OnAccLoginSuc" },
        { "accLoginSuc", "OnAccLoginSuc" },
        { "onNameAddResult", "OnNameAddResult" },
        { "onAccLogoutSuc", "OnAccLogoutSuc" },
        { "onPaySuccess", "OnPaySuccess" },
        { "paySuccess", "OnPaySuccess" },
        { "onPayError", "OnPayError" },
    };

    [Theory]
    [MemberData(nameof(Callbacks))]
    public void CorvNativeBack_reaches_the_lua_subscriber_of_the_callbacks_event(string eventName, string luaEvent)
    {
        _w.Start("local");
        // Subscribes from Lua with the '+' form of the event. The doubled dollar sign makes
        // {{luaEvent}} the placeholder and leaves Lua's own single braces as they are. Reading
        // Instance here also creates the object the message is sent to.
        Lua($$"""
            got = {}
            local h = CS.Corvane.CorvaneSDKEventHandler.Instance
            h:{{luaEvent}}('+', function(s) got[#got + 1] = s end)
            """);
        string json = "{\"event_name\":\"" + eventName + "\",\"v\":\"x\"}";

        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", json);

        // The subscriber gets the whole message, event_name included, exactly once. Some names
        // share an event: simpleHead and customHead both arrive at OnSimpleHeadReceive.
        Assert.Equal(new object[] { json }, LuaList("got"));
    }

    [Fact]
    public void OnBindPhoneSuc_is_raised_without_an_argument_and_removing_the_function_stops_it()
    {
        _w.Start("local");
        // args starts at -1, a value select('#') cannot give, so a later 0 proves that f ran
        // without arguments. f is a global because the removal below must pass the same function.
        Lua("""
            calls, args = 0, -1
            f = function(...) calls = calls + 1; args = select('#', ...) end
            CS.Corvane.CorvaneSDKEventHandler.Instance:OnBindPhoneSuc('+', f)
            """);
        // Only a callback taking one text may be named by a message; this one takes none.
        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", """{"event_name":"onBindPhoneSuc"}""");
        // Neither spelling of the name may reach f, so the count is still 0.
        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", """{"event_name":"bindPhoneSuc"}""");
        Assert.Equal(0L, Lua("return calls"));

        // Calling the lower-case method directly raises the event that a message could not.
        Lua("CS.Corvane.CorvaneSDKEventHandler.Instance:onBindPhoneSuc()");
        Assert.Equal((1L, 0L), ((long)Lua("return calls"), (long)Lua("return args")));

        Lua("CS.Corvane.CorvaneSDKEventHandler.Instance:OnBindPhoneSuc('-', f)");
        // With f removed, raising the event leaves the count at 1 and logs the line for an event
        // without subscribers.
        var log = LogTap.During(() => Lua("CS.Corvane.CorvaneSDKEventHandler.Instance:onBindPhoneSuc()"));
        Assert.Equal(1L, Lua("return calls"));
        Assert.Contains(log, l => l.Contains("]OnBindPhoneSuc 注册失败！\n"));
    }

    /// <summary>
    /// These are names of real methods that are not callbacks, plus one that does not exist. A
    /// message carrying them must not invoke anything.
    /// </summary>
    [Theory]
    [InlineData("CorvNativeBack")] // used to call itself until the stack ran out
    [InlineData("Dispose")]
    [InlineData("UnRegisterAllDelegate")]
    [InlineData("SendMessage")]
    [InlineData("noSuchMethod")]
    public void CorvNativeBack_ignores_names_that_are_not_callbacks(string name)
    {
        _w.Start("local");
        var handler = CorvaneSDKEventHandler.Instance;
        string got = null;
        handler.OnPaySuccess += s => got = s;

        // The extra event_name2 field holds a valid callback name, to go with the refused one in
        // event_name.
        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", "{\"event_name\":\"" + name + "\",\"event_name2\":\"onPaySuccess\"}");

        // The same live instance rules out that Dispose ran, and the direct call below shows that
        // the subscription was not cleared either.
        Assert.Same(handler, CorvaneSDKEventHandler.Instance);
        Assert.False(handler.IsDestroyed);
        handler.onPaySuccess("still subscribed");
        Assert.Equal("still subscribed", got);
    }

    [Fact]
    public void A_callback_without_subscriber_logs_its_line_and_bad_json_is_dropped()
    {
        _w.Start("local");
        // Creates the handler object; without it the messages would have no receiver and neither
        // line would be logged.
        _ = CorvaneSDKEventHandler.Instance;
        var log = LogTap.During(() =>
        {
            Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", """{"event_name":"onPayError","code":3}""");
            Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", "{not json");
        });
        Assert.Contains(log, l => l.Contains("]OnPayError 注册失败！\n"));
        Assert.Contains(log, l => l.Contains("CorvNativeBack: message is not JSON"));
    }

    [Fact]
    public void After_Dispose_nothing_is_received_until_Instance_is_used_again()
    {
        _w.Start("local");
        Lua("""
            got = {}
            CS.Corvane.CorvaneSDKEventHandler.Instance:OnAccLoginSuc('+', function(s) got[#got + 1] = s end)
            CS.Corvane.CorvaneSDKEventHandler.Instance:Dispose()
            """);
        const string json = """{"event_name":"onAccLoginSuc"}""";
        // Sent while no handler object exists. The final assertion shows that this message is
        // dropped and not held for the next instance.
        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", json);
        Assert.Null(GameObject.Find(CorvaneSDKEventHandler.ObjectName));

        Lua("CS.Corvane.CorvaneSDKEventHandler.Instance:OnAccLoginSuc('+', function(s) got[#got + 1] = 'new:' .. s end)");
        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", json);

        // A single "new:" entry means that the subscriber from before Dispose was not carried over
        // to the new instance.
        Assert.Equal(new object[] { "new:" + json }, LuaList("got"));
    }

    /// <summary>
    /// The review flag needs both the production stage and an enpro of 1, as text or number.
    /// Release with "1" and production with "0" both give false, yet start-up continues in all four
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("production", """{"enpro":"1"}""", true, "审核服")]
    [InlineData("production", """{"enpro":1}""", true, "审核服")] // numbers used to fail the parse and stall start-up
    [InlineData("release", """{"enpro":"1"}""", false, "正式服")]
    [InlineData("production", """{"enpro":"0","ready":true}""", false, "正式服")]
    public void onInitCompletion_sets_the_review_flag_and_continues_start_up(string stage, string json, bool examine, string logged)
    {
        _w.Start(stage);
        InitSdk.Init(); // reads the stage
        _ = CorvaneSDKEventHandler.Instance;
        // Starts from the opposite of the expected value, so a flag left untouched fails the test.
        InitSdk.twExamineEnir = !examine;
        // Insert(1, ...) puts the name just after the opening brace: {"enpro":"1"} becomes
        // {"event_name":"onInitCompletion","enpro":"1"}.
        var log = LogTap.During(() => Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack",
            json.Insert(1, "\"event_name\":\"onInitCompletion\",")));

        Assert.Equal(examine, InitSdk.twExamineEnir);
        Assert.Contains(log, l => l.Contains("initCompletion Success!===================" + logged + "\n"));
        Assert.True(InitSdk._onInitSuccess);
    }

    [Fact]
    public void Keyboard_height_is_kept_for_lua()
    {
        _w.Start("local");
        _ = CorvaneSDKEventHandler.Instance;
        Native(CorvaneSDKEventHandler.ObjectName, "CorvNativeBack", """{"event_name":"SetKeyboardHeight","h":1}""");
        // The handler returns the whole message text, not the number in h, so Lua has to parse it.
        Assert.Equal("""{"event_name":"SetKeyboardHeight","h":1}""", Lua("return CS.Corvane.CorvaneSDKEventHandler.Instance:GetKeyboardHeight()"));
    }
}
