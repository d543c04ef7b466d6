/*
 * Resolves one relative path against the package and the data directory, and reads the file found
 * there. The two Unsafe properties only join strings; PathInApp and PathInDocument also test the
 * path with CheckSafe and look for the file, giving null when either fails. CurrentPath chooses
 * between those two, and the content properties hand their result to the static readers, which
 * answer null for a null path. The struct keeps nothing but the relative path, so each property
 * read looks at the disk or the package again.
 */
using System.Text;
using Corvane.Diagnostics;
using Corvane.Utilities;
using Engine.Core;

namespace Corvane.Resources;

/// <summary>A relative resource path and where it resolves in the package and in the data directory.</summary>
public readonly struct ResourcePath
{
    public readonly string RelativePath;

    public ResourcePath(string relativePath)
    {
        RelativePath = relativePath;
    }

    private static bool OnAndroid => Application.platform == RuntimePlatform.Android;

    public string UnsafePathInApp
    {
        get
        {
            KResourceModule.EnsureInit();
            return (OnAndroid ? KResourceModule.ProductPathWithProtocol : KResourceModule.ProductPath) + RelativePath;
        }
    }

    public string UnsafePathInDocument => KResourceModule.DocumentPath + RelativePath;

    public string PathInApp
    {
        get
        {
            if (!KResourceModule.CheckSafe(RelativePath)) return null;
            // On Android the result is the relative path itself, because AndroidAssetPlugin is
            // asked by relative path. File.Exists is of no use for it, which is why the InApp
            // content properties branch on the platform.
            if (OnAndroid) return AndroidAssetPlugin.IsAssetExists(RelativePath) ? RelativePath : null;
            KResourceModule.EnsureInit();
            var full = KResourceModule.ProductPath + RelativePath;
            Log.Info("PathInApp: {0}", full);
            return File.Exists(full) ? full : null;
        }
    }

    public string PathInDocument
    {
        get
        {
            if (!KResourceModule.CheckSafe(RelativePath)) return null;
            var full = UnsafePathInDocument;
            return File.Exists(full) ? full : null;
        }
    }

    public string CurrentPath
    {
        get
        {
            // A copy in the data directory wins over the packaged one, but only while UseDocFiles
            // is on.
            if (KResourceModule.UseDocFiles && PathInDocument is { } doc) return doc;
            return PathInApp;
        }
    }

    public string DocumentContent => GetFileContent(PathInDocument);
    public string InAppContent => OnAndroid ? AndroidText() : GetFileContent(PathInApp);
    public string DocumentUnzipContent => GetUnzipFileContent(PathInDocument);
    public string InAppUnzipContent => OnAndroid ? AndroidUnzip() : GetUnzipFileContent(PathInApp);
    public string DocumentMD5 => GetFileMD5(PathInDocument);

    private string AndroidText() => PathInApp == null ? null : AndroidAssetPlugin.GetAssetString(RelativePath);

    private string AndroidUnzip() => PathInApp == null ? null : Util.Unzip(AndroidAssetPlugin.GetAssetBytes(RelativePath));

    public static string GetFileContent(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return Encoding.UTF8.GetString(KResourceModule.ReadAllBytes(path));
    }

    public static string GetUnzipFileContent(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return Util.Unzip(KResourceModule.ReadAllBytes(path));
    }

    public static string GetFileMD5(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        return Util.md5file(path);
    }

    public override string ToString() => RelativePath;
}
