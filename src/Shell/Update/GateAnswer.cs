using System.Globalization;
using System.Text.Json.Nodes;
using Corvane.Net;
using Corvane.Patch;
using Version = Corvane.Patch.Version;

namespace Corvane.Update;

/// <summary>
/// The gate's answer to one update check, read once from the reply. The check hands it to the list fetch, the
/// downloaders and the install; the <see cref="GameVersion"/> fields the Lua game reads are views of the current one.
/// </summary>
/// <param name="PreDownload">the "preDownload" text as sent (null when absent): the pre-release set is made from it</param>
/// <param name="Country">the "country" text; null or empty leaves the stored country alone</param>
public sealed record GateAnswer(
    bool IsWhiteDevice,
    UpdateType UpdateType,
    Version RemoteVersion,
    string FormalServer,
    int NeedEnterQueue,
    Version PreReleaseVersion,
    string PreDownload,
    string Country)
{
    /// <summary>Before the first answer; a new one each time, since a <see cref="Version"/> can be written to.</summary>
    public static GateAnswer None => new(false, UpdateType.NoUpdate, null, "formal", 0, new Version(), null, null);

    private static readonly string[] Required = { "isWhiteDevice", "updateType", "target" };

    /// <summary>
    /// Reads the reply body; false with a description (handled like a failed request) for a body that is not a
    /// JSON object of texts with the required fields.
    /// </summary>
    public static bool TryParse(string body, out GateAnswer answer, out string error)
    {
        answer = null;
        Dictionary<string, string> map;
        try
        {
            map = Fields(body);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Whatever makes the answer unreadable (duplicate keys included) is a failed request.
            error = "invalid gate answer: " + ex.Message;
            return false;
        }
        foreach (var required in Required)
        {
            if (map.ContainsKey(required)) continue;
            error = "invalid gate answer: no \"" + required + "\"";
            return false;
        }
        try
        {
            var white = map["isWhiteDevice"] == "true";
            var typeText = map["updateType"].Trim();
            var type = typeText.Length == 0 ? 0 : int.Parse(typeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            var remote = new Version(map["target"]);
            int queue = 0;
            if (!white && map.TryGetValue("enterQueue", out var q) && q.Trim().Length > 0)
                queue = int.Parse(q.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            map.TryGetValue("preDownload", out var pre);
            var preVersion = new Version(pre);
            map.TryGetValue("country", out var country);
            answer = new GateAnswer(white, (UpdateType)type, remote, map.TryGetValue("server", out var server) ? server : "formal",
                queue, preVersion, pre, country);
            error = "";
            return true;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            error = "invalid gate answer: " + ex.Message;
            return false;
        }
    }

    private static Dictionary<string, string> Fields(string body)
    {
        if (JsonNode.Parse(body ?? "") is not JsonObject o) throw new FormatException("not a JSON object");
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in o)
        {
            if (v == null) continue;
            if (v is not JsonValue value) throw new FormatException("field \"" + k + "\" is not a text");
            map[k] = value.TryGetValue(out string s) ? s : value.ToJsonString();
        }
        return map;
    }
}
