/*
 * Tests delayed notifications from NotifyMgr, once against a real dunst on a private D-Bus session
 * and once with no session bus. The first class starts the bus, then dunst, then the shell, and
 * removes them in the opposite order. Lua's SendNotify schedules a notification, Runtime.Advance
 * moves the game's time to its due moment, and dunstctl reports what is displayed or performs the
 * click. Both classes change DBUS_SESSION_BUS_ADDRESS for the whole process and call
 * DesktopNotifications.ResetSession after changing the bus setup.
 */
using System.Diagnostics;
using Corvane.Lua;
using Corvane.LuaBridge;
using Corvane.Sdk;
using Engine.Core;
using Engine.Platform;
using TestKit;

namespace Shell.Tests.Sdk;

/// <summary>
/// Notifications through a private session bus to Debian's dunst (under the test display); the click is made
/// through dunst itself.
/// </summary>
[Collection("Engine")]
public sealed class NotificationTests : IDisposable
{
    private readonly ShellWorld _w = new();
    private readonly Process _bus, _dunst;
    private readonly string _address;

    /// <summary>
    /// The order matters: the bus socket must exist before dunst connects, and the address must be
    /// set and the session reset before the shell starts. The Lua listener comes last because it
    /// needs the running Lua environment.
    /// </summary>
    public NotificationTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "notification tests need a display (scripts/test.sh runs them under xvfb-run)");
        var socket = Path.Combine(_w.Root, "bus");
        _address = "unix:path=" + socket;
        _bus = Start("dbus-daemon", null, "--session", "--nofork", "--address=" + _address);
        Wait.Until(() => File.Exists(socket), "dbus-daemon's socket", 10);
        var config = Path.Combine(_w.Root, "dunstrc");
        File.WriteAllText(config, "[global]\n    timeout = 0\n");
        _dunst = Start("dunst", _address, "-config", config);
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", _address);
        DesktopNotifications.ResetSession();
        // An answer of "false" needs a reachable, running dunst, so it doubles as the sign that
        // the daemon is ready.
        Wait.Until(() => Dunstctl("is-paused") is "false", "dunst to come up", 10);
        _w.Start("local");
        LuaModule.Instance._luaEnv.DoString("clicks = {}; CS.Corvane.LuaEvent.AddEvent('ClickNotify', function(s) clicks[#clicks + 1] = s end)");
    }

    public void Dispose()
    {
        // The shell goes first, while its bus still exists; dunst is stopped before the bus it is
        // connected to.
        _w.Dispose();
        DesktopNotifications.ResetSession();
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        foreach (var p in new[] { _dunst, _bus })
        {
            // A process may end between the HasExited check and Kill; the
            // InvalidOperationException for that case is ignored so the rest of the clean-up still
            // runs.
            try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    /// <summary>
    /// Starts a tool without a shell, so arguments need no quoting. A non-null bus sets the address
    /// in the child's environment alone; dbus-daemon gets null because it creates the bus.
    /// </summary>
    private static Process Start(string tool, string bus, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (bus != null) psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
        return Process.Start(psi)!;
    }

    private string Dunstctl(params string[] args)
    {
        using var p = Start("dunstctl", _address, args);
        // Output is read to its end before waiting, so dunstctl cannot block on a full pipe.
        var output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }

    private static string[] Clicks() =>
        ((Corvane.LuaBridge.LuaTable)LuaModule.Instance._luaEnv.Global["clicks"]).ToList<string>().ToArray();

    /// <summary>
    /// The delay is in seconds. Title and info are pasted into single-quoted Lua strings, so they
    /// must not contain a quote or a backslash.
    /// </summary>
    private static void Send(int id, int delay, string title, string info) =>
        LuaModule.Instance._luaEnv.DoString(
            $"CS.Corvane.NotifyMgr.Instance:SendNotify({id}, {delay}, '{title}', 'The harvest is in', 'ticker', '', '', 1, 1, 1, 1, 'default', '{info}')");

    private int Displayed() => int.Parse(Dunstctl("count", "displayed"));

    [Fact]
    public void A_notification_shows_after_its_delay_in_seconds_and_its_click_delivers_exactly_its_info()
    {
        // Due at 3 seconds: after 2.9 nothing may show, and the further 0.2 brings the time to
        // 3.1.
        Send(1, 3, "Remind me", "castle:7|spaced text");
        Runtime.Advance(2.9);
        Assert.Equal(0, Wait.Quiet(Displayed, "the notifications shown before the delay is over"));

        Runtime.Advance(0.2);
        ShellProcess.Until(() => Displayed() == 1, "dunst to show the notification");
        // The click waits for this because dunst displaying the notification and the manager
        // learning its id are separate steps.
        ShellProcess.Until(() => NotifyMgr.Instance.ShownCount == 1, "the manager to learn the shown id");

        Dunstctl("action", "0");
        ShellProcess.Until(() => Clicks().Length > 0, "the click to reach Lua");
        // The separator characters and the space in the info must survive, and the array must hold
        // exactly one entry.
        Assert.Equal(new[] { "castle:7|spaced text" }, Clicks());
    }

    [Fact]
    public void A_cancelled_notification_never_shows_and_shown_ones_are_cleared()
    {
        Send(1, 5, "Cancelled", "a");
        Send(2, 0, "Shown", "b");
        LuaModule.Instance._luaEnv.DoString("CS.Corvane.NotifyMgr.Instance:StopNotify(1)");
        ShellProcess.Until(() => Displayed() == 1, "dunst to show the second notification");
        // Six seconds pass the cancelled notification's five, so a count that stays at 1 means
        // that only the second one was shown.
        Runtime.Advance(6);
        Assert.Equal(1, Wait.Quiet(Displayed, "the notifications shown after the cancelled one was due"));

        NotifyMgr.Instance.ClearShowingNotifications();
        Wait.Until(() => Displayed() == 0, "the shown notification to close", 10);
    }
}

/// <summary>Reminders on a desktop without a session bus.</summary>
[Collection("Engine")]
public sealed class NotificationWithoutBusTests : IDisposable
{
    /// <summary>
    /// Saved before the constructor clears the variable, so Dispose can put it back for the tests
    /// that follow.
    /// </summary>
    private readonly string _bus = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
    /// <summary>
    /// Fixes the language before the shell starts, because a test compares the dialog's button text
    /// with the English "Confirm".
    /// </summary>
    private readonly global::Shell.Tests.Loading.Language _lang = new("English");
    private readonly ShellWorld _w = new();

    public NotificationWithoutBusTests()
    {
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
        DesktopNotifications.ResetSession();
        _w.Start("local");
    }

    public void Dispose()
    {
        _w.Dispose();
        Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", _bus);
        DesktopNotifications.ResetSession();
        _lang.Dispose();
    }

    private static void Send(int id) =>
        LuaModule.Instance._luaEnv.DoString(
            $"CS.Corvane.NotifyMgr.Instance:SendNotify({id}, 10, 'Remind me', 'The harvest is in', '', '', '', 1, 1, 1, 1, 'default', 'x')");

    [Fact]
    public void A_reminder_without_a_session_bus_tells_the_player_once_that_reminders_are_unavailable()
    {
        Send(1);
        var dialog = SdkDialog.Current;
        Assert.NotNull(dialog);
        Assert.Equal(new[] { "Confirm" }, dialog.Buttons);
        Assert.Contains(_w.Lines.Lines, l => l.StartsWith("SDK dialog: ", StringComparison.Ordinal));
        // The first dialog has to be answered; otherwise Current would still hold it and the null
        // check below would say nothing about the second reminder.
        dialog.Answer(0);

        Send(2);
        // Eleven seconds go past the ten-second delay of both reminders, so neither sending nor
        // falling due may open another dialog.
        Runtime.Advance(11);
        Assert.Null(SdkDialog.Current);
        // Lines that contain "->" share the prefix but are left out of the count.
        Assert.Equal(1, _w.Lines.Lines.Count(l => l.StartsWith("SDK dialog: ", StringComparison.Ordinal) && !l.Contains("->")));
    }
}
