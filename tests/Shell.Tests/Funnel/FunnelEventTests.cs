/*
 * Checks how funnel events raised through LossTrack and InitSdk reach a gate as JSON posts. Each
 * test builds a GateWorld; nearly all then start one or two real loopback gates and stage a
 * config.json naming them, which must come after the start because the address holds the chosen
 * port. Raising an event only begins the post, so tests step frames with Until or Pump before they
 * look at what the gate recorded. The InitSdk flags decide which gate is used and whether the
 * device is named.
 */
using System.Text.Json;
using Shell.Tests.Resources;
using Corvane.Funnel;
using Corvane.Net;
using Corvane.Sdk;
using Corvane.Utilities;
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using TestKit;

namespace Shell.Tests.Funnel;

[Collection("Engine")]
public sealed class FunnelEventTests
{
    /// <summary>
    /// The order counts: this is compared with the property names as they stand in the posted body,
    /// so a moved, missing or extra field fails.
    /// </summary>
    private static readonly string[] EventFields =
        { "device_id", "app_version", "pkg_version", "player_id", "server_id", "event", "key", "value", "device_os" };

    /// <summary>
    /// Fields of the record that a login_process event carries as JSON text inside its "value". The
    /// names are compared letter by letter, "user_sever_id" included.
    /// </summary>
    private static readonly string[] LoginProcessFields =
    {
        "role_id", "user_sever_id", "account_id", "device_id", "device_os", "step",
        "failed_url", "failed_url_parameter", "failed_code", "failed_description",
    };

    /// <summary>
    /// EnumerateObject yields properties in document order and keeps repeated names, so the
    /// comparison covers both order and duplicates.
    /// </summary>
    private static string[] Names(JsonElement o) => o.EnumerateObject().Select(p => p.Name).ToArray();

    private static string Field(JsonElement o, string name) => o.GetProperty(name).GetString();

    /// <summary>
    /// Clone gives each element its own data, so it stays usable without the JsonDocument it was
    /// parsed from. The list follows the order of arrival at the gate.
    /// </summary>
    private static List<JsonElement> Bodies(DevServer.RunningServer gate) =>
        gate.Events.Select(e => JsonDocument.Parse(e.Body).RootElement.Clone()).ToList();

    [Fact]
    public async Task Events_sent_in_one_frame_all_arrive_with_their_fields_in_order()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        w.Stage("release", "{\"Gate\": \"" + gate.HttpUrl + "\"}");
        // The two versions differ so that a swap of app_version and pkg_version would show.
        InitSdk.LocalVersion = "1.3.5";
        InitSdk.PkgVersion = "1.3.0";

        LossTrack.Add(LossReason.launchgame, "1");
        LossTrack.AddEvent("connect_gate", "127.0.0.1", "");
        // Arrives as a custom_loss event with key login_process; the arguments are packed into its
        // value.
        InitSdk.AFNetErrorEvent("20_check_update_fail", "r1", "s1", "a1", "https://gate/auth/checkupdate", "{\"x\":1}", "503", "网关不可用");
        LossTrack.Add(LossReason.check_update_end, "1");
        InitSdk.TrackGameEvent("lua_step", "k", "v", "p9", "s9", "ANDROID");

