using Engine.Platform;

namespace Corvane.Diagnostics;

/// <summary>The Lua-debug switches of a development build. In this build every switch reads as off.</summary>
public static class Debugger
{
    public const string Key = "LuaDebugEnable";
    public const string ConnectKey = "EmmyLuaConnect";
    public const string HotReloadUIDebugKey = "HotReloadUIEnable";

    private static int _debugEnable = -1;
    private static int _debugConnect = -1;
    internal static int _debugHotReloadUIEnable = -1; // never read in this build

    public static bool LuaDebugEnable
    {
        get => false;
        set => Store(Key, ref _debugEnable, value);
    }

    public static bool ConnectType
    {
        get => false;
        set => Store(ConnectKey, ref _debugConnect, value);
    }

    public static bool HotReloadUIEnable => false;

    public static void SetHotReloadUIEnable(bool enable, bool persistent) { }

    private static void Store(string key, ref int cached, bool value)
    {
        if (cached < 0) cached = PlayerPrefs.GetInt(key, -1);
        int v = value ? 1 : 0;
        if (cached == v) return;
        cached = v;
        PlayerPrefs.SetInt(key, v);
    }

    /// <summary>Forgets what was read (a test's fresh preferences).</summary>
    internal static void ResetState() => _debugEnable = _debugConnect = _debugHotReloadUIEnable = -1;
}
