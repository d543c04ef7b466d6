using System.Text.Json.Nodes;
using Engine;

namespace Corvane;

public partial class InitSdk
{
    /// <summary>
    /// Reports a funnel event. Until the gate's event endpoint is wired in, the event is only recorded and logged.
    /// </summary>
    public static void TrackGameEvent(string eventName, string key, string value, string player_id, string server_id, string deviceOS)
    {
        CallTrace.Add($"TrackGameEvent {eventName} {key} {value}");
        Log.Info("Report Event: " + eventName + ",key:" + key + ",value:" + value + " ,deviceOS: " + deviceOS);
    }

    /// <summary>A login-process record, sent as the value of a "custom_loss" event with key "login_process".</summary>
    public static void AFNetErrorEvent(string step, string roleid, string serverid, string accountid, string failed_url,
        string failed_url_parameter, string failed_code, string failed_description)
    {
        var record = new JsonObject
        {
            ["role_id"] = roleid ?? "",
            ["user_sever_id"] = serverid ?? "",
            ["account_id"] = accountid ?? "",
            ["device_id"] = SystemInfo.deviceUniqueIdentifier,
            ["device_os"] = Util.GetDeviceOS().ToUpperInvariant(),
            ["step"] = step ?? "",
            ["failed_url"] = failed_url ?? "",
            ["failed_url_parameter"] = failed_url_parameter ?? "",
            ["failed_code"] = failed_code ?? "",
            ["failed_description"] = failed_description ?? "",
        };
        TrackGameEvent("custom_loss", "login_process", record.ToJsonString(), "", "", "");
    }
}
