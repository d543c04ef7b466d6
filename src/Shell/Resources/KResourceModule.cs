using Corvane.Diagnostics;
using Corvane.Session;
using Engine.Core;

namespace Corvane.Resources;

/// <summary>Where a relative resource path was found.</summary>
public enum GetResourceFullPathType
{
    Invalid = 0,
    InApp = 1,
    InDocument = 2,
}

/// <summary>
/// Base paths of the package (read-only) and of the persistent data directory (downloaded updates), and the
/// lookup of a relative resource path in one or the other. The state is process-wide; the one instance exists
/// only to run the path set-up once.
/// </summary>
public class KResourceModule
{
    private static State S => ClientSession.Kept.Get<State>();

    /// <summary>Downloaded files win over the package. Stays true until the search strategy has been decided.</summary>
    public static bool UseDocFiles { get => S.UseDocFiles; set => S.UseDocFiles = value; }

    /// <summary>Editor only: read resources as a device would instead of straight from the game folders.</summary>
    public static bool simulateGameUpdate { get => S.simulateGameUpdate; set => S.simulateGameUpdate = value; }

    public static string BundlesPathRelative { get => S.BundlesPathRelative; set => S.BundlesPathRelative = value; }
    public static string ProductPath { get => S.ProductPath; set => S.ProductPath = value; }
    public static string ProductPathWithProtocol { get => S.ProductPathWithProtocol; set => S.ProductPathWithProtocol = value; }
    public static string ApplicationPath { get => S.ApplicationPath; set => S.ApplicationPath = value; }
    public static string DocumentPathWithProtocol { get => S.DocumentPathWithProtocol; set => S.DocumentPathWithProtocol = value; }

    public const string BundlesDirName = "Bundles";
    public const string BundlesBuildRelPath = "Product/Bundles";
    public const string ProductRelPath = "Product";
    public const string ToolsPath = "Tools";

    public const string PlatformName_Mac = "MacOS";
    public const string PlatformName_iOS = "iOS";
    public const string PlatformName_Android = "Android";
    public const string PlatformName_Windows = "Windows";
    /// <summary>The desktop player on Linux packs and reads its own bundle folder.</summary>
    public const string PlatformName_Linux = "Linux";

    private static KResourceModule s_instance { get => S.s_instance; set => S.s_instance = value; }
    private static string s_editorProjectPath { get => S.s_editorProjectPath; set => S.s_editorProjectPath = value; }

    private KResourceModule()
    {
        InitResourcePath();
    }

    /// <summary>Creates the module on the first call (the argument only counts then) and returns it.</summary>
    public static KResourceModule Instance(bool isSimulateGameUpdate)
    {
        if (s_instance == null)
        {
            simulateGameUpdate = isSimulateGameUpdate;
            s_instance = new KResourceModule();
        }
        return s_instance;
    }

    /// <summary>Path users call this before the start-up sequence got to it; the defaults of a device apply.</summary>
    internal static void EnsureInit()
    {
        if (s_instance == null) Instance(false);
    }

    public static bool GetIsSimulateHot_Update() => simulateGameUpdate;

    /// <summary>The persistent data directory with a trailing "/"; computed on each use.</summary>
    public static string DocumentPath => Application.persistentDataPath + "/";

    public static string GetAppDataPath() => Application.persistentDataPath;

    public static string EditorProductFullPath => Path.GetFullPath(ProductRelPath).Replace('\\', '/');
    public static string EditorToolsFullPath => Path.GetFullPath(ToolsPath).Replace('\\', '/');

    /// <summary>
    /// Root of the game's authoring folders (the one holding "Assets"), ending in "/": SHELL_GAME_DIR, else the
    /// first "game" folder with an "Assets" folder found walking up from the working directory. Null when none.
    /// Direct-read mode reads Lua scripts, UI packages and bundles from here.
    /// </summary>
    public static string EditorProjectPath
    {
        get => s_editorProjectPath ??= FindGameDir();
        set => s_editorProjectPath = value == null ? null : Path.GetFullPath(value).Replace('\\', '/').TrimEnd('/') + "/";
    }

    /// <summary>The streaming-assets folder of the game's authoring folders, without a trailing "/".</summary>
    public static string EditorStreamingAssetsPath => EditorProjectPath is { } p ? p + "Assets/StreamingAssets" : null;

    /// <summary>
    /// The package root as a plain path without trailing "/": the authoring folder in direct-read mode (the editor
    /// reads its own streaming assets), the player's streaming-assets directory otherwise.
    /// </summary>
    public static string StreamingAssetsRoot
    {
        get
        {
            if (ResMgr.IsReadDirect() && EditorStreamingAssetsPath is { } editor) return editor;
            return Application.streamingAssetsPath.Replace('\\', '/');
        }
    }

