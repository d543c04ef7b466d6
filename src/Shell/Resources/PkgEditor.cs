/*
 * Turns a JSON file below the authoring folder into packaging targets by name. GetConf reads and
 * parses it once, then hands callers the same dictionary from session state until Reset clears it.
 * Parse touches no state.
 */
using System.Text.Json;
using Corvane.Net;
using Corvane.Session;

namespace Corvane.Resources;

/// <summary>One packaging target of "pkg.txt": identity and the platform project files of a channel package.</summary>
public class PkgConf
{
    public string identifier = "";
    public string productName = "";
    public string manifestPath = "";
    public string gradlePath = "";
    public string stringsPath = "";
    public string configPath = "";
    public string sdkPath = "";
}

/// <summary>Build-side packaging configuration ("Assets/BundleResources/confs/pkg.txt").</summary>
public static class PkgEditor
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string ConfFileRelPath = "Assets/BundleResources/confs/pkg.txt";

    private static Dictionary<string, PkgConf> s_conf { get => S.s_conf; set => S.s_conf = value; }

    public static Dictionary<string, PkgConf> GetConf()
    {
        if (s_conf != null) return s_conf;
        // Without an authoring folder the path is relative to the working directory. A failed read
        // or parse stores nothing, so the next call tries again.
        s_conf = Parse(File.ReadAllText((KResourceModule.EditorProjectPath ?? "") + ConfFileRelPath));
        return s_conf;
    }

    public static Dictionary<string, PkgConf> Parse(string text)
    {
        try
        {
            // PkgConf has public fields, which the serializer skips unless IncludeFields is set.
            // Null text becomes "", which fails as JsonException; the literal "null" yields a null
            // result, caught by the ?? throw.
            return JsonSerializer.Deserialize<Dictionary<string, PkgConf>>(text ?? "", new JsonSerializerOptions { IncludeFields = true })
                   ?? throw new FormatException("pkg.txt must be a JSON object of packaging targets");
        }
        catch (JsonException e)
        {
            throw new FormatException("pkg.txt must be a JSON object of packaging targets: " + e.Message, e);
        }
    }

    public static void Reset() => s_conf = null;

    /// <summary>What PkgEditor holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public Dictionary<string, PkgConf> s_conf;
    }
}