        GateWorld.Until(() => gate.Events.Count >= 5, "gate.Events.Count >= 5");
        Assert.All(gate.Events, e => Assert.Equal("/auth/reportevent", e.Path));
        // Each post starts at once, so they may reach the gate in any order.
        var sent = new[] { ("custom_loss", "launchgame"), ("connect_gate", "127.0.0.1"), ("custom_loss", "login_process"), ("custom_loss", "check_update_end"), ("lua_step", "k") };
        // Sorting by position in the expected list makes the indexes below stable: bodies[2] is
        // the login record and bodies[4] the lua_step event. An unexpected pair gets index -1,
        // sorts first and fails the next assertion.
        var bodies = Bodies(gate).OrderBy(b => Array.IndexOf(sent, (Field(b, "event"), Field(b, "key")))).ToList();
        Assert.Equal(sent, bodies.Select(b => (Field(b, "event"), Field(b, "key"))).ToArray());
        Assert.All(bodies, b => Assert.Equal(EventFields, Names(b)));
        // Numbers travel as text too: the value passed as "1" must not become a JSON number.
        Assert.All(bodies, b => Assert.All(b.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind)));
        Assert.All(gate.Events, e => Assert.Contains("\n", e.Body)); // indented

        var first = bodies[0];
        Assert.Equal(("", "1.3.5", "1.3.0", "", "", "1", ""),
            (Field(first, "device_id"), Field(first, "app_version"), Field(first, "pkg_version"), Field(first, "player_id"),
                Field(first, "server_id"), Field(first, "value"), Field(first, "device_os")));
        // This call passes its own player, server and device system; the LossTrack event checked
        // above leaves those fields empty.
        Assert.Equal(("p9", "s9", "v", "ANDROID"),
            (Field(bodies[4], "player_id"), Field(bodies[4], "server_id"), Field(bodies[4], "value"), Field(bodies[4], "device_os")));

        // The login-process record is compact and always names the device, even before the SDK is ready.
        var recordText = Field(bodies[2], "value");
        // Parsing the outer body has already undone the escaping, so a line break within the
        // record would be visible here.
        Assert.DoesNotContain("\n", recordText);
        var record = JsonDocument.Parse(recordText).RootElement;
        Assert.Equal(LoginProcessFields, Names(record));
        Assert.Equal("", Field(bodies[2], "device_id"));
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, Field(record, "device_id"));
        Assert.Equal(Corvane.Utilities.Util.GetDeviceOS().ToUpperInvariant(), Field(record, "device_os"));
        Assert.Equal(("r1", "s1", "a1", "20_check_update_fail", "503", "网关不可用"),
            (Field(record, "role_id"), Field(record, "user_sever_id"), Field(record, "account_id"), Field(record, "step"),
                Field(record, "failed_code"), Field(record, "failed_description")));
    }

    [Fact]
    public async Task Events_name_the_device_once_the_sdk_is_ready()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        w.Stage("release", "{\"Gate\": \"" + gate.HttpUrl + "\"}");
        // This flag is what fills device_id; without it the same field is an empty string, as the
        // test above shows.
        InitSdk._onInitSuccess = true;

        LossTrack.Add(LossReason.check_update_begin, "1");

        GateWorld.Until(() => gate.Events.Count >= 1, "gate.Events.Count >= 1");
        Assert.Equal(SystemInfo.deviceUniqueIdentifier, Field(Bodies(gate)[0], "device_id"));
    }

    [Fact]
    public async Task While_the_review_flag_is_set_events_go_to_the_examine_gate()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        var examine = await w.StartGate();
        w.Stage("production", "{\"Gate\": \"" + gate.HttpUrl + "\", \"ExamineGate\": \"" + examine.HttpUrl + "\"}");

        // The gate is picked when the event is raised. No frame runs before the flag is cleared
        // again, yet the first event must still go to the examine gate and the second to the
        // normal one.
        InitSdk.twExamineEnir = true;
        LossTrack.Add(LossReason.check_update_begin, "1");
        InitSdk.twExamineEnir = false;
        LossTrack.Add(LossReason.check_update_end, "1");

        // Waiting for the sum lets an event that went to the wrong gate fail in the assertions
        // below, with its key shown, instead of as a time-out.
        GateWorld.Until(() => gate.Events.Count + examine.Events.Count >= 2, "gate.Events.Count + examine.Events.Count >= 2");
        Assert.Equal(new[] { "check_update_begin" }, examine.Events.Select(e => e.Key).ToArray());
        Assert.Equal(new[] { "check_update_end" }, gate.Events.Select(e => e.Key).ToArray());
    }

    [Fact]
    public async Task A_lost_event_is_only_logged_and_does_not_hold_up_the_next()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        w.Stage("production", "{\"Gate\": \"" + gate.HttpUrl + "\", \"ExamineGate\": \"http://127.0.0.1:" + GateWorld.ClosedPort() + "\"}");

        var log = LogTap.During(() =>
        {
            InitSdk.twExamineEnir = true;
            LossTrack.Add(LossReason.download_version_list, "1"); // to a gate that refuses connections
            InitSdk.twExamineEnir = false;
            LossTrack.Add(LossReason.parse_version_list, "1");
            GateWorld.Until(() => gate.Events.Count >= 1, "gate.Events.Count >= 1");
            GateWorld.Pump(0.5); // let the answer's log line through
        });

        Assert.Equal(new[] { "parse_version_list" }, gate.Events.Select(e => e.Key).ToArray());
        // The same line is logged for the lost event and the delivered one, so only the gate's own
        // record tells which arrived.
        Assert.Contains(log, l => l.Contains("Report Event: custom_loss,key:download_version_list,value:1 ,deviceOS: "));
        Assert.Contains(log, l => l.Contains("Report Event: custom_loss,key:parse_version_list,value:1 ,deviceOS: "));
    }

    [Fact]
    public async Task A_post_cut_off_by_its_manager_going_away_does_not_hold_up_later_events()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        var stuck = await w.StartGate();
        // The delay of 60 seconds is far beyond the 10 seconds this test waits, so the stuck post
        // cannot finish by itself and free the way.
        stuck.AddFaults(new DevServer.FaultRule { Path = InitSdk.ReportEventPath, DelayMs = 60_000 });
        w.Stage("production", "{\"Gate\": \"" + gate.HttpUrl + "\", \"ExamineGate\": \"" + stuck.HttpUrl + "\"}");

        InitSdk.twExamineEnir = true;
        LossTrack.Add(LossReason.check_update_begin, "1"); // never answered in time
        InitSdk.twExamineEnir = false;
        // One frame lets the first post get under way before its manager is destroyed.
        Runtime.Step();
        EngineObject.DestroyImmediate(NetworkManager.Instance.gameObject); // its step sequences end with it
        // Raised right after the manager's object is gone, so sending must work without the
        // destroyed instance.
        LossTrack.Add(LossReason.check_update_end, "1");

        GateWorld.Until(() => gate.Events.Count >= 1, "gate.Events.Count >= 1", 10);
        Assert.Equal("check_update_end", gate.Events.Single().Key);
    }

    [Fact]
    public async Task A_slow_answer_does_not_hold_up_the_events_after_it()
    {
        await using var w = new GateWorld();
        var gate = await w.StartGate();
        // Times = 1 spends the delay on the first post; the two later ones are answered at once by
        // the same gate.
        gate.AddFaults(new DevServer.FaultRule { Path = InitSdk.ReportEventPath, DelayMs = 60_000, Times = 1 });
        w.Stage("release", "{\"Gate\": \"" + gate.HttpUrl + "\"}");

        LossTrack.Add(LossReason.check_update_begin, "1"); // held by the gate for a minute
        GateWorld.Pump(0.3); // let it reach the gate first
        LossTrack.Add(LossReason.check_update_end, "1");
        LossTrack.Add(LossReason.download_version_list, "1");

        // Queued behind the held one these would wait for its time-out and more.
        GateWorld.Until(() => gate.Events.Count >= 2, "the two later events, not held behind the first", 4);
        // Sorted by key because the two posts may arrive either way round. The held event must not
        // be in the list yet.
        Assert.Equal(new[] { "check_update_end", "download_version_list" }, gate.Events.Select(e => e.Key).OrderBy(k => k).ToArray());
    }

    /// <summary>
    /// Stage is never called, so there is no address to post to. The event must still be logged,
    /// and an exception thrown by Add would fail the test.
    /// </summary>
    [Fact]
    public async Task Without_a_gate_address_an_event_is_dropped_without_an_error()
    {
        await using var w = new GateWorld();
        // No configuration file at all.
        var log = LogTap.During(() =>
        {
            LossTrack.Add(LossReason.launchgame, "1");
            GateWorld.Pump(0.1);
        });
        Assert.Contains(log, l => l.Contains("Report Event: custom_loss,key:launchgame,value:1"));
    }
}
