using System.Runtime.InteropServices;
using Engine.Platform;

namespace Engine.Core;

public enum RuntimePlatform
{
    LinuxPlayer,
    LinuxEditor,
    WindowsPlayer,
    WindowsEditor,
    OSXPlayer,
    OSXEditor,
    Android,
    IPhonePlayer,
}

public enum SystemLanguage
{
    Afrikaans, Arabic, Basque, Belarusian, Bulgarian, Catalan, Chinese, Czech, Danish, Dutch, English, Estonian,
    Faroese, Finnish, French, German, Greek, Hebrew, Hungarian, Icelandic, Indonesian, Italian, Japanese, Korean,
    Latvian, Lithuanian, Norwegian, Polish, Portuguese, Romanian, Russian, SerboCroatian, Slovak, Slovenian, Spanish,
    Swedish, Thai, Turkish, Ukrainian, Vietnamese, ChineseSimplified, ChineseTraditional, Hindi, Unknown,
}

public delegate void LogCallback(string condition, string stackTrace, LogType type);

/// <summary>Facts and switches of the running application.</summary>
public static class Application
{
    public const string ProductName = "CorvaneClient";

    private static int s_targetFrameRate = -1;
    private static string s_streaming, s_persistent;

    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        set => s_targetFrameRate = value;
    }

    /// <summary>Pretend to be another platform (tests of platform branches); null is the real one.</summary>
    public static RuntimePlatform? platformOverride { get; set; }

    public static RuntimePlatform platform
    {
        get
        {
            if (platformOverride is { } forced) return forced;
            if (OperatingSystem.IsWindows()) return isEditor ? RuntimePlatform.WindowsEditor : RuntimePlatform.WindowsPlayer;
            if (OperatingSystem.IsMacOS()) return isEditor ? RuntimePlatform.OSXEditor : RuntimePlatform.OSXPlayer;
            if (OperatingSystem.IsAndroid()) return RuntimePlatform.Android;
            if (OperatingSystem.IsIOS()) return RuntimePlatform.IPhonePlayer;
            return isEditor ? RuntimePlatform.LinuxEditor : RuntimePlatform.LinuxPlayer;
        }
    }

    /// <summary>The desktop player is not an editor; a developer may run it as one with SHELL_EDITOR=1.</summary>
    public static bool isEditor { get; set; } = Environment.GetEnvironmentVariable("SHELL_EDITOR") == "1";

    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static bool isFocused { get; internal set; } = true;

    public static string version { get; set; } = "1.0.0";

    public static string productName => ProductName;

    /// <summary>The package's read-only resource root: SHELL_PACKAGE_DIR, else "StreamingAssets" beside the executable.</summary>
    public static string streamingAssetsPath
    {
        get => s_streaming ??= Norm(Environment.GetEnvironmentVariable("SHELL_PACKAGE_DIR") is { Length: > 0 } p
            ? Path.GetFullPath(p)
            : Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        set => s_streaming = value == null ? null : Norm(Path.GetFullPath(value));
    }

    /// <summary>Writable data directory: SHELL_DATA_DIR, else the user's data directory (XDG on Linux).</summary>
    public static string persistentDataPath
    {
        get
        {
            if (s_persistent == null)
            {
                var p = Environment.GetEnvironmentVariable("SHELL_DATA_DIR") is { Length: > 0 } d ? Path.GetFullPath(d) : DefaultDataDir();
                try
                {
                    Directory.CreateDirectory(p);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The system's own text names a file in the way as "already exists": say what is wrong instead.
                    throw new IOException(File.Exists(p)
                        ? $"the data directory {p} is a file, not a folder"
                        : $"the data directory {p} cannot be created: {e.Message}", e);
                }
                s_persistent = Norm(p);
            }
            return s_persistent;
        }
        set => s_persistent = value == null ? null : Norm(Path.GetFullPath(value));
    }

    public static string dataPath => Norm(AppContext.BaseDirectory.TrimEnd('/', '\\'));

    public static string temporaryCachePath
    {
        get
        {
            var p = Path.Combine(Path.GetTempPath(), ProductName);
            Directory.CreateDirectory(p);
            return Norm(p);
        }
    }

    private static string DefaultDataDir()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Corvane", ProductName);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "Corvane", ProductName);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "corvane", ProductName);
    }

    private static string Norm(string p) => p.Replace('\\', '/').TrimEnd('/');

    public static SystemLanguage systemLanguage => SystemInfo.Language;

    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Asks the frame loop to end after the current frame.</summary>
    public static void Quit()
    {
        Runtime.QuitRequested = true;
    }

    /// <summary>Engine log lines, delivered on the main thread only.</summary>
    public static event LogCallback logMessageReceived;

    /// <summary>Engine log lines from any thread, delivered on the logging thread.</summary>
    public static event LogCallback logMessageReceivedThreaded;

    internal static void Dispatch(string message, string stack, LogType type)
    {
        try
        {
            logMessageReceivedThreaded?.Invoke(message, stack, type);
            if (Runtime.IsMainThread) logMessageReceived?.Invoke(message, stack, type);
        }
        catch (Exception e)
        {
            // A failing log listener must not take the logger down with it.
            Console.Error.WriteLine("log listener failed: " + e.Message);
        }
    }

    internal static void ResetState()
    {
        s_targetFrameRate = -1;
        platformOverride = null;
        isFocused = true;
    }

    /// <summary>Forgets cached paths so that changed environment variables take effect (tests).</summary>
    public static void ResetPaths()
    {
        s_streaming = null;
        s_persistent = null;
    }

    public static void OpenURL(string url) => OpenUrlHandler?.Invoke(url);

    /// <summary>Set by the host; the headless player only logs.</summary>
    public static Action<string> OpenUrlHandler { get; set; } = url => Debug.Log("OpenURL " + url);
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
