using System.Text.Json;
using System.Text.Json.Nodes;

namespace DevServer;

/// <summary>
/// One fault switch. JSON form (all optional except that an empty rule matches every path):
/// { "path": "/exact/path" | "prefix": "/1.0.2/",
///   "delayMs": 800,          wait before answering
///   "status": 503,           answer this status instead of running the handler
///   "body": "text",          answer this body instead of running the handler (status 200 unless given)
///   "corrupt": "flip",       invert every byte of the body (same length, other digest)
///   "dropAfterBytes": 100,   send the headers (with the full Content-Length) and this many body bytes,
///                            then close the connection; 0 drops it before any answer. A count not
///                            smaller than the body sends it whole.
///   "stallAfterBytes": 100,  send the headers and this many body bytes, then send nothing more while the
///                            connection stays open (until the client gives up)
///   "times": 2 }             apply to the first N matching requests only, then behave normally
/// The first rule that matches and is not used up applies; runtime rules come before the file's.
/// Paths under "/_dev/" are never faulted.
/// </summary>
public sealed class FaultRule
{
    public string Path { get; set; }
    public string Prefix { get; set; }
    public int DelayMs { get; set; }
    public int? Status { get; set; }
    public string Body { get; set; }
    public string Corrupt { get; set; }
    public long? DropAfterBytes { get; set; }
    public long? StallAfterBytes { get; set; }
    public int? Times { get; set; }

    int _hits;

    /// <summary>Requests this rule has been applied to.</summary>
    public int Hits => Volatile.Read(ref _hits);

    public bool Matches(string path)
    {
        if (Path != null && !string.Equals(Path, path, StringComparison.Ordinal)) return false;
        if (Prefix != null && !path.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Counts a hit; false when the rule is used up.</summary>
    internal bool TryTake()
    {
        if (Times == null) { Interlocked.Increment(ref _hits); return true; }
        while (true)
        {
            int seen = Volatile.Read(ref _hits);
            if (seen >= Times.Value) return false;
            if (Interlocked.CompareExchange(ref _hits, seen + 1, seen) == seen) return true;
        }
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (Path != null) parts.Add("path=" + Path);
        if (Prefix != null) parts.Add("prefix=" + Prefix);
        if (DelayMs > 0) parts.Add("delay=" + DelayMs + "ms");
        if (Status != null) parts.Add("status=" + Status);
        if (Body != null) parts.Add("body");
        if (Corrupt != null) parts.Add("corrupt=" + Corrupt);
        if (DropAfterBytes != null) parts.Add("drop@" + DropAfterBytes);
        if (StallAfterBytes != null) parts.Add("stall@" + StallAfterBytes);
        if (Times != null) parts.Add("times=" + Hits + "/" + Times);
        return string.Join(" ", parts);
    }

    internal JsonObject ToJson()
    {
        var o = new JsonObject();
        if (Path != null) o["path"] = Path;
        if (Prefix != null) o["prefix"] = Prefix;
        if (DelayMs > 0) o["delayMs"] = DelayMs;
        if (Status != null) o["status"] = Status;
        if (Body != null) o["body"] = Body;
        if (Corrupt != null) o["corrupt"] = Corrupt;
        if (DropAfterBytes != null) o["dropAfterBytes"] = DropAfterBytes;
        if (StallAfterBytes != null) o["stallAfterBytes"] = StallAfterBytes;
        if (Times != null) o["times"] = Times;
        o["hits"] = Hits;
        return o;
    }

    /// <summary>Checks the values; throws <see cref="FormatException"/>.</summary>
    public void Validate()
    {
        if (Path != null && !Path.StartsWith('/')) throw new FormatException("fault \"path\" must start with /");
        if (Prefix != null && !Prefix.StartsWith('/')) throw new FormatException("fault \"prefix\" must start with /");
        if (DelayMs < 0) throw new FormatException("fault \"delayMs\" must not be negative");
        if (Status is < 100 or > 599) throw new FormatException("fault \"status\" must be 100..599");
        if (Corrupt != null && Corrupt != "flip") throw new FormatException("fault \"corrupt\" must be \"flip\"");
        if (DropAfterBytes < 0) throw new FormatException("fault \"dropAfterBytes\" must not be negative");
        if (StallAfterBytes < 0) throw new FormatException("fault \"stallAfterBytes\" must not be negative");
        if (Times < 1) throw new FormatException("fault \"times\" must be at least 1");
    }

    /// <summary>A JSON array of rules, or a single rule object.</summary>
    public static List<FaultRule> ParseList(JsonNode node)
    {
        var result = new List<FaultRule>();
        if (node is JsonObject single) { result.Add(ParseOne(single)); return result; }
        if (node is not JsonArray array) throw new FormatException("faults must be a JSON array of objects");
        foreach (var item in array)
        {
            if (item is not JsonObject obj) throw new FormatException("each fault must be a JSON object");
            result.Add(ParseOne(obj));
        }
        return result;
    }

    public static List<FaultRule> ParseList(string json)
    {
        JsonNode node;
        try { node = JsonNode.Parse(json); }
        catch (JsonException e) { throw new FormatException("faults are not valid JSON: " + e.Message); }
        return ParseList(node);
    }

    static FaultRule ParseOne(JsonObject obj)
    {
        var r = new FaultRule();
        foreach (var (name, value) in obj)
        {
            switch (name)
            {
                case "path": r.Path = GateConfigFile.Text(value, "path"); break;
                case "prefix": r.Prefix = GateConfigFile.Text(value, "prefix"); break;
                case "delayMs": r.DelayMs = Int(value, name) ?? 0; break;
                case "status": r.Status = Int(value, name); break;
                case "body": r.Body = GateConfigFile.Text(value, "body"); break;
                case "corrupt": r.Corrupt = GateConfigFile.Text(value, "corrupt"); break;
                case "dropAfterBytes": r.DropAfterBytes = Int(value, name); break;
                case "stallAfterBytes": r.StallAfterBytes = Int(value, name); break;
                case "times": r.Times = Int(value, name); break;
                case "hits": break; // echoed by GET /_dev/faults; harmless when posted back
                default: throw new FormatException("unknown fault key \"" + name + "\"");
            }
        }
        r.Validate();
        return r;
    }

    static int? Int(JsonNode node, string name)
    {
        if (node == null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var n)) return n;
        throw new FormatException("fault \"" + name + "\" must be an integer");
    }
}

/// <summary>Runtime fault rules plus those of the gate config file.</summary>
sealed class FaultSet
{
    readonly object _lock = new object();
    List<FaultRule> _runtime = new List<FaultRule>();

    public void Add(IEnumerable<FaultRule> rules)
    {
        lock (_lock) _runtime = new List<FaultRule>(_runtime.Concat(rules));
    }

    public void Clear()
    {
        lock (_lock) _runtime = new List<FaultRule>();
    }

    public IReadOnlyList<FaultRule> Runtime
    {
        get { lock (_lock) return _runtime; }
    }

    /// <summary>The rule to apply to this request, with its hit counted; null for none.</summary>
    public FaultRule Take(string path, IReadOnlyList<FaultRule> fromFile)
    {
        if (path.StartsWith("/_dev/", StringComparison.Ordinal)) return null;
        foreach (var r in Runtime)
            if (r.Matches(path) && r.TryTake()) return r;
        foreach (var r in fromFile)
            if (r.Matches(path) && r.TryTake()) return r;
        return null;
    }
}
