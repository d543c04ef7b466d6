using System.Text.Json;
using Corvane.Diagnostics;
using Corvane.Resources;
using Corvane.Session;
using Corvane.Utilities;

namespace Corvane.Loading;

/// <summary>
/// Translation of the loading screen's lower line and alert texts by the device language, from the built-in
/// table "configI18nLoadingtips" (a JSON array of objects with "id" and one field per column).
/// </summary>
public static class LoadingTip
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string TableName = "configI18nLoadingtips";

    /// <summary>Device language name → column of the tip table.</summary>
    public static readonly Dictionary<string, string> languages = new(StringComparer.Ordinal)
    {
        ["Chinese"] = "cn",
        ["ChineseSimplified"] = "cn",
        ["English"] = "en",
        ["ChineseTraditional"] = "tw",
        ["French"] = "fr",
        ["German"] = "gr",
        ["Russian"] = "ru",
        ["Portuguese"] = "pt",
        ["Japanese"] = "jp",
        ["Korean"] = "kr",
        ["Vietnamese"] = "vi",
        ["Arabic"] = "ar",
        ["Unknown"] = "en",
    };

    /// <summary>id → (column → text); null until first used.</summary>
    public static Dictionary<string, Dictionary<string, string>> tips { get => S.tips; set => S.tips = value; }

    public static string GetTip(string id)
    {
        if (id == null) return null;
        tips ??= LoadTips();
        if (!tips.TryGetValue(id, out var row)) return id;
        if (!languages.TryGetValue(Util.GetLocalLanguage(), out var column)) column = "en";
        if (row.TryGetValue(column, out var text)) return text;
        if (column == "en") return id;
        return row.TryGetValue("en", out var en) ? en : id;
    }

    private static Dictionary<string, Dictionary<string, string>> LoadTips()
    {
        var text = BuiltinResources.LoadText(TableName);
        if (text == null)
        {
            // Without the table every text shows as passed in; the loading screen must still come up.
            Log.Warning("LoadingTip: built-in text resource {0} is missing", TableName);
            return new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        }
        return Parse(text);
    }

    /// <summary>Reads the tip table; a later row with the same id replaces an earlier one.</summary>
    internal static Dictionary<string, Dictionary<string, string>> Parse(string json)
    {
        var result = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
            throw new FormatException(TableName + ": the tip table must be a JSON array of objects");
        foreach (var obj in doc.RootElement.EnumerateArray())
        {
            if (obj.ValueKind != JsonValueKind.Object) continue;
            if (!obj.TryGetProperty("id", out var idProp)) continue;
            var id = idProp.ValueKind == JsonValueKind.String ? idProp.GetString() : idProp.GetRawText();
            var row = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in obj.EnumerateObject())
            {
                if (p.Name == "id") continue;
                if (p.Value.ValueKind == JsonValueKind.String) row[p.Name] = p.Value.GetString();
            }
            result[id] = row;
        }
        return result;
    }

    /// <summary>What LoadingTip holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public Dictionary<string, Dictionary<string, string>> tips;
    }
}
