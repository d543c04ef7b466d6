using System.Globalization;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Corvane.Diagnostics;
using Corvane.Lua;
using Engine.Core;
using Engine.Interaction;
using Engine.Platform;

namespace Corvane.Utilities;

// Device and platform facts, and the persistent preferences.
public static partial class Util
{
    public static string GetDevice() => SystemInfo.deviceModel;

    /// <summary>"IOS", "Android", otherwise the desktop system's name ("Windows", "OSX", "Linux").</summary>
    public static string GetDeviceOS() => Application.platform switch
    {
        RuntimePlatform.IPhonePlayer => "IOS",
        RuntimePlatform.Android => "Android",
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => "Windows",
        RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => "OSX",
        _ => "Linux",
    };

    public static string GetPlatformStr() => Application.platform switch
    {
        RuntimePlatform.Android => "ANDROID",
        RuntimePlatform.IPhonePlayer => "IPHONE",
        RuntimePlatform.WindowsPlayer => "WINDOWS",
        RuntimePlatform.WindowsEditor => "WINDOWS_EDITOR",
        // The desktop player on Linux names itself, as the other players do.
        RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor => "LINUX",
        _ => "",
    };

    public static bool IsAndroid() => Application.platform == RuntimePlatform.Android;

    public static bool IsIos() => Application.platform == RuntimePlatform.IPhonePlayer;

    public static bool IsWin() => Application.platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor;

    public static bool IsEditor() => Application.isEditor;

    public static string ModeInfo() => "";

    public static string GetDeviceId()
    {
        var id = SystemInfo.deviceUniqueIdentifier;
        Log.Warning("获取设备ID为 " + id);
        return id;
    }

    public static string GetUdid() => SystemInfo.deviceUniqueIdentifier;

    /// <summary>System memory in MB, as decimal text.</summary>
    public static string GetDeviceMemory() => SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture);

    public static int GetSystemInfoProcessorFrequency() => SystemInfo.processorFrequency;

    public static int GetProcessorCount() => SystemInfo.processorCount;

    /// <summary>The system language as one English word ("English", "ChineseSimplified"...), "Unknown" when not listed.</summary>
    public static string GetLocalLanguage() => SystemInfo.Language.ToString();

    public static string GetCountry() => SystemInfo.Country;

    public static string GetPlatformUrl() => Application.persistentDataPath;

    /// <summary>
    /// <paramref name="family"/> 0 = IPv4, 1 = IPv6: the first address of that family of the last interface that has
    /// one, "" when none has, null for IPv6 on a system without it.
    /// </summary>
    public static string GetLocalIP(int family)
    {
        var want = family == 1 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork;
        if (want == AddressFamily.InterNetworkV6 && !Socket.OSSupportsIPv6) return null;
        string result = "";
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
            {
                if (a.Address.AddressFamily != want) continue;
                result = a.Address.ToString();
                break;
            }
        }
        return result;
    }

    /// <summary>Asks for the advertising identifier and raises "SetAdVertisingID" with it. A desktop has none: it answers "" next frame.</summary>
    public static void GetDeviceAdId() => Runtime.Post(() => LuaEvent.CallEvent("SetAdVertisingID", ""));

    public static void SetMultiTouchEnabled(bool enabled) => Input.multiTouchEnabled = enabled;

    public static string GetPlayerData(string key) => PlayerPrefs.GetString(key, "");

    public static void SetPlayerData(string key, string value) => PlayerPrefs.SetString(key, value ?? "");

    public static void CleanPlayerData() => PlayerPrefs.DeleteAll();
}
