using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Corvane;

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
/// Sends funnel events one after another, so that the gate receives them in the order they happened. Each is
/// its own request (the network manager's JSON post, 5-second time-out); a failed one is not retried or kept.
/// </summary>
internal static class FunnelEventSender
{
    private static State S => ClientSession.Kept.Get<State>();

    public const int TimeoutSeconds = 5;

    // Beyond this many waiting events (a gate that swallows every request) new ones are dropped.
    public const int MaxPending = 256;

    // A request not answered after this long no longer holds up the others.
    private const double StalledAfterSeconds = TimeoutSeconds * 3;

    private sealed record Pending(string Url, string Body, Action<string> OnAnswer);

    private static Queue<Pending> s_queue => S.s_queue;
    private static NetworkManager s_busyOn { get => S.s_busyOn; set => S.s_busyOn = value; }
    private static DateTime s_busySince { get => S.s_busySince; set => S.s_busySince = value; }
    private static long s_generation { get => S.s_generation; set => S.s_generation = value; }

    /// <summary>Queues the post; <paramref name="onAnswer"/> gets the error text ("" on success) on the main thread.</summary>
    public static void Send(string url, string body, Action<string> onAnswer)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            onAnswer?.Invoke("no gate address: " + url);
            return;
        }
        if (s_queue.Count >= MaxPending)
        {
            onAnswer?.Invoke("too many unsent events");
            return;
        }
        s_queue.Enqueue(new Pending(url, body, onAnswer));
        Pump();
    }

    private static void Pump()
    {
        if (s_busyOn != null)
        {
            // The request's step sequence ends with its component: a destroyed manager never answers.
            if (EngineObject.IsAlive(s_busyOn) && (DateTime.UtcNow - s_busySince).TotalSeconds <= StalledAfterSeconds) return;
            s_busyOn = null;
            s_generation++;
        }
        if (s_queue.Count == 0) return;
        var next = s_queue.Dequeue();
        var manager = NetworkManager.Ensure();
        s_busyOn = manager;
        s_busySince = DateTime.UtcNow;
        long generation = ++s_generation;
        var owner = S;
        manager.PostJson(next.Url, next.Body, (error, _) =>
        {
            if (owner != S || generation != s_generation) return; // given up on meanwhile, or a new process state
            s_busyOn = null;
            try
            {
                next.OnAnswer?.Invoke(error ?? "");
            }
            finally
            {
                Pump();
            }
        }, TimeoutSeconds);
    }

    /// <summary>What FunnelEventSender holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public Queue<Pending> s_queue = new();
        public NetworkManager s_busyOn;
        public DateTime s_busySince;
        public long s_generation;
    }
}
