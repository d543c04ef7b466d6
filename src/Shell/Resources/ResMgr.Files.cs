using System.Globalization;
using System.Text;
using Corvane.Diagnostics;
using Corvane.Formats;
using Corvane.Patch;
using Corvane.Utilities;
using Engine.Core;

namespace Corvane.Resources;

public partial class ResMgr
{
    /// <summary>
    /// Direct-read mode: the desktop player run as the editor (SHELL_EDITOR=1) without simulating updates reads
    /// Lua scripts, UI packages and bundles straight from the game's authoring folders, ignores downloaded files
    /// and never releases bundles.
    /// </summary>
    public static bool IsReadDirect() => Application.isEditor && !KResourceModule.simulateGameUpdate;

    /// <summary>Downloaded files are used only while they are newer than the package and of the same stage.</summary>
    public static void SetFileSearchStrategy()
    {
        var type = KResourceModule.GetResourceFullPath(Formats.PackageFiles.Version, false, out _, true);
        // No downloaded "version.txt" (or none anywhere): there is no downloaded set to prefer.
        if (type != GetResourceFullPathType.InDocument)
        {
            KResourceModule.UseDocFiles = false;
            Log.Info("只有内部文件, UseDocFiles: false");
            return;
        }
        SetFileSearchStrategyFor(GetLocalVersion());
    }

    /// <summary>
    /// The search strategy for a downloaded set of the given version, known to be installed (an update of this
    /// process has just written its "version.txt").
    /// </summary>
    internal static void SetFileSearchStrategyFor(string localVersion)
    {
        var localStage = GetLocalStage();
        var packageStage = GetPackageStage();
        var packageVersion = GetPackageVersion();
        if (string.Equals(localStage, packageStage, StringComparison.Ordinal) && IsBiggerThan(localVersion, packageVersion))
        {
            KResourceModule.UseDocFiles = true;
            Log.Info("外部版本大, UseDocFiles: true");
        }
        else
        {
            KResourceModule.UseDocFiles = false;
            Log.Info("外部版本小, UseDocFiles: false");
        }
    }

    /// <summary>Bytes of a resource from wherever the search finds it; null when it is nowhere.</summary>
    public static byte[] LoadFileBytes(string relPath, bool containDocFiles)
    {
        if (!IsReadDirect())
        {
            Log.Debug("relPath: {0}", relPath);
            var type = KResourceModule.GetResourceFullPath(relPath, false, out var fullPath, containDocFiles);
            if (type == GetResourceFullPathType.Invalid) return null;
            if (type == GetResourceFullPathType.InDocument)
            {
                Log.Debug("fullPath: {0}", fullPath);
                return KResourceModule.ReadAllBytes(fullPath);
            }
        }
        return KResourceModule.LoadSyncFromStreamingAssets(relPath);
    }

    public static byte[] LoadInAppFileBytes(string relPath) => KResourceModule.LoadSyncFromStreamingAssets(relPath);

    public static string LoadAndUnzipFile(string relpath) => Util.Unzip(LoadFileBytes(relpath, false));

    public static string LoadAndUnzipInAppFile(string relpath) => Util.Unzip(LoadInAppFileBytes(relpath));

    public static string GetLocalVersion() => Text(LoadFileBytes(Formats.PackageFiles.Version, true));

    public static string GetLocalStage() => Text(LoadFileBytes(StageFileName, true));

    /// <summary>The package's "version.txt"; null when the package has none.</summary>
    public static string GetPackageVersion() => PackageText(Formats.PackageFiles.Version);

    public static string GetPackageStage() => PackageText(StageFileName);

    private const string StageFileName = "stage";

    private static string PackageText(string name) =>
        KResourceModule.IsStreamingAssetsExists(name) ? Text(LoadInAppFileBytes(name)) : null;

    private static string Text(byte[] bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// True when <paramref name="self"/> is a strictly greater version than <paramref name="other"/>, comparing
    /// main, sub and fix as numbers. A part that the comparison needs and that is missing or not a number is an error.
    /// </summary>
    public static bool IsBiggerThan(string self, string other)
    {
        var a = (self ?? "").Split('.');
        var b = (other ?? "").Split('.');
        for (int i = 0; i < 3; i++)
        {
            int x = VersionPart(a, i, self), y = VersionPart(b, i, other);
            if (x != y) return x > y;
        }
        return false;
    }

    private static int VersionPart(string[] parts, int i, string text)
    {
        if (i >= parts.Length) throw new FormatException($"version text \"{text}\" has no part {i + 1}");
        var s = parts[i].Trim();
        if (s.Length == 0) return 0;
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"version text \"{text}\" has a part that is not a number: \"{s}\"");
        return v;
    }

    /// <summary>Copies a package file into the data directory under the same relative path.</summary>
    public static void CopyFile(string relPath)
    {
        var bytes = KResourceModule.LoadSyncFromStreamingAssets(relPath);
        var target = KResourceModule.DocumentPath + relPath;
        Log.Debug("copyFile: {0} -> {1}", relPath, target);
        Util.WriteFile(target, bytes, false);
    }

    public static void WriteDocFile(string relPath, byte[] content)
    {
        if (!KResourceModule.CheckSafe(relPath)) throw new ArgumentException("resource path leaves the data directory: " + relPath, nameof(relPath));
        Util.WriteFile(KResourceModule.DocumentPath + relPath, content, false);
    }

    public static string GetSteamingAssetPath(string filename) => KResourceModule.GetResourceFullPath(filename);

    /// <summary>
    /// <paramref name="dir"/>/<paramref name="resName"/> if that file exists, else the first folder named
    /// <paramref name="resName"/> at any depth below <paramref name="dir"/>; null when there is none.
    /// </summary>
    public string GetLinkMultiplePath(string dir, string resName)
    {
        var direct = dir + "/" + resName;
        if (File.Exists(direct)) return direct;
        if (!Directory.Exists(dir))
        {
            Log.Error("GetLinkMultiplePath: directory not found: {0}, resName: {1}", dir, resName);
            return null;
        }
        var subdirs = Directory.GetDirectories(dir).Select(Path.GetFileName).ToArray();
        Array.Sort(subdirs, StringComparer.Ordinal);
        foreach (var name in subdirs)
        {
            if (name == resName) return dir + "/" + name;
            var found = GetLinkMultiplePath(dir + "/" + name, resName);
            if (found != null) return found;
        }
        Log.Error("GetLinkMultiplePath: path not found: {0}, resName: {1}", dir, resName);
        return null;
    }
}
