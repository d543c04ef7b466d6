/*
 * Puts the general helper class Util into the Lua class registry as one row: a long list of static
 * names and the single property Click.
 */
using Corvane.LuaBridge;
using Corvane.Utilities;

namespace Corvane.Lua.Registry;

internal static class UtilExports
{
    [LuaExportRows]
    internal static void Rows(LuaClassRegistry r)
    {
        // md5 is also called from C#, in NetworkManager.PostCheckId. The compiler checks that call
        // but not the string in this list, so a rename must change both. Pairs such as escape and
        // Escape, or strip and Strip, are separate entries because names are case-sensitive;
        // dropping one takes that spelling away from scripts.
        r.Class(typeof(Util), "Corvane")
            .Static("Int", "Float", "Long", "Random", "Uid", "GetTime", "GetGBLength", "GetStringByLimit", "Child", "Peer",
                "CopyTo", "Zip", "Unzip", "ZipFolder", "UnzipBytes", "md5", "MD5ForBytes", "MD5Path", "MD5ToPath", "md5file",
                "fileSize", "ClearChild", "GetFileText", "CallScriptMethod", "CallMethod", "CleanPlayerData", "GetPlayerData",
                "SetPlayerData", "GetLocalLanguage", "GetCountry", "GetUdid", "GetPlatformUrl", "IsEditor", "IsAndroid",
                "IsWin", "IsIos", "FromBase64String", "GetPlatformStr", "ClearEmoji", "ModeInfo", "WriteFile", "WriteTextFile",
                "escape", "Escape", "strip", "Strip", "DirectoryCopy", "IsIgnoreFile", "EnsureHaveDir", "DeleteFile",
                "DeleteDir", "PackZip", "GetNewMat", "GetDevice", "GetDeviceOS", "GetDeviceId", "GetDeviceMemory",
                "GetSystemInfoProcessorFrequency", "GetProcessorCount", "GetCurrentMemoryLeakCheck",
                "GetConpareMemoryLeakCheck", "GetStartMemoryLeakCheck", "MonoGc", "ResourcesUnloadUnusedAssets",
                "GetDeviceAdId", "GetNowMS", "GetTimestamp", "SetMultiTouchEnabled", "GetLocalIP", "SpriteCreate",
                "ParticleSystemLength", "Offset", "NameBytes", "ComputeHash", "ScreenShot", "EncodeToJPG")
            .Props("Click");
    }
}
