/*
 * Decides what a client that checks for updates is told. PublishedVersions.Scan reads the version
 * folders on disk, CheckUpdateRequest.Parse reads the posted body, and GateDecision.Answer joins
 * both with the configured rule for the device into an ordered list of fields, which ToJson turns
 * into text. DevVersion supplies the numeric order behind this: Scan sorts by it, and Answer
 * relies on that order to pick the newest name.
 */
using Corvane.Formats;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

static class Gate
{
    /// <summary>JSON as written to clients and logs: texts kept readable (quotes, Chinese) rather than escaped.</summary>
    public static readonly JsonSerializerOptions JsonOut = new JsonSerializerOptions
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>A three-part resource version, ordered by its numbers.</summary>
public readonly record struct DevVersion(int Main, int Sub, int Fix) : IComparable<DevVersion>
{
    /// <summary>
    /// Takes exactly three dot-separated groups of digits; signs, inner spaces and numbers too big
    /// for an int fail. On failure v stays 0.0.0, which Answer uses without looking at the result.
    /// </summary>
    public static bool TryParse(string text, out DevVersion v)
    {
        v = default;
        if (text == null) return false;
        var parts = text.Trim().Split('.');
        if (parts.Length != 3) return false;
        var n = new int[3];
        for (int i = 0; i < 3; i++)
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, null, out n[i])) return false;
        v = new DevVersion(n[0], n[1], n[2]);
        return true;
    }

    /// <summary>
    /// The first differing part decides, compared as a number: 1.0.10 is newer than 1.0.9, which a
    /// text comparison would reverse.
    /// </summary>
    public int CompareTo(DevVersion o) =>
        Main != o.Main ? Main.CompareTo(o.Main) : Sub != o.Sub ? Sub.CompareTo(o.Sub) : Fix.CompareTo(o.Fix);

    public static bool operator <(DevVersion a, DevVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(DevVersion a, DevVersion b) => a.CompareTo(b) > 0;

    /// <summary>
    /// Leading zeros are lost ("01.0.3" gives "1.0.3"), so Scan keeps the folder name itself rather
    /// than this text.
    /// </summary>
    public override string ToString() => Main + "." + Sub + "." + Fix;
}

/// <summary>What the content root publishes: hot-update versions and pre-release sets.</summary>
public sealed class PublishedVersions
{
    /// <summary>Folder names with "Bundles/PLATFORM/version_list", oldest first.</summary>
    public List<string> HotUpdate { get; } = new List<string>();

    /// <summary>Folder names with "Bundles/PLATFORM/version_list.NAME", oldest first.</summary>
    public List<string> PreRelease { get; } = new List<string>();

    /// <summary>
    /// The last entry is the newest because Scan adds the names in ascending order; null when
    /// nothing is published.
    /// </summary>
    public string Latest => HotUpdate.Count > 0 ? HotUpdate[^1] : null;

    /// <summary>
    /// A missing root gives empty lists, not an error.
    /// </summary>
    public static PublishedVersions Scan(string versionRootFull)
    {
        var result = new PublishedVersions();
        if (!Directory.Exists(versionRootFull)) return result;
        var hot = new List<(DevVersion v, string name)>();
        var pre = new List<(DevVersion v, string name)>();
        foreach (var dir in Directory.EnumerateDirectories(versionRootFull))
        {
            string name = Path.GetFileName(dir);
            if (!DevVersion.TryParse(name, out var v)) continue;
            string bundles = Path.Combine(dir, "Bundles");
            if (!Directory.Exists(bundles)) continue;
            bool isHot = false, isPre = false;
            // One platform folder with the list file is enough to count the version, and a version
            // may land in both lists.
            foreach (var platform in Directory.EnumerateDirectories(bundles))
            {
                isHot |= File.Exists(Path.Combine(platform, VersionListFormat.FileName));
                isPre |= File.Exists(Path.Combine(platform, VersionListFormat.PreReleaseFileName(name)));
            }
            if (isHot) hot.Add((v, name));
            if (isPre) pre.Add((v, name));
        }
        // Sorted by parsed version, not by name; Latest and the pre-release search in Answer
        // depend on it.
        hot.Sort((a, b) => a.v.CompareTo(b.v));
        pre.Sort((a, b) => a.v.CompareTo(b.v));
        result.HotUpdate.AddRange(hot.Select(x => x.name));
        result.PreRelease.AddRange(pre.Select(x => x.name));
        return result;
    }
}

