using System.Text;
using System.Text.Json.Nodes;
using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Resources;
using Corvane.Sdk;
using Corvane.Session;
using Engine.Platform;
using Engine.UI;
using Corvane.Update;

namespace Corvane.Gate;

/// <summary>
/// The deployment stage and the server addresses of "config.json", the backup-gate choice kept in the
/// preferences, and the player's country. Loaded once per process on first use.
/// </summary>
public static class GateConfig
{
    private static State S => ClientSession.Kept.Get<State>();

    public const string StageFileName = Formats.PackageFiles.Stage;
    public const string ConfigFileName = Formats.PackageFiles.Config;
    public const string backupKey = "backup_gate_host";
    public const string backupExpireKey = "backup_gate_host_expire";
    public const string countryKey = "__my_country";

    private const string DefaultStage = "Develop";
    /// <summary>
    /// One hour: a choice stamped at second 1000 expires at 4600, and BackupExpired turns true from
    /// 4601 on.
    /// </summary>
    private const int BackupLifetimeSeconds = 3600;

    public static string Stage { get => S.Stage; set => S.Stage = value; }
    public static JsonNode ins { get => S.ins; set => S.ins = value; }
    public static bool useBackup { get => S.useBackup; set => S.useBackup = value; }
    public static int backupGateIdx { get => S.backupGateIdx; set => S.backupGateIdx = value; }
    /// <summary>
    /// Position of the last selected backup in BackupGates, also used for the parallel
    /// BackupHotupdates and BackupQueueServer arrays; backupGateIdx instead counts rotation steps
    /// and may run past the end of the array.
    /// </summary>
    public static int backupGateRealIdx { get => S.backupGateRealIdx; set => S.backupGateRealIdx = value; }
    public static int backupCDNIdx { get => S.backupCDNIdx; set => S.backupCDNIdx = value; }
    public static string backupGate { get => S.backupGate; set => S.backupGate = value; }
    public static string buildStage { get => S.buildStage; set => S.buildStage = value; }

    public static string BuildStage
    {
        get => buildStage;
        set => buildStage = value;
    }

    // ---------------------------------------------------------------- loading and access

    public static JsonNode LoadFromJson()
    {
        if (ins != null) return ins;
        var stage = ReadPackageText(StageFileName);
        // Trim drops a trailing line break that would otherwise make the stage name miss its key
        // in the config. Without a stage file the current Stage stays.
        if (stage != null) Stage = stage.Trim();
        var text = ReadPackageText(ConfigFileName)
                   ?? throw new FileNotFoundException("Not exist StreamingAssets path: " + ConfigFileName);
        ins = JsonNode.Parse(text) ?? throw new FormatException(ConfigFileName + " holds no JSON value");
        // Must come after ins is set: LoadBackupCache asks IsProduction, which calls LoadFromJson
        // again, and only the early return above ends that recursion.
        LoadBackupCache();
        return ins;
    }

