/*
 * Checks how InitSdk brings up the native SDK for a stage, how messages sent to JavaCallLua change
 * its state, and which native call its service methods make. A test starts a ShellWorld on a
 * stage, acts, and then compares the calls recorded by ShellWorld.Sdk with a count taken
 * beforehand, since starting up makes calls of its own. Native messages are delivered by stepping
 * the runtime, so readiness is asserted both before and after Runtime.Step(). The last test covers
 * the lifetime of CorvaneSDKEventHandler's singleton and its scene object.
 */
using Corvane.Lua;
using Corvane.Sdk;
using Corvane.Startup;
using Engine.Core;
using Engine.UI;

namespace Shell.Tests.Sdk;

[Collection("Engine")]
public sealed class InitSdkTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Columns: stage, native calls made by Init, ready when Init returns, ready two steps later.
    /// For example, china_release_white is ready at once without a native call, production_vn
    /// becomes ready later without Init calling onInit, and china_local and Develop stay unready.
    /// </summary>
    [Theory]
    [InlineData("china_develop", new[] { "onInit" }, false, true)]
    [InlineData("china_release_season", new[] { "onInit" }, false, true)]
    [InlineData("china_release_white", new string[0], true, true)]
    [InlineData("production_vn", new string[0], false, true)]
    [InlineData("china_local", new string[0], false, false)]
    [InlineData("Develop", new string[0], false, false)]
    public void Init_starts_the_sdk_as_the_stage_requires(string stage, string[] calls, bool readyAtOnce, bool readyNextFrame)
    {
        _w.Start(stage);
        // Set to true beforehand so that the false asserted below has to come from Init.
        InitSdk.twExamineEnir = true;
        int before = ShellWorld.Sdk.Calls.Count; // the loading screen has asked for its picture

        InitSdk.Init();

        Assert.Equal(stage, InitSdk.Stage);
        Assert.False(InitSdk.twExamineEnir);
        Assert.Equal(calls, ShellWorld.Sdk.Calls.Skip(before).Select(c => c.Method).ToArray());
        Assert.Equal(readyAtOnce, InitSdk._onInitSuccess);
        Runtime.Step();
        Runtime.Step(); // a native message is delivered on the frame after it was sent
        Assert.Equal(readyNextFrame, InitSdk._onInitSuccess);
        // InitMain runs once on stages that become ready, including the one that was ready at
        // once, and not at all on the others.
        Assert.Equal(readyNextFrame ? 1 : 0, _w.Count("========InitMain==========="));
    }

    [Fact]
    public void Without_a_stage_file_the_default_stage_starts_nothing()
    {
        _w.Start("release");
        // Takes the stage out of the package after the start, so the Init below has to fall back
        // to "Develop" although the world was started on "release".
        _w.Package("stage", null);
        int before = ShellWorld.Sdk.Calls.Count;
        InitSdk.Init();
        Assert.Equal("Develop", InitSdk.Stage);
        Assert.Empty(ShellWorld.Sdk.Calls.Skip(before));
    }

    [Fact]
    public void The_desktop_sdk_reports_readiness_itself_for_international_stages()
    {
        _w.Start("production_vn");
        Runtime.Advance(3.9); // the splash plays before the SDK start
        Assert.False(InitSdk._onInitSuccess);
        ShellWorld.Until(() => InitSdk.InitCalled, "the SDK start");
        Assert.False(InitSdk._onInitSuccess);
        Runtime.Step();
        Runtime.Step(); // sent on the next frame, delivered on the one after
        Assert.True(InitSdk._onInitSuccess);
        // One report from the desktop SDK shows that readiness came from it and was not announced
        // twice.
        Assert.Equal(1, ShellWorld.Sdk.InitReports);
    }

    [Fact]
    public void Native_messages_reach_java_call_lua()
    {
        _w.Start("local");
        // Sends one message and steps one frame, so its effects can be asserted as soon as this
        // returns.
        void Send(string json)
        {
            Runtime.SendNativeMessage(StartupScene.SdkObjectName, "JavaCallLua", json);
            Runtime.Step();
        }

        // One height is a number and the other a string; both must be read as integers.
        Send("""{"luaFun":"NotchHeightInfo","topNotchHeight":88,"bottomNotchHeight":"34"}""");
        Assert.Equal((88, 34), (InitSdk.topNotchHeight, InitSdk.bottomNotchHeight));
        // Missing heights reset to 0 instead of keeping the 88 and 34 from the message before.
        Send("""{"luaFun":"NotchHeightInfo"}""");
        Assert.Equal((0, 0), (InitSdk.topNotchHeight, InitSdk.bottomNotchHeight));

        // Lua listens to every event a message may raise and counts the calls.
        HostLua("""
            raised = {}
            for _, name in ipairs({"SetNewScreenResolution", "onCorvLoginSuccess", "onInitSuccess"}) do
              CS.Corvane.LuaEvent.AddEvent(name, function() raised[#raised + 1] = name end)
            end
            """);
        Send("""{"luaFun":"SetNewScreenResolution","newWidth":1080}""");
        Assert.Equal(1080, (int)InitSdk.ScreenNewJObj["newWidth"]);
        Send("""{"luaFun":"onCorvLoginSuccess","uid":"7"}""");
        // The exact order matters, and the onInitSuccess listener, though registered, must not
        // have been called yet.
        Assert.Equal("SetNewScreenResolution onCorvLoginSuccess", HostLua("return table.concat(raised, ' ')"));

        // A message without luaFun and one that is not JSON must raise nothing: the count stays at
        // 2 and the SDK stays unready.
        Send("""{"uid":"7"}""");
        Send("not json");
        Assert.Equal(2L, HostLua("return #raised"));
        Assert.False(InitSdk._onInitSuccess);

        Send("""{"luaFun":"onInitSuccess"}""");
        Assert.True(InitSdk._onInitSuccess);
        Assert.Equal(1, _w.Count("========InitMain==========="));
    }

    private static object HostLua(string chunk) => LuaModule.Instance._luaEnv.DoString(chunk, "test") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Pairs a service call with the text SdkCall.ToString gives for the expected native call.
    /// Login's "google" is absent from the recorded onLogin, and SelectPic turns true into "1" and
    /// false into "2". The last two actions also assert the value returned to the caller.
    /// </summary>
    public static TheoryData<Action, string> Services => new()
    {
        { () => InitSdk.Login("google"), "onLogin" },
        { () => InitSdk.Recharge("{\"sku\":1}"), "onPay({\"sku\":1})" },
        { () => InitSdk.SelectPic(true), "selectImage(1)" },
        { () => InitSdk.SelectPic(false), "selectImage(2)" },
        { () => InitSdk.OpenSdkUrl("https://faq"), "OpenFaqByUrl(https://faq)" },
        { () => InitSdk.ShowUA(), "showAgreementDialog" },
        { () => InitSdk.CheckCameraPermission(), "canAccessCamera" },
        { () => Assert.Equal("", InitSdk.GetImageInDrawable("loading")), "GetResByName(loading)" },
        { () => Assert.True(InitSdk.OnJoinCommunity("https://c")), "onJoinCommunity(https://c)" },
    };

    [Theory]
    [MemberData(nameof(Services))]
    public void Services_are_one_native_call_each(Action service, string call)
    {
        _w.Start("local");
        // Counted after the start, so the calls made by start-up are skipped and the comparison
        // covers what the service did.
        int before = ShellWorld.Sdk.Calls.Count;
        service();
        Assert.Equal(new[] { call }, ShellWorld.Sdk.Calls.Skip(before).Select(c => c.ToString()).ToArray());
    }

    [Fact]
    public void Event_handler_is_recreated_after_dispose()
    {
        Runtime.Step();
        var first = CorvaneSDKEventHandler.Instance;
        Assert.Same(first, CorvaneSDKEventHandler.Instance);
        Assert.NotNull(GameObject.Find(CorvaneSDKEventHandler.ObjectName));

        first.Dispose();
        // No frame is stepped between Dispose and this lookup, so the scene object has to be gone
        // immediately.
        Assert.Null(GameObject.Find(CorvaneSDKEventHandler.ObjectName));

        var second = CorvaneSDKEventHandler.Instance;
        Assert.NotSame(first, second);
        Assert.NotNull(GameObject.Find(CorvaneSDKEventHandler.ObjectName));
    }
}