    private static string FindGameDir()
    {
        var env = Environment.GetEnvironmentVariable("SHELL_GAME_DIR");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env).Replace('\\', '/').TrimEnd('/') + "/";
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (Directory.Exists(Path.Combine(game, "Assets"))) return game.Replace('\\', '/') + "/";
        }
        return null;
    }

    public static string BuildPlatformName => GetBuildPlatformName();

    public static string GetBuildPlatformName()
    {
        // The editor of this player builds for the system it runs on, so editor and player agree.
        switch (Application.platform)
        {
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.OSXEditor:
                return PlatformName_Mac;
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.WindowsEditor:
                return PlatformName_Windows;
            case RuntimePlatform.LinuxPlayer:
            case RuntimePlatform.LinuxEditor:
                return PlatformName_Linux;
            case RuntimePlatform.IPhonePlayer:
                return PlatformName_iOS;
            case RuntimePlatform.Android:
                return PlatformName_Android;
            default:
                Log.Error("Assertion Failed! unknown platform {0}", Application.platform);
                return PlatformName_Windows;
        }
    }

    public static string GetFileProtocol()
    {
        var p = Application.platform;
        return p is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor ? "file:///" : "file://";
    }

    private static void InitResourcePath()
    {
        BundlesPathRelative = BundlesDirName + "/" + GetBuildPlatformName() + "/";
        DocumentPathWithProtocol = GetFileProtocol() + DocumentPath;
        var protocol = GetFileProtocol();
        var s = StreamingAssetsRoot;
        switch (Application.platform)
        {
            case RuntimePlatform.OSXPlayer:
            case RuntimePlatform.OSXEditor:
            case RuntimePlatform.WindowsPlayer:
            case RuntimePlatform.WindowsEditor:
            case RuntimePlatform.LinuxPlayer:
            case RuntimePlatform.LinuxEditor:
                ApplicationPath = protocol + Application.dataPath;
                ProductPathWithProtocol = protocol + s + "/";
                ProductPath = s + "/";
                break;
            case RuntimePlatform.Android:
                ApplicationPath = "jar:" + protocol + Application.dataPath + "!/assets";
                ProductPathWithProtocol = ApplicationPath + "/";
                ProductPath = Application.dataPath + "!/assets/";
                break;
            case RuntimePlatform.IPhonePlayer:
                ApplicationPath = protocol + EscapePath(s);
                ProductPathWithProtocol = ApplicationPath + "/";
                ProductPath = s + "/";
                break;
            default:
                Log.Error("Assertion Failed! no resource paths for platform {0}", Application.platform);
                break;
        }
#if DEBUG
        Log.Info("ResourceManager ApplicationPath: {0}", ApplicationPath);
        Log.Info("ResourceManager ProductPathWithProtocol: {0}", ProductPathWithProtocol);
        Log.Info("ResourceManager ProductPathWithoutProtocol: {0}", ProductPath);
        Log.Info("ResourceManager DocumentResourcesPath: {0}", DocumentPathWithProtocol);
        Log.Info(new string('=', 80));
#endif
    }

    private static string EscapePath(string path) =>
        string.Join("/", path.Split('/').Select(Uri.EscapeDataString));

    private static bool OnAndroidDevice => Application.platform == RuntimePlatform.Android;

    /// <summary>
    /// A resource path that comes from outside (a manifest, a version list, Lua) must stay inside the package or
    /// data directory: no absolute paths, no drive or URL prefixes, no ".." segments.
    /// </summary>
    public static bool IsSafeRelativePath(string relPath)
    {
        if (relPath == null) return false;
        if (relPath.Length == 0) return true;
        if (relPath[0] == '/' || relPath[0] == '\\' || relPath.Contains(':') || Path.IsPathRooted(relPath)) return false;
        foreach (var seg in relPath.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }

    internal static bool CheckSafe(string relPath)
    {
        if (IsSafeRelativePath(relPath)) return true;
        Log.Warning("[Unsafe Path] rejected resource path outside the package and data directories: {0}", relPath);
        return false;
    }

    public static bool TryGetDocumentResourceUrl(string url, bool withFileProtocol, out string newUrl)
    {
        EnsureInit();
        if (!CheckSafe(url))
        {
            newUrl = null;
            return false;
        }
        newUrl = (withFileProtocol ? DocumentPathWithProtocol : DocumentPath) + url;
        return File.Exists(DocumentPath + url);
    }

    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl)
    {
        EnsureInit();
        if (!CheckSafe(url))
        {
            newUrl = null;
            return false;
        }
        newUrl = (withFileProtocol ? ProductPathWithProtocol : ProductPath) + url;
        if (OnAndroidDevice) return AndroidAssetPlugin.IsAssetExists(url);
        var full = ProductPath + url;
        bool exists = File.Exists(full);
        if (Application.isEditor) CheckLetterCase(full, url, exists);
        return exists;
    }

    private const string CaseError = "[大小写敏感]发现一个资源 {0}，大小写出现问题，在Windows可以读取，手机不行，请改表修改！";

    /// <summary>
    /// Phones read case-sensitively. On a case-insensitive disk a wrongly cased name is found but reported; on a
    /// case-sensitive disk it is not found, and the same report says why.
    /// </summary>
    private static void CheckLetterCase(string full, string url, bool exists)
    {
        try
        {
            var dir = Path.GetDirectoryName(full);
            var file = Path.GetFileName(full);
            if (string.IsNullOrEmpty(dir) || string.IsNullOrEmpty(file) || !Directory.Exists(dir)) return;
            bool exact = false, folded = false;
            foreach (var entry in Directory.EnumerateFiles(dir))
            {
                var name = Path.GetFileName(entry);
                if (name == file) { exact = true; break; }
                if (string.Equals(name, file, StringComparison.OrdinalIgnoreCase)) folded = true;
            }
            if (!exact && (exists || folded)) Log.Error(CaseError, url);
        }
        catch (IOException)
        {
            // The check is a development aid; a directory that cannot be listed is not an error of the lookup.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public static GetResourceFullPathType GetResourceFullPath(string url, bool withFileProtocol, out string fullPath, bool containDocFiles)
    {
        EnsureInit();
        bool docFound = false;
        string docPath = null;
        if (UseDocFiles || containDocFiles) docFound = TryGetDocumentResourceUrl(url, withFileProtocol, out docPath);
        // On Android the package copy is only reachable as a URL.
        bool appFound = TryGetInAppStreamingUrl(url, OnAndroidDevice || withFileProtocol, out var appPath);
        if (docFound)
        {
            if (Application.isEditor) Log.Warning("[Use PersistentDataPath] {0}", docPath);
            fullPath = docPath;
            return GetResourceFullPathType.InDocument;
        }
        if (appFound)
        {
            fullPath = appPath;
            return GetResourceFullPathType.InApp;
        }
        Log.Warning("[Not Found] StreamingAssetsPath Url Resource: {0}", url);
        fullPath = null;
        return GetResourceFullPathType.Invalid;
    }

    /// <summary>The full path of a resource, or "" when it is nowhere.</summary>
    public static string GetResourceFullPath(string filename)
    {
        return GetResourceFullPath(filename, false, out var full, false) == GetResourceFullPathType.Invalid ? "" : full;
    }

    public static bool IsStreamingAssetsExists(string path)
    {
        if (!CheckSafe(path)) return false;
        if (OnAndroidDevice) return AndroidAssetPlugin.IsAssetExists(path);
        return File.Exists(StreamingPath(path));
    }

    public static byte[] LoadSyncFromStreamingAssets(string path)
    {
        if (!IsStreamingAssetsExists(path)) throw new FileNotFoundException("Not exist StreamingAssets path: " + path);
        if (OnAndroidDevice) return AndroidAssetPlugin.GetAssetBytes(path);
        return ReadAllBytes(StreamingPath(path));
    }

    private static string StreamingPath(string path) => Path.Combine(StreamingAssetsRoot, path).Replace('\\', '/');

    /// <summary>Reads a whole file while others may keep it open for reading or writing.</summary>
    public static byte[] ReadAllBytes(string resPath)
    {
        using var fs = new FileStream(resPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var length = fs.Length;
        if (length > int.MaxValue) throw new IOException("file too large to read at once: " + resPath);
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) throw new EndOfStreamException("file shrank while reading: " + resPath);
            read += n;
        }
        return bytes;
    }

    /// <summary>What KResourceModule holds, owned by the client session (kept scope).</summary>
    private sealed class State
    {
        public bool UseDocFiles = true;
        public bool simulateGameUpdate;
        public string BundlesPathRelative;
        public string ProductPath;
        public string ProductPathWithProtocol;
        public string ApplicationPath;
        public string DocumentPathWithProtocol;
        public KResourceModule s_instance;
        public string s_editorProjectPath;
    }
}

/// <summary>Reads assets out of the Android package. This desktop player has no Android package.</summary>
public static class AndroidAssetPlugin
{
    private const string Missing = "[AndroidAssetPlugin]Error on Android Plugin. Check if Corvane.Android.jar file exist in your Plugins/Android/libs? Corvane DLL mode also not support.";

    public static bool IsAssetExists(string path) => throw new InvalidOperationException(Missing);
    public static string GetAssetString(string path) => throw new InvalidOperationException(Missing);
    public static byte[] GetAssetBytes(string path) => throw new InvalidOperationException(Missing);
}
