/*
 * Opens each of the loading screen's three alerts (login failed, update the app, update error) and
 * checks its text, its layout and what its buttons cause. Loading brings the shell up to an open
 * loading screen, a HULoading.Alert call then puts a UI_Alert on the root, TopAlert finds it and
 * Click presses a button by way of the pointer and hit testing. Results show only as frames are
 * stepped: Click runs the two frames of a press, and a quit needs further frames through
 * StepUntil. The pointer, the language and the shell world are shared with other tests, so Dispose
 * puts them back.
 */
using System.Numerics;
using Engine.UI;
using Corvane.Loading;
using Corvane.Loading.HotUpdate;
using Corvane.Startup;
using Engine.Core;
using Engine.Interaction;

namespace Shell.Tests.Loading;

/// <summary>
/// The shared collection name keeps xUnit from running these tests in parallel with others of the
/// same collection, which matters because GRoot, Input, Runtime and HULoading are static.
/// </summary>
[Collection("Engine")]
public sealed class AlertTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly Language _lang = new("English");

    public void Dispose()
    {
        // Lets go of the pointer first: a test that throws between press and release in Click
        // would otherwise leave it pressed for the next one.
        Input.SetMouse(Vector2.Zero, false);
        _lang.Dispose();
        _w.Dispose();
    }

    /// <summary>The loading screen of a start-up that waits for the SDK: open, nothing else running.</summary>
    private Main Loading()
    {
        var main = _w.Start("local");
        Runtime.Advance(5);
        Assert.NotNull(HULoading.ins);
        // Drops the lines logged during start-up, so that a later Trace counts only what the test
        // caused, such as the single "initVars " after a new login.
        _w.Lines.Clear();
        return main;
    }

    /// <summary>
    /// Takes the last match because later children of the root lie on top; gives null when no alert
    /// is open.
    /// </summary>
    private static UI_Alert TopAlert() => GRoot.inst.GetChildren().OfType<UI_Alert>().LastOrDefault();

    /// <summary>Presses and releases the pointer over the middle of an object, a frame each, as a player would.</summary>
    private static void Click(GObject o)
    {
        var c = o.LocalToGlobal(new Vector2(o.width / 2, o.height / 2));
        // Stage y grows downwards and pointer y upwards, so y is flipped: on a screen 1334 high,
        // stage y 100 becomes pointer y 1234. The hit test below still takes the unflipped stage
        // point.
        var p = new Vector2(c.X, Screen.height - c.Y);
        var hit = Stage.inst.HitTest(c);
        // Stops here and names the covering object, instead of letting the press land on something
        // else and a later assertion fail for no visible reason.
        Assert.True(hit != null && IsWithin(hit, o), $"{hit} is under the pointer instead of {o}");
        Input.SetMouse(p, true);
        Runtime.Step();
        Input.SetMouse(p, false);
        Runtime.Step();
    }

    private static bool IsWithin(GObject hit, GObject o)
    {
        // The hit is often a child, such as a button's label, so the parents are walked up to the
        // root; the object itself counts as within.
        for (var x = hit; x != null; x = x.parent) if (x == o) return true;
        return false;
    }

    [Fact]
    public void Login_failed_offers_a_new_login_that_checks_again_and_closes_the_alert()
    {
        Loading();
        HULoading.AlertLoginFailed("http error: 503");

        var alert = TopAlert();
        Assert.NotNull(alert);
        Assert.Equal("Login failed\nError code: http error: 503\nIf you have questions, please contact support!", alert.m_content.text);
        Assert.Equal("Log in again", alert.m_btnLeft.title);
        Assert.Equal("Contact support", alert.m_btnRight.title);
        Assert.Equal(1, alert.m_c1.selectedIndex);
        Assert.True(alert.m_btnRight.internalVisible);
        Assert.True(alert.m_btnClose.visible);
        Assert.Equal(GRoot.inst.size, alert.size);
        Assert.Same(HULoading.ins, GRoot.inst.GetChildAt(GRoot.inst.GetChildIndex(alert) - 1)); // on top of the loading screen

        Click(alert.m_btnLeft);

        Assert.Single(_w.Trace("initVars ")); // the update check ran again
        Assert.True(alert.isDisposed);
        Assert.Null(TopAlert());
        Assert.False(Main.Restarted()); // no stop
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_update_app_alert_quits_through_the_stop_sequence_from_its_close_button()
    {
        var main = Loading();
        HULoading.AlertUpdateApp();

        var alert = TopAlert();
        Assert.Equal("Please update the app in the store!", alert.m_content.text);
        Assert.Equal("Update", alert.m_btnLeft.title);
        Assert.Equal("Contact support", alert.m_btnRight.title);
        Assert.Equal(new Vector2(750, 1334), alert.size); // not stretched to the screen

        Click(alert.m_btnLeft); // the store button does nothing here
        Assert.False(Runtime.QuitRequested);
        Assert.False(main.isRestart); // not stopped

        Click(alert.m_btnClose);
        // The quit need not fall within the frames of the click, since the stop comes before it;
        // frames are stepped until it is requested.
        Runtime.StepUntil(() => Runtime.QuitRequested, 2, "the quit");
        Assert.True(main.isRestart); // stopped before the quit
        Assert.True(Main.Restarted());
    }

    [Fact]
    public void An_update_error_shows_the_translated_text_and_its_confirm_button_quits()
    {
        var main = Loading();
        // The code is the HRESULT for a full disk; it exceeds int.MaxValue, hence the unchecked
        // cast.
        HULoading.AlertUpdateError(new IOException("Disk full", unchecked((int)0x80070070)));

        var alert = TopAlert();
        Assert.Equal("Not enough storage space on the device. Please free up some space and try again.", alert.m_content.text);
        Assert.Equal("Confirm", alert.m_btnLeft.title);
        Assert.False(alert.m_btnClose.visible);

        Click(alert.m_btnLeft);
        Runtime.StepUntil(() => Runtime.QuitRequested, 2, "the quit");
        Assert.True(main.isRestart); // stopped before the quit
        Assert.True(Main.Restarted());
    }

    [Fact]
    public void Repeated_update_errors_reuse_the_alert_on_screen()
    {
        Loading();
        HULoading.AlertUpdateError("");
        var first = TopAlert();
        // Of the five further errors only the last (i == 4) has a text, so finding that text in
        // the first alert shows that a reused alert takes over the newest message.
        for (int i = 0; i < 5; i++)
        {
            Runtime.Advance(1);
            HULoading.AlertUpdateError(i == 4 ? "HTTP/1.1 503 Service Unavailable" : "");
        }

        Assert.Single(GRoot.inst.GetChildren().OfType<UI_Alert>());
        Assert.Same(first, TopAlert());
        Assert.Equal("http/1.1 503 service unavailable", first.m_content.text);

        // Once the player closed it, a later failure is shown again.
        first.RemoveFromParent();
        // Closed directly and not by its Confirm button, because that button would quit the shell.
        first.Dispose();
        HULoading.AlertUpdateError("");
        Assert.NotSame(first, TopAlert());
        Assert.Equal("unknown error check", TopAlert().m_content.text);
    }

    [Fact]
    public void Alerts_need_an_open_loading_screen()
    {
        // Loading is not called here, so no screen is open when the alerts are requested.
        HULoading.AlertUpdateApp();
        HULoading.AlertLoginFailed("1");
        HULoading.AlertUpdateError("x");
        Assert.Null(TopAlert());
        // One trace line for each of the three calls shows that they ran and still added no alert.
        Assert.Equal(3, _w.Trace("HULoading.Alert").Length);
    }
}