/// <summary>The fields of a check-update request that the decision reads.</summary>
public sealed record CheckUpdateRequest(string DeviceId, string DeviceOs, string Version, string PkgVersion, string Identifier)
{
    /// <summary>Reads the posted JSON object; throws <see cref="FormatException"/> when it is not one.</summary>
    public static CheckUpdateRequest Parse(string body)
    {
        JsonNode node;
        try { node = JsonNode.Parse(body); }
        catch (JsonException e) { throw new FormatException("request is not valid JSON: " + e.Message); }
        if (node is not JsonObject o) throw new FormatException("request must be a JSON object");
        // Strings come back without quotes, other values as their JSON text (5 gives "5"), and a
        // missing or null field as null.
        string F(string name) => o[name] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[name]?.ToJsonString();
        return new CheckUpdateRequest(F("device_id"), F("device_os"), F("version"), F("pkg_version"), F("identifier"));
    }
}

/// <summary>Builds the check-update answer from the rules and the published versions.</summary>
public static class GateDecision
{
    /// <summary>The answer fields, in the order they are written.</summary>
    public static List<KeyValuePair<string, string>> Answer(GateConfigFile cfg, PublishedVersions published, CheckUpdateRequest req)
    {
        var rule = cfg.RuleFor(req.DeviceId);
        // An absent or malformed client version counts as 0.0.0, so "auto" offers it any target
        // above that.
        DevVersion.TryParse(req.Version, out var client);

        string target = rule.Target;
        // With nothing published the target is the client's own version, so the "auto" comparison
        // below finds nothing newer and answers NoUpdate.
        if (string.IsNullOrEmpty(target) || target == "latest")
            target = published.Latest ?? (string.IsNullOrEmpty(req.Version) ? "0.0.0" : req.Version.Trim());

        string type = rule.UpdateType ?? "auto";
        if (type == "auto")
            type = DevVersion.TryParse(target, out var t) && client < t ? "HotUpdate" : "NoUpdate";
        // The number sent is the position in UpdateTypeNames, so reordering that array changes the
        // answers. Client 1.0.2 with target 1.0.3 gives HotUpdate, sent as "3".
        int typeValue = Array.IndexOf(GateConfigFile.UpdateTypeNames, type);

        string pre = rule.PreDownload;
        // With target 1.0.3 and pre-release sets 1.0.3, 1.1.0 and 1.2.0, "auto" picks 1.2.0. A
        // version written in the rule skips this search and is sent as given.
        if (pre == null || pre == "auto")
        {
            pre = null;
            DevVersion.TryParse(target, out var tv);
            foreach (var name in published.PreRelease)
                if (DevVersion.TryParse(name, out var pv) && pv > tv) pre = name; // newest wins: the list is sorted
        }
        else if (pre == "none" || pre == "")
        {
            pre = null;
        }

        bool white = cfg.WhiteList.Contains(req.DeviceId ?? "");
        var fields = new List<KeyValuePair<string, string>>
        {
            new("isWhiteDevice", white ? "true" : "false"),
            new("updateType", typeValue.ToString()),
            new("target", target),
        };
        // Null leaves the field out of the answer, while an empty text is still written.
        void Opt(string name, string value)
        {
            if (value != null) fields.Add(new(name, value));
        }
        Opt("server", rule.Server);
        Opt("enterQueue", rule.EnterQueue);
        Opt("preDownload", pre);
        Opt("country", rule.Country ?? cfg.Country);

        if (rule.Fields != null)
        {
            // Runs last so that fixed fields override computed ones. A replaced field keeps its
            // place, a new one goes to the end, and null removes the field if present.
            foreach (var (name, value) in rule.Fields)
            {
                int at = fields.FindIndex(f => f.Key == name);
                if (value == null) { if (at >= 0) fields.RemoveAt(at); }
                else if (at >= 0) fields[at] = new(name, value);
                else fields.Add(new(name, value));
            }
        }
        return fields;
    }

    /// <summary>
    /// JsonObject keeps insertion order, so the fields are written in list order, each value as a
    /// JSON string, numbers and flags included.
    /// </summary>
    public static string ToJson(List<KeyValuePair<string, string>> fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return o.ToJsonString(Gate.JsonOut);
    }
}
