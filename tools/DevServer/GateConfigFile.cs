using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/*
 Gate configuration file (UTF-8 JSON). The server re-reads it whenever its content changes, so a test
 may rewrite it between steps. A file that does not parse is reported and the last good content stays
 in force; a missing file means "all defaults".

 {
   "versionRoot": "",                 folder inside the content root that holds the version folders
                                      (default: the content root itself)
   "default": { RULE },               answer for every device without a rule of its own
   "devices": { "DEVICE_ID": { RULE }, ... },
                                      per-device rules; each field given replaces the one of "default"
   "whiteList": [ "DEVICE_ID", ... ], these devices get "isWhiteDevice": "true"
   "country": "US",                   "country" of every answer unless a rule sets its own
   "faults": [ FAULT, ... ]           fault switches, see FaultRule
 }

 RULE (every field optional):
   "updateType":  "auto" (default) | "NoUpdate" | "HotUpdate" | "PreHotUpdate" | "ForceUpdate" | 0..3
                  "auto" answers HotUpdate when the client's "version" is older than the target, else NoUpdate.
   "target":      "latest" (default) | "1.0.3"
                  "latest" is the newest published version; with nothing published, the client's own version.
   "preDownload": "auto" (default) | "none" | "1.1.0"
                  "auto" announces the newest pre-release set newer than the target, if there is one.
   "country", "server", "enterQueue": texts copied into the answer when given.
   "fields":      { "name": "text" | null, ... } fixed answer fields applied last; null removes a field.

 A version folder VERSION counts as published when it holds "Bundles/PLATFORM/version_list", and as a
 pre-release set when it holds "Bundles/PLATFORM/version_list.VERSION".

 Example:
 {
   "default": { "updateType": "auto" },
   "devices": { "dev-7": { "updateType": "ForceUpdate" },
                "dev-9": { "updateType": "PreHotUpdate", "preDownload": "none" } },
   "whiteList": [ "dev-1" ],
   "country": "US",
   "faults": [ { "prefix": "/1.0.2/", "dropAfterBytes": 100, "times": 1 },
               { "path": "/auth/checkupdate", "status": 503, "times": 2 } ]
 }
*/

/// <summary>How the gate answers one device.</summary>
public sealed class GateRule
{
    /// <summary>"auto" or one of the update type names.</summary>
    public string UpdateType { get; set; }
    public string Target { get; set; }
    public string PreDownload { get; set; }
    public string Country { get; set; }
    public string Server { get; set; }
    public string EnterQueue { get; set; }
    /// <summary>Fixed answer fields; a null value removes the field.</summary>
    public Dictionary<string, string> Fields { get; set; }

    /// <summary>This rule with the fields of <paramref name="over"/> laid on top.</summary>
    public GateRule With(GateRule over)
    {
        if (over == null) return this;
        var fields = new Dictionary<string, string>(Fields ?? new Dictionary<string, string>());
        if (over.Fields != null)
            foreach (var kv in over.Fields) fields[kv.Key] = kv.Value;
        return new GateRule
        {
            UpdateType = over.UpdateType ?? UpdateType,
            Target = over.Target ?? Target,
            PreDownload = over.PreDownload ?? PreDownload,
            Country = over.Country ?? Country,
            Server = over.Server ?? Server,
            EnterQueue = over.EnterQueue ?? EnterQueue,
            Fields = fields,
        };
    }
}

/// <summary>The parsed gate configuration; see the format above.</summary>
public sealed class GateConfigFile
{
    public static readonly string[] UpdateTypeNames = { "NoUpdate", "ForceUpdate", "PreHotUpdate", "HotUpdate" };

    public string VersionRoot { get; set; } = "";
    public GateRule Default { get; set; } = new GateRule();
    public Dictionary<string, GateRule> Devices { get; set; } = new Dictionary<string, GateRule>();
    public HashSet<string> WhiteList { get; set; } = new HashSet<string>(StringComparer.Ordinal);
    public string Country { get; set; }
    public List<FaultRule> Faults { get; set; } = new List<FaultRule>();

    public GateRule RuleFor(string deviceId)
    {
        Devices.TryGetValue(deviceId ?? "", out var own);
        return Default.With(own);
    }

