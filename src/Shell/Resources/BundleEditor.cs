using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Corvane;

/// <summary>The parsed pack rules of "bundle.txt", read from the authoring folder in the editor and from the
/// configuration bundle on a device.</summary>
public static class BundleEditor
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string ConfFileRelPath = "Assets/BundleResources/confs/bundle.txt";
    public const string ConfAssetName = "bundle";

    /// <summary>The sorted entries, once read.</summary>
    public static List<BundleConfigEntry> result { get => S.result; set => S.result = value; }

    public static List<BundleConfigEntry> GetConf()
    {
        if (result != null) return result;
        var text = Application.isEditor ? File.ReadAllText(EditorConfPath()) : BundleConfig.ReadConfText(ConfAssetName);
        result = Parse(text);
        return result;
    }

    public static string EditorConfPath() => (KResourceModule.EditorProjectPath ?? "") + ConfFileRelPath;

    /// <summary>Parses a "bundle.txt" text and sorts it: more directory parts first, then ordinal-greater first.</summary>
    public static List<BundleConfigEntry> Parse(string text)
    {
        JsonNode root;
        try
        {
            root = JsonNode.Parse(text ?? "", documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new FormatException("bundle.txt is not valid JSON: " + e.Message, e);
        }
        if (root is not JsonArray arr) throw new FormatException("bundle.txt must be a JSON array of pack rules");
        var list = new List<BundleConfigEntry>();
        foreach (var item in arr)
        {
            if (item is not JsonObject o) throw new FormatException("every entry of bundle.txt must be a JSON object");
            try
            {
                list.Add(new BundleConfigEntry
                {
                    Dir = (string)o["Dir"] ?? "",
                    Strategy = ParseStrategy(o["Strategy"]),
                    MD5 = (bool?)o["MD5"] ?? false,
                    NameStrip = (string)o["NameStrip"] ?? "",
                });
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw new FormatException($"bundle.txt entry {o.ToJsonString()} has a value of the wrong type: {e.Message}", e);
            }
        }
        list.Sort(Compare);
        return list;
    }

    private static BundlePackStrategy ParseStrategy(JsonNode n)
    {
        if (n == null) return BundlePackStrategy.LastDir;
        var el = n.GetValue<JsonElement>();
        if (el.ValueKind == JsonValueKind.Number)
        {
            int v = el.GetInt32();
            if (!Enum.IsDefined(typeof(BundlePackStrategy), v)) throw new FormatException($"unknown Strategy {v}");
            return (BundlePackStrategy)v;
        }
        // One name exactly: Enum.TryParse would also take numbers and "A, B" combinations.
        if (el.ValueKind == JsonValueKind.String
            && Enum.GetNames<BundlePackStrategy>().FirstOrDefault(x => string.Equals(x, el.GetString(), StringComparison.OrdinalIgnoreCase)) is { } name)
            return Enum.Parse<BundlePackStrategy>(name);
        throw new FormatException($"unknown Strategy {n.ToJsonString()}");
    }

    private static int Compare(BundleConfigEntry a, BundleConfigEntry b)
    {
        int c = b.Depth.CompareTo(a.Depth);
        return c != 0 ? c : string.CompareOrdinal(b.Dir, a.Dir);
    }

    /// <summary>What BundleEditor holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public List<BundleConfigEntry> result;
    }
}
