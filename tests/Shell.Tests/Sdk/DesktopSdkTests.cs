/*
 * Drives the desktop SDK's sign-in, payment, binding and logout the way the Lua game does. A chunk
 * calls InitSdk, the test clicks a button where SdkDialog opens, and the answer comes back as a
 * LuaEvent. Handlers added in the constructor append each answer to the Lua table got, in order of
 * arrival. Nothing empties that table during a test, so waits name a total, and checks after a
 * login skip the two entries it leaves. The gate's own records show what reached the server.
 */
using System.Numerics;
using Corvane.Lua;
using Corvane.LuaBridge;
using Corvane.Sdk;
using Engine.Core;
using Engine.Interaction;
using Engine.UI;
using TestKit;

namespace Shell.Tests.Sdk;

/// <summary>The desktop SDK's account and store against the dev server, driven from Lua and its own dialog.</summary>
[Collection("Engine")]
public sealed class DesktopSdkTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public DesktopSdkTests()
    {
        _w.StartGate();
        _w.Start("local");
        // The handlers must be in place before the first SDK call, or its answer would be lost.
        // Each entry is the event's name, a space and the payload, which Got and Names depend on.
        Lua("""
            got = {}
            local E = CS.Corvane.LuaEvent
            for _, name in ipairs({'onCorvLoginSuccess', 'onCorvLoginFailed', 'onCorvCancelLogin', 'onCorvSkuSuccess',
                'onCorvPaySuccess', 'onCorvPayFailed', 'onCorvPayCancel', 'onCorvPayFinish',
                'onCorvBindSuccess', 'onCorvBindFailed', 'unbindCorvSuccess'}) do
              E.AddEvent(name, function(s) got[#got + 1] = name .. ' ' .. s end)
            end
            """);
    }

    public void Dispose()
    {
        // A test account left in the environment would make the next guest login open a dialog.
        // The mouse is released too, in case a test failed between press and release.
        Environment.SetEnvironmentVariable("SHELL_SDK_ACCOUNT", null);
        Environment.SetEnvironmentVariable("SHELL_SDK_PASSWORD", null);
        Input.SetMouse(Vector2.Zero, false);
        _w.Dispose();
    }

    private static object Lua(string chunk)
    {
        var r = LuaModule.Instance._luaEnv.DoString(chunk, "test");
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>
    /// Reads the Lua table afresh on each call, so a polling caller sees entries added in the
    /// meantime.
    /// </summary>
    private static string[] Got() =>
        ((Corvane.LuaBridge.LuaTable)LuaModule.Instance._luaEnv.Global["got"]).ToList<string>().ToArray();

    /// <summary>
    /// The payload may contain spaces as well, so only the piece before the first one is the name.
    /// </summary>
    private static string[] Names() => Got().Select(g => g.Split(' ')[0]).ToArray();

    /// <summary>Clicks the open dialog's button with the pointer, as a player would.</summary>
    private static void Click(string button)
    {
        // Runs a frame first so that a dialog the Lua call asked for can be on screen.
        Runtime.Step();
        var d = SdkDialog.Current;
        Assert.NotNull(d);
        // Matches the start of the label, so callers may leave out its end; the first match is
        // taken.
        int i = d.Buttons.ToList().FindIndex(b => b.StartsWith(button, StringComparison.Ordinal));
        Assert.True(i >= 0, "no button " + button + " in " + string.Join("|", d.Buttons));
        var r = d.ButtonRect(i);
        // ButtonRect counts y from the top and the mouse from the bottom, so y is turned over. On
        // a screen 720 high, a button at y 100 with height 40 is clicked at 720 - 120 = 600.
        var at = new Vector2(r.x + r.width / 2, Screen.height - (r.y + r.height / 2));
        // Press and release need a frame each, or the dialog would never see the button go down
        // and come up again.
        Input.SetMouse(at, true);
        Runtime.Step();
        Input.SetMouse(at, false);
        Runtime.Step();
        Assert.Null(SdkDialog.Current);
    }

    /// <summary>
    /// The count is the total since the test began, not the number of new answers.
    /// </summary>
    private static void WaitFor(int count) =>
        ShellProcess.Until(() => Got().Length >= count, () => $"{count} answers in Lua; it got only: " + string.Join(" | ", Got()));

    /// <summary>
    /// A login brings two answers, its result and the product list. Adding 2 to the present count
    /// lets it run twice in one test: the second login waits for 2 + 2 = 4.
    /// </summary>
    private void LogIn(bool withDialog = false)
    {
        Lua("CS.Corvane.InitSdk.Login('guest')");
        if (withDialog) Click("Play as guest");
        WaitFor(Got().Length + 2);
    }

    [Fact]
    public void Guest_login_by_device_id_reaches_lua_and_brings_the_product_list()
    {
        LogIn();
        Assert.Null(SdkDialog.Current); // nothing to choose without a test account
        Assert.Equal(new[] { "onCorvLoginSuccess", "onCorvSkuSuccess" }, Names());
        Assert.Contains("\"uid\":\"u", Got()[0]);
        Assert.Contains("gold_100", Got()[1]);

        // The same device signs in as the same user.
        var uid = ShellWorld.Sdk.Inner.Uid;
        // With an account set, login asks first, so this run goes through the dialog. Choosing
        // guest there must still lead to the same user id.
        Environment.SetEnvironmentVariable("SHELL_SDK_ACCOUNT", "tester");
        LogIn(withDialog: true);
        Assert.Equal(uid, ShellWorld.Sdk.Inner.Uid);
    }

    [Theory]
    [InlineData("tester", "tester", "onCorvLoginSuccess")]
    [InlineData("tester", "wrong", "onCorvLoginFailed")]
    public void Test_account_login_checks_the_password(string account, string password, string expected)
    {
        Environment.SetEnvironmentVariable("SHELL_SDK_ACCOUNT", account);
        Environment.SetEnvironmentVariable("SHELL_SDK_PASSWORD", password);
        Lua("CS.Corvane.InitSdk.Login('account')");
        Click("Sign in as " + account);
        // A successful login is followed by the product list, a failed one is not, so the test
        // waits for one answer and checks the first name only.
        WaitFor(1);
        Assert.Equal(expected, Names()[0]);
        if (expected == "onCorvLoginFailed") Assert.Contains("\"code\":\"401\"", Got()[0]);
    }

    [Fact]
    public void Cancelling_the_sign_in_dialog_reports_cancel_without_asking_the_server()
    {
        Environment.SetEnvironmentVariable("SHELL_SDK_ACCOUNT", "tester");
        Lua("CS.Corvane.InitSdk.Login('guest')");
        Click("Cancel");
        WaitFor(1);
        Assert.Equal(new[] { "onCorvCancelLogin" }, Names());
        Assert.DoesNotContain(_w.Gate.Requests, r => r.Path == "/sdk/login");
    }

    /// <summary>
    /// The gate decides by product: gold_1000 is cancelled by the server and still recorded. In the
    /// last row the player cancels in the dialog, so Lua gets the same event but no order exists,
    /// which the null stands for.
    /// </summary>
    [Theory]
    [InlineData("gold_100", "Buy", "onCorvPaySuccess", "success")]
    [InlineData("gold_500", "Buy", "onCorvPayFailed", "failed")]
    [InlineData("gold_1000", "Buy", "onCorvPayCancel", "cancel")]
    [InlineData("gold_100", "Cancel", "onCorvPayCancel", null)]
    public void Payment_outcome_follows_the_servers_rule_and_every_order_is_recorded(string sku, string button, string expected, string recorded)
    {
        LogIn();
        // With two dollar signs only doubled braces are filled in, so the single ones stay as
        // JSON.
        Lua($$"""CS.Corvane.InitSdk.Recharge('{"productId":"{{sku}}","price":"0.99"}')""");
        Assert.Contains("Confirm purchase", SdkDialogTitleAfterStep());
        Click(button);
        // Two answers from the login, then the outcome and onCorvPayFinish. The check below skips
        // the first two for that reason.
        WaitFor(4);
        Assert.Equal(new[] { expected, "onCorvPayFinish" }, Names().Skip(2).ToArray());
        Assert.Contains(sku, Got()[2]);
        var orders = _w.Gate.Orders;
        if (recorded == null) Assert.Empty(orders);
        else Assert.Equal((sku, recorded, ShellWorld.Sdk.Inner.Uid), (orders.Single().ProductId, orders.Single().Outcome, orders.Single().Uid));
    }

    private static string SdkDialogTitleAfterStep()
    {
        Runtime.Step();
        return SdkDialog.Current?.Title ?? "(no dialog)";
    }

    [Fact]
    public void Payment_without_a_product_fails_at_once_and_logged_out_payment_is_refused()
    {
        // Without a productId no dialog has to be clicked, and both payment answers come straight
        // away.
        Lua("""CS.Corvane.InitSdk.Recharge('{"price":"1"}')""");
        WaitFor(2);
        Assert.Equal(new[] { "onCorvPayFailed", "onCorvPayFinish" }, Names());

        // The test never logged in. The dialog still opens, and the refusal with code 401 comes
        // only after Buy; no order is recorded.
        Lua("""CS.Corvane.InitSdk.Recharge('{"productId":"gold_100"}')""");
        Click("Buy");
        WaitFor(4);
        Assert.Equal("onCorvPayFailed", Names()[2]);
        Assert.Contains("\"code\":\"401\"", Got()[2]);
        Assert.Empty(_w.Gate.Orders);
    }

    [Fact]
    public void Logout_reaches_the_event_handlers_subscriber()
    {
        LogIn();
        // The '+' adds the Lua function to the C# event. It must be subscribed before Logout, and
        // out stays nil until the answer arrives, which the wait below polls for.
        Lua("""
            out = nil
            CS.Corvane.CorvaneSDKEventHandler.Instance:OnAccLogoutSuc('+', function(s) out = s end)
            CS.Corvane.InitSdk.Logout()
            """);
        ShellProcess.Until(() => Lua("return out") != null, "the answer in Lua's out");
        Assert.Contains("onAccLogoutSuc", (string)Lua("return out"));
        Assert.Equal("", ShellWorld.Sdk.Inner.Uid);
    }

    [Fact]
    public void Binding_a_test_account_from_the_account_centre()
    {
        // The account must be set before the login, as it also supplies the name on the Bind
        // button. The player signs in as guest so that there is something left to bind.
        Environment.SetEnvironmentVariable("SHELL_SDK_ACCOUNT", "tester");
        Environment.SetEnvironmentVariable("SHELL_SDK_PASSWORD", "tester");
        LogIn(withDialog: true);
        Lua("CS.Corvane.InitSdk.openAccountCenter()");
        Click("Bind tester");
        WaitFor(3);
        Assert.Equal("onCorvBindSuccess", Names()[2]);
        // Opened again after the binding, the account centre offers Unbind. The totals go from 2
        // after the login to 3 and then 4.
        Lua("CS.Corvane.InitSdk.openAccountCenter()");
        Click("Unbind");
        WaitFor(4);
        Assert.Equal("unbindCorvSuccess", Names()[3]);
    }

    [Fact]
    public void While_the_dialog_is_open_the_game_beneath_it_takes_no_touch()
    {
        var button = new Engine.UI.GGraph();
        button.DrawRect(200, 100, 0, Color.clear, Color.white);
        button.SetXY(100, 100);
        Engine.UI.GRoot.inst.AddChild(button);
        // The button covers x 100 to 300 and y 100 to 200, so this point lies inside it. The first
        // hit test proves that before the dialog opens.
        var inside = new Vector2(150, 150);
        Assert.Same(button, Engine.UI.Stage.inst.HitTest(inside));

        var d = SdkDialog.Show("Pay", new[] { "gems" }, new[] { "Buy", "Cancel" }, _ => { });
        Assert.Same(d.Blocker, Engine.UI.Stage.inst.HitTest(inside));

        // Answering has to remove the blocker as well as close the dialog, or the game beneath
        // would stay out of reach.
        d.Answer(1);
        Assert.Null(d.Blocker);
        Assert.Same(button, Engine.UI.Stage.inst.HitTest(inside));
    }
}