    /// <summary>A package file as UTF-8 text (byte order mark dropped), or null when the package has none.</summary>
    internal static string ReadPackageText(string name)
    {
        if (!KResourceModule.IsStreamingAssetsExists(name)) return null;
        var bytes = KResourceModule.LoadSyncFromStreamingAssets(name);
        // GetString would keep the mark as a leading U+FEFF character, which Trim does not remove
        // and the JSON parser rejects.
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    public static string GetStage()
    {
        LoadFromJson();
        return Stage;
    }

    /// <summary>The object of the current stage, or null when config.json has none.</summary>
    public static JsonNode Con_fig()
    {
        // Loading has to come first, since it also sets the Stage used as the key on the next
        // line; the key match is case-sensitive.
        var root = LoadFromJson();
        return root is JsonObject o && o.TryGetPropertyValue(Stage, out var node) ? node : null;
    }

    public static string GetValue(string key) => Text(Field(Con_fig(), key));

    public static string RawGet(string key) => Text(Field(LoadFromJson(), key));

    /// <summary>
    /// A substring test, so "production_tw" and "china_production_ly" count as production too,
    /// while "china_release" does not.
    /// </summary>
    public static bool IsProduction() => GetStage().Contains("production", StringComparison.Ordinal);

    public static bool IsDev() => GetStage() == "develop";

    public static bool IsUseBackup() => IsProduction() && useBackup;

    // ---------------------------------------------------------------- server addresses

    public static string GateUrl()
    {
        if (IsUseBackup())
        {
            // An entry without exactly three fields parses to "", and the method then falls
            // through to the normal gate.
            var url = ParseBackupGate(backupGate);
            if (url != "") return url;
        }
        return GetValue("Gate");
    }

    /// <summary>"host:port:x" gives "https://host:port"; any other number of fields gives "".</summary>
    public static string ParseBackupGate(string entry)
    {
        if (string.IsNullOrEmpty(entry)) return "";
        var f = entry.Split(':');
        return f.Length == 3 ? "https://" + f[0] + ":" + f[1] : "";
    }

    public static string ExamineGateUrl() => GetValue("ExamineGate");

    public static string GateHost() => HostOf(ExamineEnvironment ? ExamineGateUrl() : GateUrl());

    public static string DefaultGateHost() => HostOf(GetValue(ExamineEnvironment ? "ExamineGate" : "Gate"));

    public static string Hot_UpdateUr()
    {
        if (IsProduction() && useBackup)
        {
            var url = Element("BackupHotupdates", backupGateRealIdx);
            if (!string.IsNullOrEmpty(url)) return url;
        }
        return GetValue("Hotupdate");
    }

    public static string WhiteHot_updateUr() => GetValue("WhiteHotupdate");

    public static string ExamineHot_updateUr() => GetValue("ExamineHotUpdate");

    public static string QueueServerUrl()
    {
        if (useBackup)
        {
            // Present is enough here: an empty queue server of a backup gate is passed on as such.
            var url = Element("BackupQueueServer", backupGateRealIdx);
            if (url != null) return url;
        }
        return GetValue("QueueServer");
    }

    public static string GameID_Android() => GetValue("GameID_Android");
    public static string GameID_iOS() => GetValue("GameID_iOS");
    public static string TWGameID_Andorid() => GetValue("TW_GameID");
    public static string TWGameID_IOS() => GetValue("TW_GameID_IOS");

    // ---------------------------------------------------------------- backup gates

    public static string[] Hosts()
    {
        // A missing list gives an empty array; a null element becomes "", so positions still match
        // those in the config.
        if (Field(Con_fig(), "BackupGates") is not JsonArray a) return Array.Empty<string>();
        return a.Select(Text).ToArray();
    }

    public static string GetBackupHost() => backupGate;

    public static void LoadBackupCache()
    {
        if (!IsProduction()) return;
        var cached = PlayerPrefs.GetString(backupKey, "");
        if (string.IsNullOrEmpty(cached)) return;
        if (Field(Con_fig(), "BackupGates") is not JsonArray gates) return;
        for (int i = 0; i < gates.Count; i++)
        {
            // Only an entry still listed in the config is restored; a cached gate that is no
            // longer there leaves the state as it was. With duplicates the first match wins.
            if (Text(gates[i]) != cached) continue;
            useBackup = true;
            backupGate = cached;
            backupGateIdx = i;
            backupGateRealIdx = i;
            return;
        }
    }

    public static void SetBackup(string entry)
    {
        Log.Info("SetBackup: {0}", entry);
        // Saved first because LoadBackupCache reads the choice back from the preferences; it takes
        // effect only in production and if the entry is listed.
        PlayerPrefs.SetString(backupKey, entry ?? "");
        ExpireBackup();
        LoadBackupCache();
    }

    public static void ExpireBackup() =>
        PlayerPrefs.SetString(backupExpireKey, (NowSeconds() + BackupLifetimeSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));

    public static bool BackupExpired()
    {
        var text = PlayerPrefs.GetString(backupExpireKey, "");
        // No stamp counts as expired, so a first speed test can run. Text that is not a whole
        // number makes the parse below throw.
        if (string.IsNullOrEmpty(text)) return true;
        return long.Parse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture) < NowSeconds();
    }

