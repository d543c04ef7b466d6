/*
 * Registers the gate configuration, the version type, the update check and its enum, all under
 * Corvane. The using alias pins Version to the class in Corvane.Patch, so typeof(Version) cannot
 * mean System.Version.
 */
using Corvane.LuaBridge;
using Corvane.Gate;
using Corvane.Patch;
using Version = Corvane.Patch.Version;
using Corvane.Update;

namespace Corvane.Lua.Registry;

internal static class GateExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // BuildStage and buildStage are two separate names, since C# and Lua both tell case apart,
        // so neither is a duplicate to remove.
        r.Class(typeof(GateConfig), "Corvane")
            .Static("LoadFromJson", "LoadBackupCache", "SetBackup", "QueueServerUrl", "ExamineGateUrl", "BackupExpired",
                "Hosts", "GameID_Android", "GameID_iOS", "TWGameID_Andorid", "TWGameID_IOS", "Con_fig", "RawGet",
                "GetValue", "GateUrl", "GateHost", "DefaultGateHost", "GetBackupHost", "UseNextHost", "UseNextCDN",
                "Hot_UpdateUr", "WhiteHot_updateUr", "ExamineHot_updateUr", "GetStage", "IsDev", "IsProduction",
                "IsUseBackup", "CleanCountryInfo", "GetCountry", "SetCountry", "SetCountryBackup")
            .Props("BuildStage", "Stage", "ins", "useBackup", "buildStage");
        // <, <= and == come from the class's own comparison operators.
        r.Class(typeof(Version), "Corvane")
            .Static("GetLocalVersion", "GetInAppVersion")
            .Methods("isZero")
            .Props("String", "Main", "Sub", "Fix");
        // UpdateType in this list is a member of GameVersion; the enum of the same name gets its
        // own row below, and scripts may need both.
        r.Class(typeof(GameVersion), "Corvane")
            .Static("ResetTrackState", "CheckUpdate", "VersionHost", "VersionHostUrl", "VersionListUrl", "IsWindows",
                "DynamicResVersion", "CleanHot_UpdateSt", "CleanHot_UpdateRes", "SetLocalVersion", "SetLocalVersionList")
            .Props("LocalVersion", "InAppVersion", "RemoteVersion", "FormalServer", "NeedEnterQueue", "PreReleaseVersion",
                "IsWhiteDevice", "UpdateType", "Country", "PreDownloader", "IsFirstCheck", "retryCount");
        // An enum row gives only the type and the path, so its values are not listed here as
        // strings.
        r.Enum(typeof(UpdateType), "Corvane");
    }
}