    /// <summary>Parses the configuration text; throws <see cref="FormatException"/> naming the bad part.</summary>
    public static GateConfigFile Parse(string json)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException("gate config is not valid JSON: " + e.Message);
        }
        if (root is not JsonObject obj) throw new FormatException("gate config must be a JSON object");

        var cfg = new GateConfigFile();
        foreach (var (name, value) in obj)
        {
            switch (name)
            {
                case "versionRoot": cfg.VersionRoot = Text(value, name) ?? ""; break;
                case "default": cfg.Default = ParseRule(value, name); break;
                case "devices":
                    if (value is not JsonObject devices) throw new FormatException("\"devices\" must be an object");
                    foreach (var (id, rule) in devices) cfg.Devices[id] = ParseRule(rule, "devices." + id);
                    break;
                case "whiteList":
                    if (value is not JsonArray list) throw new FormatException("\"whiteList\" must be an array");
                    foreach (var item in list) cfg.WhiteList.Add(Text(item, "whiteList") ?? "");
                    break;
                case "country": cfg.Country = Text(value, name); break;
                case "faults": cfg.Faults = FaultRule.ParseList(value); break;
                default: throw new FormatException("unknown gate config key \"" + name + "\"");
            }
        }
        return cfg;
    }

    static GateRule ParseRule(JsonNode node, string where)
    {
        if (node is not JsonObject obj) throw new FormatException("\"" + where + "\" must be an object");
        var rule = new GateRule();
        foreach (var (name, value) in obj)
        {
            switch (name)
            {
                case "updateType": rule.UpdateType = ParseUpdateType(value, where); break;
                case "target": rule.Target = Text(value, where + ".target"); break;
                case "preDownload": rule.PreDownload = Text(value, where + ".preDownload"); break;
                case "country": rule.Country = Text(value, where + ".country"); break;
                case "server": rule.Server = Text(value, where + ".server"); break;
                case "enterQueue": rule.EnterQueue = Text(value, where + ".enterQueue"); break;
                case "fields":
                    if (value is not JsonObject fields) throw new FormatException("\"" + where + ".fields\" must be an object");
                    rule.Fields = new Dictionary<string, string>();
                    foreach (var (f, v) in fields) rule.Fields[f] = Text(v, where + ".fields." + f);
                    break;
                default: throw new FormatException("unknown rule key \"" + where + "." + name + "\"");
            }
        }
        return rule;
    }

    static string ParseUpdateType(JsonNode value, string where)
    {
        if (value is JsonValue v && v.TryGetValue<int>(out var n))
        {
            if (n < 0 || n >= UpdateTypeNames.Length) throw new FormatException("\"" + where + ".updateType\" " + n + " is not 0..3");
            return UpdateTypeNames[n];
        }
        var text = Text(value, where + ".updateType");
        if (text == null) return null;
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase)) return "auto";
        foreach (var known in UpdateTypeNames)
            if (known.Equals(text, StringComparison.OrdinalIgnoreCase)) return known;
        throw new FormatException("\"" + where + ".updateType\" \"" + text + "\" is not auto, NoUpdate, HotUpdate, PreHotUpdate or ForceUpdate");
    }

    /// <summary>A string, number or bool as text; null stays null.</summary>
    internal static string Text(JsonNode node, string where)
    {
        if (node == null) return null;
        if (node is JsonValue v)
        {
            if (v.TryGetValue<string>(out var s)) return s;
            if (v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False) return v.ToJsonString();
        }
        throw new FormatException("\"" + where + "\" must be a text");
    }
}

/// <summary>Keeps the gate configuration file current: re-parses it whenever its bytes change.</summary>
sealed class GateConfigSource
{
    readonly string _path;
    readonly Action<string> _log;
    readonly object _lock = new object();
    byte[] _lastBytes;
    GateConfigFile _current = new GateConfigFile();
    bool _reportedMissing;

    public GateConfigSource(string path, Action<string> log)
    {
        _path = path == null ? null : Path.GetFullPath(path);
        _log = log;
    }

    public GateConfigFile Current
    {
        get
        {
            if (_path == null) return _current;
            byte[] bytes;
            try
            {
                bytes = File.Exists(_path) ? File.ReadAllBytes(_path) : null;
            }
            catch (IOException)
            {
                // Being rewritten right now: keep what we had.
                return _current;
            }
            lock (_lock)
            {
                if (bytes == null)
                {
                    if (!_reportedMissing) _log?.Invoke("gate config " + _path + " not found, using defaults");
                    _reportedMissing = true;
                    if (_lastBytes != null) { _lastBytes = null; _current = new GateConfigFile(); }
                    return _current;
                }
                _reportedMissing = false;
                if (_lastBytes != null && bytes.AsSpan().SequenceEqual(_lastBytes)) return _current;
                _lastBytes = bytes;
                try
                {
                    _current = GateConfigFile.Parse(System.Text.Encoding.UTF8.GetString(bytes));
                    _log?.Invoke("gate config loaded from " + _path);
                }
                catch (FormatException e)
                {
                    _log?.Invoke("gate config " + _path + " ignored: " + e.Message);
                }
                return _current;
            }
        }
    }
}