    /// <summary>After a failed gate request: default gate, backup 0, backup 1, ... and round again.</summary>
    public static void UseNextHost()
    {
        if (!IsProduction()) return;
        var gates = Hosts();
        if (Field(Con_fig(), "BackupGates") is not JsonArray)
        {
            backupGate = "";
            useBackup = false;
            Log.Info("BackupGates Empty！Use default gate");
            return;
        }
        backupGateIdx += 1;
        // The extra slot is the default gate, and it keeps the divisor above zero for an empty
        // list. With two gates, steps 1, 2, 3, 4 give slots 1, 2, 0, 1: first backup, second
        // backup, default, first backup.
        int slot = backupGateIdx % (gates.Length + 1);
        if (slot == 0)
        {
            backupGate = "";
            useBackup = false;
            Log.Info("use default gate");
            return;
        }
        useBackup = true;
        backupGate = gates[slot - 1];
        backupGateRealIdx = slot - 1;
        PlayerPrefs.SetString(backupKey, backupGate);
        ExpireBackup();
        NetPing.RecordUsed(backupGate);
        Log.Info("use backup gate: {0}", backupGate);
    }

    public static void UseNextCDN()
    {
        if (IsProduction()) backupCDNIdx += 1;
    }

    // ---------------------------------------------------------------- country

    public static string GetCountry()
    {
        var stored = PlayerPrefs.GetString(countryKey, "");
        if (!string.IsNullOrEmpty(stored)) return stored;
        var device = DeviceCountry?.Invoke() ?? "";
        PlayerPrefs.SetString(countryKey, device);
        return device;
    }

    public static void SetCountry(string code) => PlayerPrefs.SetString(countryKey, code ?? "");

    public static void CleanCountryInfo() => Country = "";

    /// <summary>The country the gate answered with, or "" (cleared before a check is tried again).</summary>
    public static string Country { get => S.Country; set => S.Country = value; }

    /// <summary>The device's country; handed down by the start-up (the SDK).</summary>
    public static Func<string> DeviceCountry;

    /// <summary>The review environment ("examine"): the gate and update addresses of review builds are used.</summary>
    public static bool ExamineEnvironment { get => S.ExamineEnvironment; set => S.ExamineEnvironment = value; }

    /// <summary>Kept for callers that announce a country change; nothing depends on it yet.</summary>
    public static void SetCountryBackup() { }

    // ---------------------------------------------------------------- helpers

    private static long NowSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Null for anything but an object holding the key, which lets lookups be chained on a missing
    /// stage.
    /// </summary>
    private static JsonNode Field(JsonNode node, string key) =>
        node is JsonObject o && key != null && o.TryGetPropertyValue(key, out var v) ? v : null;

    /// <summary>Element i of an array of the stage, or null when the array or the element is missing.</summary>
    private static string Element(string arrayKey, int i) =>
        Field(Con_fig(), arrayKey) is JsonArray a && i >= 0 && i < a.Count ? Text(a[i]) : null;

    /// <summary>
    /// A missing value becomes "", never null. Strings come back without quotes, other values as
    /// JSON text, so the number 8080 gives "8080".
    /// </summary>
    private static string Text(JsonNode node) => node switch
    {
        null => "",
        JsonValue v when v.TryGetValue(out string s) => s,
        _ => node.ToJsonString(),
    };

    private static string HostOf(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Host : "";

    /// <summary>What GateConfig holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public string Stage = DefaultStage;
        public string Country = "";
        public bool ExamineEnvironment;
        public JsonNode ins;
        public bool useBackup;
        public int backupGateIdx;
        public int backupGateRealIdx;
        public int backupCDNIdx;
        public string backupGate = "";
        public string buildStage = DefaultStage;
    }
}
