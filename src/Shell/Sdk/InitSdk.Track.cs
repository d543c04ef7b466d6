using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Gate;
using Corvane.Net;
using Corvane.Session;
using Corvane.Utilities;
using Engine.Core;

namespace Corvane.Sdk;

public partial class InitSdk
{
    public const string ReportEventPath = "/auth/reportevent";

    // Readable texts (Chinese step names, URLs) stay as they are; the output is still plain JSON.
    private static readonly JsonSerializerOptions IndentedJson = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions CompactJson = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Posts one funnel event to the gate's event endpoint (the examine gate while the review flag is set).
    /// Nobody waits for it; its outcome is only logged.
    /// </summary>
    public static void TrackGameEvent(string eventName, string key, string value, string player_id, string server_id, string deviceOS)
    {
        // The answer is logged when it comes; posts run side by side, so this line keeps the order they were made in.
        Log.Debug("TrackGameEvent {0} {1} {2}", eventName, key, value);
        string logLine = "Report Event: " + eventName + ",key:" + key + ",value:" + value + " ,deviceOS: " + deviceOS;
        string url, body;
        try
        {
            url = ReportEventUrl();
            body = BuildEventRecord(eventName, key, value, player_id, server_id, deviceOS);
        }
        catch (Exception e)
        {
            // No gate configuration yet (or a broken one): the event is lost, the caller goes on.
            Log.Info(logLine);
            Log.Warning("TrackGameEvent: event not sent: {0}", e.Message);
            return;
        }
        FunnelEventSender.Send(url, body, _ => Log.Info(logLine));
    }

    /// <summary>The gate address events go to: the examine gate while the review flag is set.</summary>
    public static string ReportEventUrl() =>
        (twExamineEnir ? GateConfig.ExamineGateUrl() : GateConfig.GateUrl()) + ReportEventPath;

    /// <summary>The event record: every field a string, in the gate's order, indented.</summary>
    public static string BuildEventRecord(string eventName, string key, string value, string player_id, string server_id, string deviceOS)
    {
        var record = new JsonObject
        {
            // The identifier is sent only once the SDK has said that it is ready.
            ["device_id"] = _onInitSuccess ? Util.GetUdid() ?? "" : "",
            ["app_version"] = LocalVersion ?? "",
            ["pkg_version"] = PkgVersion ?? "",
            ["player_id"] = player_id ?? "",
            ["server_id"] = server_id ?? "",
            ["event"] = eventName ?? "",
            ["key"] = key ?? "",
            ["value"] = value ?? "",
            ["device_os"] = deviceOS ?? "",
        };
        return record.ToJsonString(IndentedJson);
    }

    /// <summary>A login-process record, sent as the value of a "custom_loss" event with key "login_process".</summary>
    public static void AFNetErrorEvent(string step, string roleid, string serverid, string accountid, string failed_url,
        string failed_url_parameter, string failed_code, string failed_description)
    {
        var record = BuildLoginProcessRecord(step, roleid, serverid, accountid, failed_url, failed_url_parameter, failed_code, failed_description);
        TrackGameEvent("custom_loss", "login_process", record, "", "", "");
    }

    /// <summary>The login-process record, compact; it always carries the device identifier.</summary>
    public static string BuildLoginProcessRecord(string step, string roleid, string serverid, string accountid, string failed_url,
        string failed_url_parameter, string failed_code, string failed_description)
    {
        var record = new JsonObject
        {
            ["role_id"] = roleid ?? "",
            ["user_sever_id"] = serverid ?? "",
            ["account_id"] = accountid ?? "",
            ["device_id"] = Util.GetUdid() ?? "",
            ["device_os"] = (Util.GetDeviceOS() ?? "").ToUpperInvariant(),
            ["step"] = step ?? "",
            ["failed_url"] = failed_url ?? "",
            ["failed_url_parameter"] = failed_url_parameter ?? "",
            ["failed_code"] = failed_code ?? "",
            ["failed_description"] = failed_description ?? "",
        };
        return record.ToJsonString(CompactJson);
    }
}

/// <summary>
/// Starts each funnel event's post at once, as its own request (the network manager's JSON post, 5-second
/// time-out); a failed one is not retried or kept. Only the number of posts in flight is bounded.
/// </summary>
internal static class FunnelEventSender
{
    private static State S => ClientSession.Kept.Get<State>();

    public const int TimeoutSeconds = 5;

    // A gate that swallows every request must not pile up requests without end: beyond this many in flight
    // new events are dropped and counted.
    public const int MaxInFlight = 64;

    // A post whose manager went away, or that outlived its time-out by far, never answers: it no longer counts.
    private const double GoneAfterSeconds = TimeoutSeconds * 3;

    /// <summary>Starts the post; <paramref name="onAnswer"/> gets the error text ("" on success) on the main thread.</summary>
    public static void Send(string url, string body, Action<string> onAnswer)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            onAnswer?.Invoke("no gate address: " + url);
            return;
        }
        var state = S;
        var now = DateTime.UtcNow;
        state.InFlight.RemoveAll(p => !EngineObject.IsAlive(p.On) || (now - p.Since).TotalSeconds > GoneAfterSeconds);
        if (state.InFlight.Count >= MaxInFlight)
        {
            if (state.Dropped++ % 100 == 0)
                Log.Warning("TrackGameEvent: {0} events in flight; dropped {1} so far", state.InFlight.Count, state.Dropped);
            onAnswer?.Invoke("too many events in flight");
            return;
        }
        var manager = NetworkManager.Ensure();
        var post = new Post(manager, now);
        state.InFlight.Add(post);
        manager.PostJson(url, body, (error, _) =>
        {
            if (state != S) return; // a new process state meanwhile
            state.InFlight.Remove(post);
            onAnswer?.Invoke(error ?? "");
        }, TimeoutSeconds);
    }

    private sealed record Post(NetworkManager On, DateTime Since);

    /// <summary>What FunnelEventSender holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public readonly List<Post> InFlight = new();
        public int Dropped;
    }
}
