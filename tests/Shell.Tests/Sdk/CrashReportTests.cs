/*
 * Sends crash reports from CrashReportTool to a local gate and reads back the events it received.
 * The constructor sets the app id and starts the gate; each test then starts the shell under an
 * environment name and calls InitCrashReportSDK, the production tests after setting the player's
 * keys. Reports arrive some time after the error, so Event flushes and polls for them, and the
 * test that expects none waits before it checks.
 */
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Sdk;
using Corvane.Startup;
using Engine.Core;
using Engine.Platform;
using TestKit;

namespace Shell.Tests.Sdk;

/// <summary>Crash reports through the Sentry agent into the dev server's envelope endpoint.</summary>
[Collection("Engine")]
public sealed class CrashReportTests : IDisposable
{
    private readonly ShellWorld _w = new();

    public CrashReportTests()
    {
        Environment.SetEnvironmentVariable("SHELL_CRASH_APP_ID", "a1b2c3d4e5");
        _w.StartGate();
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SHELL_CRASH_APP_ID", null);
        _w.Dispose();
    }

    /// <summary>
    /// Throws on every Update, so the test destroys its object after one step to stop further
    /// reports.
    /// </summary>
    private sealed class Exploding : Behaviour
    {
        protected override void Update() => throw new InvalidOperationException("the castle fell");
    }

    /// <summary>
    /// Returns the first event that matches, whatever others arrive around it. Each round flushes
    /// the tool and rebuilds the list from all envelopes. The failure text is a lambda so that it
    /// shows the events of the last round.
    /// </summary>
    private JsonObject Event(Func<JsonObject, bool> match)
    {
        JsonObject found = null;
        var events = new List<JsonObject>();
        Wait.Until(() =>
        {
            CrashReportTool.Instance.Flush(TimeSpan.FromSeconds(2));
            // An envelope can carry items of several types, and only those of type event have the
            // payload looked for here.
            events = _w.Gate.CrashReports.SelectMany(e => e.Items).Where(i => i.Type == "event").Select(i => (JsonObject)i.Payload).ToList();
            found = events.FirstOrDefault(match);
            return found != null;
        }, () => "the event among " + string.Join("\n", events.Select(x => x.ToJsonString())), 20);
        return found;
    }

    [Fact]
    public void A_thrown_exception_arrives_with_user_id_version_and_the_players_keys()
    {
        _w.Start("production");
        Main.Instance.SetData("ServerId", "7");
        Main.Instance.SetData("PlayerId", "42");
        Main.Instance.SetData("GameVersion", "");
        CrashReportTool.Instance.InitCrashReportSDK();
        Assert.True(CrashReportTool.Instance.Initialized);

        var go = new GameObject("boom");
        go.AddComponent<Exploding>();
        // One frame runs Update once. The engine has to catch the exception and pass it on,
        // otherwise it would end the test here.
        Runtime.Step();
        EngineObject.DestroyImmediate(go);

        var e = Event(x => x["exception"] != null);
        var ex = e["exception"]!["values"]![0]!;
        Assert.Equal(("System.InvalidOperationException", "the castle fell"), ((string)ex["type"], (string)ex["value"]));
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, (string)e["user"]!["id"]);
        Assert.Equal("1.0.0", (string)e["release"]);
        Assert.Equal(("7", "42"), ((string)e["extra"]!["ServerId"], (string)e["extra"]!["PlayerId"]));
        Assert.Null(e["extra"]!["GameVersion"]); // empty keys are not attached
    }

    [Fact]
    public void A_logged_error_is_reported_with_the_players_prefix()
    {
        _w.Start("production");
        Main.Instance.SetData("ServerId", "7");
        Main.Instance.SetData("PlayerId", "");
        Main.Instance.SetData("GameVersion", "1.0.3");
        CrashReportTool.Instance.InitCrashReportSDK();

        Log.Error("the bridge is out");

        var e = Event(x => x.ToJsonString().Contains("the bridge is out"));
        // The text may sit under message or logentry, and there as formatted or only as message,
        // so each place is tried in turn.
        var text = (string)(e["message"] ?? e["logentry"])!["formatted"] ?? (string)(e["message"] ?? e["logentry"])!["message"];
        // The prefix names all three keys even when one has no value: PlayerId leaves just two
        // spaces before the comma. The extras in the exception test leave such keys out.
        Assert.StartsWith("ServerId: 7 , PlayerId:  , GameVersion: 1.0.3 ", text);
        Assert.Contains("the bridge is out", text);
    }

    [Fact]
    public void Outside_production_nothing_is_started()
    {
        _w.Start("release");
        CrashReportTool.Instance.InitCrashReportSDK();
        Assert.False(CrashReportTool.Instance.Initialized);
        Debug.LogException(new InvalidOperationException("not reported"));
        // A report sent by mistake would arrive late, so checking for an empty list at once would
        // prove nothing.
        Wait.Quiet(() => _w.Gate.CrashReports.Count(), "the crash reports the gate received outside production");
        Assert.Empty(_w.Gate.CrashReports);
    }
}
